using System.Globalization;
using System.Numerics;
using Karst.Engine;
using Karst.Engine.Assets;

namespace Karst;

/// <summary>
/// Plays particle effects by name and hands out an id for each at once; the effect's object comes
/// from the instance pool, and position, rotation and parent asked for are applied when it arrives.
/// A non-looping effect ends by itself after its lifetime and calls its end callback; any effect can
/// be ended early with <see cref="StopEffect"/>. Ids, effect objects and instances are reused, so a
/// steady stream of effects makes nothing new once warm. One instance per process, made on first
/// use; it registers its per-frame update with <see cref="TimeMgr"/>, which must have been started.
/// Main thread only.
/// </summary>
public sealed class EffectManager
{
    /// <summary>An effect's address, with its name put in place of {0}.</summary>
    public const string EffectHeadPath = "Assets/HotUpdateResources/Prefab/Effect/{0}" + ObjectTemplate.Extension;

    private static EffectManager? instance;

    /// <summary>Where the effect objects are parented when no parent is given.</summary>
    public enum EffectDimensionality
    {
        _2D = 0,
        _3D = 1,
    }

    /// <summary>Called with the id of an effect that ended by itself.</summary>
    public delegate void PlayOverCB(int _id);

    /// <summary>Ids freed by <see cref="StopEffect"/>, handed out again first in, first out.</summary>
    internal readonly List<int> ResetIDs = [];

    /// <summary>The effects playing or loading, by id.</summary>
    internal readonly Dictionary<int, Particle> m_ActiveEffects = [];

    private readonly List<int> StopIDs = [];

    /// <summary>Scratch list of one update: the table as it stood when the update began.</summary>
    private readonly List<KeyValuePair<int, Particle>> walked = [];

    /// <summary>The highest id issued so far; the first is 1.</summary>
    internal int maxID;

    /// <summary>Effect objects kept for reuse, handed out from the front.</summary>
    internal readonly List<Particle> IdleParticles = [];

    /// <summary>Each effect name's address, formatted once.</summary>
    private readonly Dictionary<string, string> GCPath = new(StringComparer.Ordinal);

    private EffectManager()
    {
        TimeMgr.Instance.AddEvent(TimeState.Share, EffectUpdate);
    }

    /// <summary>The process's manager, made (and its update registered) on first use.</summary>
    public static EffectManager Instance => instance ??= new EffectManager();

    /// <summary>Plays an effect under <paramref name="_parent"/> at a local position and rotation; returns its id.</summary>
    public static int PlayEffect(string _ePath, Transform? _parent, Vector3 _Pos, Quaternion _Rot, bool _isLoop, PlayOverCB? _PlayOverCB = null) =>
        Instance._PlayEffect(_ePath, _parent, _Pos, _Rot, _isLoop, _PlayOverCB);

    public static int PlayEffect(string _ePath, SceneObject _parent, Vector3 _Pos, Quaternion _Rot, bool _isLoop, PlayOverCB? _PlayOverCB = null) =>
        Instance._PlayEffect(_ePath, _parent.Transform, _Pos, _Rot, _isLoop, _PlayOverCB);

    /// <summary>As the others, with the rotation as Euler angles in degrees.</summary>
    public static int PlayEffect(string _ePath, SceneObject _parent, Vector3 _Pos, Vector3 _Rot, bool _isLoop, PlayOverCB? _PlayOverCB = null) =>
        Instance._PlayEffect(_ePath, _parent.Transform, _Pos, EulerAngles.ToQuaternion(_Rot), _isLoop, _PlayOverCB);

    /// <summary>Plays an effect under the 3D or the 2D effect root (any other value: without a parent).</summary>
    public static int PlayEffect(string _ePath, EffectDimensionality is2Dor3D, Vector3 _Pos, Quaternion _Rot, bool _isLoop, PlayOverCB? _PlayOverCB = null)
    {
        var parent = is2Dor3D switch
        {
            EffectDimensionality._3D => EffectCameraRoot.Effect3DRoot,
            EffectDimensionality._2D => EffectCameraRoot.Effect2DRoot,
            _ => null,
        };
        return Instance._PlayEffect(_ePath, parent, _Pos, _Rot, _isLoop, _PlayOverCB);
    }

    /// <summary>Plays an effect that can only end by itself: its id is not returned.</summary>
    public static void PlayEffect(string _ePath, Transform? _parent, Vector3 _Pos, Vector3 Rot, bool _isLoop, PlayOverCB? _PlayOverCB = null) =>
        Instance._PlayEffect(_ePath, _parent, _Pos, EulerAngles.ToQuaternion(Rot), _isLoop, _PlayOverCB);

    /// <summary>Ends an effect now, without its end callback; its id is freed for reuse.</summary>
    /// <exception cref="KeyNotFoundException">No effect of that id is playing or loading.</exception>
    public static void StopEffect(int _id) => Instance._StopEffect(_id);

    public int _PlayEffect(string _ePath, Transform? _parent, Vector3 _Pos, Quaternion _Rot, bool _isLoop, PlayOverCB? _PlayOverCB)
    {
        if (!GCPath.TryGetValue(_ePath, out var address))
        {
            address = string.Format(CultureInfo.InvariantCulture, EffectHeadPath, _ePath);
            GCPath.Add(_ePath, address);
        }
        var id = GetID();
        Particle effect;
        if (IdleParticles.Count > 0)
        {
            effect = IdleParticles[0];
            IdleParticles.RemoveAt(0);
        }
        else
        {
            effect = new Particle();
        }
        effect.PlayEffect(id, address, _parent, _Pos, _Rot, _isLoop, _PlayOverCB);
        m_ActiveEffects.Add(id, effect);
        return id;
    }

    public void _StopEffect(int _id)
    {
        if (!m_ActiveEffects.TryGetValue(_id, out var effect))
        {
            throw new KeyNotFoundException(string.Format(CultureInfo.InvariantCulture, "Can't Find Effect by ID{0}", _id));
        }
        ResetIDs.Add(_id);
        effect.Stop();
        m_ActiveEffects.Remove(_id);
        effect.Reset();
    }

    /// <summary>A freed id (oldest first), else the next new one.</summary>
    public int GetID()
    {
        if (ResetIDs.Count > 0)
        {
            var id = ResetIDs[0];
            ResetIDs.RemoveAt(0);
            return id;
        }
        return ++maxID;
    }

    /// <summary>
    /// The per-frame update from the timer service: effects that ended are recycled (their objects
    /// kept for reuse, their ids not), the others advance by <paramref name="_millisecond"/>. The walk
    /// goes over the table as it stood when the update began, so an end callback may start and stop
    /// effects: one it starts is first updated in the next frame, one it stops is not visited.
    /// </summary>
    public void EffectUpdate(int index, float _millisecond)
    {
        walked.AddRange(m_ActiveEffects);
        try
        {
            foreach (var (id, effect) in walked)
            {
                // Stopped by a callback earlier in this walk (its id perhaps handed to a new effect).
                if (!m_ActiveEffects.TryGetValue(id, out var current) || current != effect)
                {
                    continue;
                }
                if (effect.m_ParticleState == Particle.ParticleState.Stop)
                {
                    effect.Reset();
                    StopIDs.Add(id);
                    IdleParticles.Add(effect);
                }
                else
                {
                    effect.Update(_millisecond);
                }
            }
        }
        finally
        {
            // Also when an end callback failed: what was recycled leaves the table.
            walked.Clear();
            foreach (var id in StopIDs)
            {
                m_ActiveEffects.Remove(id);
            }
            StopIDs.Clear();
        }
    }

    /// <summary>Forgets the process's manager, as in a fresh process (tests start each case from one).</summary>
    internal static void ResetManager() => instance = null;
}
