using Karst.Engine.Lifecycle;
using Karst.Engine.Threading;
using Karst.Engine.Timing;

namespace Karst.Engine.Hosting;

/// <summary>
/// Runs an engine: makes a fresh world, installs the main thread (the thread that made the host) and
/// the clock, and runs frames. Disposing destroys every object and restores what was there before.
/// One host at a time per process.
/// </summary>
public abstract class EngineHost : IDisposable
{
    private readonly SynchronizationContext? previousContext;
    private bool disposed;

    protected EngineHost(IClock clock, AppPaths? paths)
    {
        Clock = clock;
        previousContext = SynchronizationContext.Current;
        MainThread = new MainThreadContext();
        SynchronizationContext.SetSynchronizationContext(MainThread);
        Threading.MainThread.Install(MainThread);
        World.Replace(new World());
        Time.Reset(clock);
        Application.Reset();
        Scenes.SceneManager.Reset();
        if (paths is not null)
        {
            Application.SetPaths(paths);
        }
        Storage.StoredSettings.Use(Path.Combine(Application.PersistentDataPath, SettingsFileName));
        Loop = new FrameLoop(clock, MainThread);
        Loop.EndOfFrame += SaveSettings;
        Application.IsPlaying = true;
        Application.QuitRequested += OnQuitRequested;
    }

    /// <summary>The stored settings' file under the persistent data path.</summary>
    public const string SettingsFileName = "settings.json";

    public IClock Clock { get; }

    public MainThreadContext MainThread { get; }

    public FrameLoop Loop { get; }

    /// <summary>True once the application asked to quit; a running loop stops after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Loop.RunFrame();
    }

    /// <summary>Sends <c>OnApplicationQuit</c> to every behaviour that listens (the host calls it once, on the way out).</summary>
    protected void NotifyQuit() => World.Current.Lifecycle.BroadcastQuit();

    private void OnQuitRequested() => QuitRequested = true;

    private static void SaveSettings() => Storage.StoredSettings.SaveIfChanged();

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        var world = World.Current;
        foreach (var scene in world.Scenes.AllForSearch().ToArray())
        {
            foreach (var root in scene.GetRootObjects())
            {
                EngineObject.DestroyImmediate(root);
            }
        }
        SaveSettings();
        Application.IsPlaying = false;
        Application.QuitRequested -= OnQuitRequested;
        World.Replace(null);
        Threading.MainThread.Install(null);
        SynchronizationContext.SetSynchronizationContext(previousContext);
    }
}
