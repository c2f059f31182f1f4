using Karst.Engine.Audio;
using Karst.Engine.Lifecycle;
using Karst.Engine.Threading;
using Karst.Engine.Timing;

namespace Karst.Engine.Hosting;

/// <summary>
/// Runs an engine, and is the whole interface a host (a window, a test host) needs: it makes a fresh
/// world, installs the main thread (the thread that made the host) and the host's clock, and runs
/// frames on that clock (<see cref="RunFrame"/>); between frames the host feeds <see cref="Input"/>,
/// the window state (<see cref="SetScreenSize"/>, <see cref="SetFocus"/>, <see cref="SetPaused"/>) and
/// its audio device (<see cref="UseAudio"/>); it draws on the loop's <see cref="FrameLoop.Render"/>
/// step by building and walking a <see cref="Rendering.RenderList"/>. Disposing destroys every
/// object and restores what was there before. One host at a time per process; every member is for
/// the main thread.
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
        Engine.Input.ResetState();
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

    /// <summary>The host's source of real time; each frame advances the game clock by what it moved since the last.</summary>
    public IClock Clock { get; }

    public MainThreadContext MainThread { get; }

    public FrameLoop Loop { get; }

    /// <summary>The input feed: what the host saw since the last frame, for the next frame.</summary>
    public HostInput Input { get; } = new();

    /// <summary>True once the application asked to quit; a running loop stops after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Frames per second the game asks for (-1: as fast as allowed); the host paces its frames by it.</summary>
    public int TargetFrameRate => Application.TargetFrameRate;

    /// <summary>
    /// Runs one frame: reads the clock, advances the game clock by the time since the last frame
    /// (capped by <see cref="Time.MaximumDeltaTime"/>), and runs the frame's phases, drawing included.
    /// </summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Loop.RunFrame();
    }

    /// <summary>The window's drawable size in pixels changed (also tell it once at start).</summary>
    public void SetScreenSize(int width, int height) => Screen.SetSize(width, height);

    /// <summary>The window gained or lost focus: behaviours get <c>OnApplicationFocus</c>.</summary>
    public void SetFocus(bool focused) => Application.RaiseFocus(focused);

    /// <summary>The application was suspended or resumed: behaviours get <c>OnApplicationPause</c>.</summary>
    public void SetPaused(bool paused) => Application.RaisePause(paused);

    /// <summary>Plays audio sources through <paramref name="backend"/> (the host's device); none plays silently.</summary>
    public void UseAudio(IAudioBackend? backend) => AudioSystem.Backend = backend ?? SilentAudioBackend.Instance;

    /// <summary>What closing the window does: asks the application to quit, so <see cref="QuitRequested"/> turns true.</summary>
    public void RequestQuit() => Application.Quit();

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
