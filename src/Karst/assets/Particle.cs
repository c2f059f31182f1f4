using System.Numerics;
using Karst.Engine;
using Karst.Engine.Particles;

namespace Karst;

/// <summary>
/// One effect of the <see cref="EffectManager"/>: an entity whose model is an effect template with
/// particle systems. A non-looping effect ends by itself once the longest of its systems has run its
/// start delay and start lifetime; a template whose systems loop makes the effect loop. Main thread only.
/// </summary>
public sealed class Particle : EntityBase
{
    public enum ParticleState
    {
        None = 0,
        Loading = 1,
        Playing = 2,
        Stop = 3,
    }

    public ParticleState m_ParticleState { get; set; }

    /// <summary>The particle systems of the effect's current scene object.</summary>
    internal readonly List<ParticleSystem> mParticleSystemList = [];

    internal int m_ID;

    /// <summary>Milliseconds played so far.</summary>
    internal float timer;

    /// <summary>The effect's lifetime in milliseconds.</summary>
    internal float mLifeTime;

    /// <summary>A looping effect never ends by itself.</summary>
    internal bool mLoop;

    internal EffectManager.PlayOverCB? m_PlayOverCB;

    /// <summary>Starts effect <paramref name="_id"/> from the template at <paramref name="_ePath"/>: the place and parent are held until the object arrives.</summary>
    public void PlayEffect(int _id, string _ePath, Transform? _parent, Vector3 _Pos, Quaternion _Rot, bool _isLoop, EffectManager.PlayOverCB? playOverCB)
    {
        m_ID = _id;
        position = _Pos;
        rotation = _Rot;
        SetParent(_parent, false);
        m_PlayOverCB = playOverCB;
        mLoop = _isLoop;
        m_ParticleState = ParticleState.Loading;
        m_AddressGObj = AddressMgr.InstantiateAsync(_ePath, ModelHandler, false);
    }

    /// <summary>The object has arrived: placed and parented as asked, it starts playing unless the effect was stopped meanwhile.</summary>
    public override void InstantiateSuccess(SceneObject _obj)
    {
        base.InstantiateSuccess(_obj);
        if (m_ParticleState == ParticleState.Stop)
        {
            if (m_AddressGObj is not null)
            {
                AddressMgr.ResetAddressGobj(m_AddressGObj);
            }
            return;
        }
        if (m_ParticleState != ParticleState.Loading)
        {
            return;
        }
        Loop();
        ActiveTime();
        Play();
    }

    /// <summary>Gathers the object's particle systems unless the effect already loops; any looping system makes it loop.</summary>
    public void Loop()
    {
        if (mLoop)
        {
            return;
        }
        Collect(transform!, mParticleSystemList);
        foreach (var system in mParticleSystemList)
        {
            mLoop = system.Main.Loop;
            if (mLoop)
            {
                break;
            }
        }
    }

    /// <summary>The lifetime: the longest start delay plus start lifetime among the systems, in milliseconds (0 without systems).</summary>
    public void ActiveTime()
    {
        var longest = 0f;
        foreach (var system in mParticleSystemList)
        {
            longest = MathF.Max(longest, system.Main.StartDelayMultiplier + system.Main.StartLifetimeMultiplier);
        }
        mLifeTime = longest * 1000;
    }

    public void Play()
    {
        m_ParticleState = ParticleState.Playing;
        timer = 0;
        _Clear();
        _Play();
    }

    public void _Play()
    {
        foreach (var system in mParticleSystemList)
        {
            system.Play();
        }
    }

    /// <summary>Stops and clears every system; the effect is over (its end callback is not called).</summary>
    public void Stop()
    {
        _Stop();
        _Clear();
        m_ParticleState = ParticleState.Stop;
    }

    public void _Stop()
    {
        foreach (var system in mParticleSystemList)
        {
            system.Stop();
        }
    }

    public void _Clear()
    {
        foreach (var system in mParticleSystemList)
        {
            system.Clear();
        }
    }

    /// <summary>Counts the time played; at the lifetime the effect stops and its end callback gets the id. The next update recycles it.</summary>
    public override void Update(float _millisecond)
    {
        if (mLoop || m_ParticleState != ParticleState.Playing)
        {
            return;
        }
        timer += _millisecond;
        if (mLifeTime <= timer)
        {
            m_ParticleState = ParticleState.Stop;
            timer = 0;
            m_PlayOverCB?.Invoke(m_ID);
        }
    }

    /// <summary>Gives the object back to the pool and forgets its systems.</summary>
    public override void Reset()
    {
        base.Reset();
        mParticleSystemList.Clear();
    }

    /// <summary>The particle systems on an object and its active children, depth first, without making anything.</summary>
    private static void Collect(Transform node, List<ParticleSystem> into)
    {
        var components = node.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ParticleSystem { IsDestroyed: false } system)
            {
                into.Add(system);
            }
        }
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.SceneObject.ActiveSelf)
            {
                Collect(child, into);
            }
        }
    }
}
