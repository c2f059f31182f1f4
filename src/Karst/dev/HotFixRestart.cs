using Karst.Bundles;
using Karst.Engine;

namespace Karst;

/// <summary>
/// Starts the game's code again in a running development player, as at the hand-over: everything the
/// hot-fix assembly made since then goes (scene objects, components added to the start scene's
/// objects, the bridge, the shell services' records of script objects and callbacks), the hot-fix
/// domain is unloaded, and the start-up component loads the assembly again into a new one, binds the
/// script classes and starts the bridge, whose script "Awake" loads the game's scene. Changed content
/// files are forgotten by the asset-bundle manager first, so that the new start reads them again.
/// The objects that existed at the hand-over are recorded by <see cref="Capture"/>. Main thread.
/// </summary>
public static class HotFixRestart
{
    private static HandOverState? atHandOver;

    /// <summary>Records what exists before the hot-fix assembly first runs; called by the start-up component's load in development runs.</summary>
    internal static void Capture(MainScript main)
    {
        if (atHandOver?.Main != main)
        {
            atHandOver = HandOverState.Capture(main);
        }
    }

    /// <summary>Whether a restart is possible: the hand-over happened in this development run and its start-up component lives.</summary>
    public static bool CanRestart => atHandOver is { } state && EngineObject.IsAlive(state.Main);

    /// <summary>
    /// Restarts the game's code; <paramref name="changedContent"/> are the asset paths whose files changed.
    /// Returns whether the new assembly loaded (its failure is in the log).
    /// </summary>
    /// <exception cref="InvalidOperationException">No hand-over happened in this development run (<see cref="CanRestart"/> is false).</exception>
    public static bool Restart(IReadOnlyCollection<string> changedContent)
    {
        if (!CanRestart)
        {
            throw new InvalidOperationException("The game's code cannot be started again: no development hand-over happened in this run.");
        }
        var state = atHandOver!;
        BundleManager.Instance.ForgetChangedFiles(changedContent);
        state.Restore();
        ForgetScriptState();
        var old = MainScript.Appdomain;
        MainScript.Appdomain = null;
        old?.Unload();
        state.Main.Load();
        ClassBindMgr.Instantiate();
        state.Main.OnHotFixLoaded();
        return MainScript.Success;
    }

    /// <summary>
    /// Forgets what the shell's process-wide services hold of script code: pooled objects and effects,
    /// the main-thread dispatcher, the resolved script side of the message bus and its listeners, the
    /// player's identity of the log uploads, the localisation table (it may have changed) and a paused
    /// game clock.
    /// </summary>
    public static void ForgetScriptState()
    {
        AddressMgr.ResetManager();
        EffectManager.ResetManager();
        Loom.ResetDispatcher();
        MessageSend.m_HotFixMessageSend = null;
        MessageCtrl.Instance.messDic.Clear();
        LogMgr.Instance.playerId = string.Empty;
        Localization.Forget();
        Engine.Timing.Time.TimeScale = 1;
    }

    /// <summary>The scene objects, their components and active switches at the hand-over.</summary>
    private sealed class HandOverState
    {
        private readonly Dictionary<SceneObject, (bool Active, HashSet<Component> Components)> objects;

        private HandOverState(MainScript main, Dictionary<SceneObject, (bool, HashSet<Component>)> objects)
        {
            Main = main;
            this.objects = objects;
        }

        public MainScript Main { get; }

        public static HandOverState Capture(MainScript main) =>
            new(main, EngineObject.FindAll<Transform>(includeInactive: true)
                .Select(t => t.SceneObject)
                .Distinct()
                .ToDictionary(o => o, o => (o.ActiveSelf, o.Components.ToHashSet())));

        /// <summary>Destroys what came after the hand-over and sets the recorded objects active or inactive as they were.</summary>
        public void Restore()
        {
            foreach (var obj in EngineObject.FindAll<Transform>(includeInactive: true).Select(t => t.SceneObject).Distinct().ToArray())
            {
                if (!EngineObject.IsAlive(obj))
                {
                    continue;
                }
                if (!objects.TryGetValue(obj, out var recorded))
                {
                    // Its children go with it.
                    if (obj.Transform.Parent is not { } parent || objects.ContainsKey(parent.SceneObject))
                    {
                        EngineObject.DestroyImmediate(obj);
                    }
                    continue;
                }
                foreach (var added in obj.Components.Where(c => !recorded.Components.Contains(c)).ToArray())
                {
                    EngineObject.DestroyImmediate(added);
                }
            }
            foreach (var (obj, recorded) in objects)
            {
                if (EngineObject.IsAlive(obj) && obj.ActiveSelf != recorded.Active)
                {
                    obj.SetActive(recorded.Active);
                }
            }
        }
    }
}
