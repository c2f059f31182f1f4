using Karst.Engine.Hosting;
using Karst.Engine.Logging;
using Karst.Engine.Rendering;
using Karst.Engine.Timing;
using Raylib_cs;

namespace Karst.Engine.Desktop;

/// <summary>
/// Runs the engine in a desktop window on the real clock, through the engine's host interface only
/// (<see cref="EngineHost"/>): each frame it feeds the window's mouse, touch and keyboard into the
/// engine, runs the frame, and draws every camera and canvas (on the frame loop's render step); window
/// focus reaches <see cref="EngineHost.SetFocus"/> and closing the window asks
/// <see cref="EngineHost.RequestQuit"/>. Without a display it refuses to open (a window would crash
/// the process) unless told to run headless. Main thread only: the thread that made it.
/// </summary>
public sealed class WindowHost : EngineHost
{
    // Whether this process's windows draw on a software rasteriser: found by the first window opened with automatic multisampling.
    private static bool? softwareRasteriser;

    private readonly WindowOptions options;
    private readonly WindowRenderer renderer = new();
    private readonly RenderList list = new();
    private WindowInput? input;
    private DeviceAudioBackend? audio;
    private HeadlessRenderer? headless;
    private string? screenshotPath;
    private bool rendered;
    private bool focused = true;
    private int appliedFrameRate = int.MinValue;
    private DateTime lastHeadlessFrame = DateTime.UtcNow;

    public WindowHost(WindowOptions? options = null, AppPaths? paths = null)
        : base(new SystemClock(), paths)
    {
        this.options = options ?? new WindowOptions();
        SetScreenSize(this.options.Width, this.options.Height);
    }

    /// <summary>True once the window is open (false when running headless).</summary>
    public bool IsWindowOpen { get; private set; }

    /// <summary>Whether the open window draws with multisampling (see <see cref="WindowOptions.Multisampling"/>).</summary>
    public bool IsMultisampled { get; private set; }

    /// <summary>True when no display was found and the frames run headless.</summary>
    public bool IsHeadless => headless is not null;

    /// <summary>Frames run by this host so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>The render list of the last frame drawn.</summary>
    public RenderList LastRenderList => headless?.List ?? list;

    /// <summary>
    /// GL draw calls the last drawn frame issued (0 headless). Batched: one per run of meshes that
    /// share a mesh and a texture (opaque meshes sorted into such runs, see-through ones kept in their
    /// order), and one per run of consecutive quads and glyphs on one texture with no clip, viewport
    /// or canvas change between them, small textures of quads counting as one (they share a page).
    /// Unbatched: one per mesh, and one per run of quads on the very same texture.
    /// </summary>
    public int LastFrameDrawCalls => renderer.LastFrameDrawCalls;

    /// <summary>
    /// Whether the window batches its drawing (the default): repeated meshes drawn instanced, round
    /// meshes at the detail their size on screen needs, small textures of quads copied into shared
    /// pages. Off, it draws the plain way: every mesh alone at full detail and every quad from its own
    /// texture, the same picture at many more draw calls and triangles, to compare against or to rule
    /// batching out when a picture looks wrong. Takes effect from the next frame drawn.
    /// </summary>
    public bool DrawBatched
    {
        get => renderer.Batched;
        set => renderer.Batched = value;
    }

    /// <summary>
    /// Opens the window. Without a display, throws <see cref="DisplayUnavailableException"/> with the
    /// reason, or, with <see cref="WindowOptions.HeadlessWithoutDisplay"/>, logs one line and runs headless.
    /// </summary>
    public void Open()
    {
        if (IsWindowOpen || IsHeadless)
        {
            return;
        }
        if (options.Headless)
        {
            headless = new HeadlessRenderer(Loop);
            return;
        }
        if (!DisplayProbe.IsAvailable(out var reason))
        {
            CannotOpen(reason);
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The driver's per-frame memory stays mapped between frames (see NativeHeap).
        NativeHeap.KeepFreedMemory();
        if (!OpenWindow())
        {
            // The display answered the probe but the window system refused the window (raylib has
            // logged why): drawing on it would wait for ever on a clock that never starts.
            CannotOpen("the window system refused to open a window (see the warning before this line)");
            return;
        }
        if (!options.Hidden && Raylib.IsWindowHidden())
        {
            // Raylib adds configuration flags to those of earlier windows: one hidden before stays so.
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        IsWindowOpen = true;
        renderer.Initialise();
        input = new WindowInput(Input, options.Touch);
        if (options.Audio)
        {
            audio = DeviceAudioBackend.TryOpen();
            UseAudio(audio);
        }
        SetScreenSize(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        Loop.Render += Draw;
    }

    /// <summary>Throws <see cref="DisplayUnavailableException"/> with the reason, or, with <see cref="WindowOptions.HeadlessWithoutDisplay"/>, logs one line and runs headless.</summary>
    private void CannotOpen(string reason)
    {
        if (!options.HeadlessWithoutDisplay)
        {
            throw new DisplayUnavailableException($"The window cannot open: {reason}");
        }
        EngineLog.Warning($"The window cannot open ({reason}); running headless.");
        headless = new HeadlessRenderer(Loop);
    }

    /// <summary>
    /// Opens the raylib window, multisampled as the options say. Automatic, the first window of the
    /// process opens hidden without multisampling, reads which renderer draws, and on a graphics
    /// processor opens again with it; then it shows unless asked to stay hidden. (Raylib keeps the
    /// window flags of a process, so a window opened with multisampling is never opened again without.)
    /// Returns false when the window system refused the window.
    /// </summary>
    private bool OpenWindow()
    {
        var probing = options.Multisampling == Multisampling.Automatic && softwareRasteriser is null;
        if (!InitWindow(options.Multisampling == Multisampling.On || (options.Multisampling == Multisampling.Automatic && softwareRasteriser == false), hidden: options.Hidden || probing))
        {
            return false;
        }
        if (probing)
        {
            // A renderer that does not say what it is (the window failed to open) is asked again by the next window.
            softwareRasteriser = GlNative.IsSoftwareRasteriser();
            if (softwareRasteriser == false)
            {
                // Nothing is uploaded yet, so the window can open again at once.
                Raylib.CloseWindow();
                if (!InitWindow(multisampled: true, hidden: true))
                {
                    return false;
                }
            }
        }
        IsMultisampled = GlNative.Samples() > 1;
        return true;
    }

    /// <summary>Opens a raylib window with these flags; false when the window system refused it.</summary>
    private bool InitWindow(bool multisampled, bool hidden)
    {
        var flags = multisampled ? ConfigFlags.Msaa4xHint : 0;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }
        if (hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        return Raylib.IsWindowReady();
    }

    /// <summary>Saves the next drawn frame as a PNG file (where asked, folders created).</summary>
    public void RequestScreenshot(string path) => screenshotPath = Path.GetFullPath(path);

    /// <summary>Runs one frame: input, the engine's frame, drawing.</summary>
    public void Step()
    {
        if (!IsWindowOpen && !IsHeadless)
        {
            Open();
        }
        if (IsWindowOpen)
        {
            ApplyWindowState();
            input!.Poll(Screen.Height);
        }
        if (options.ScreenshotFrame == FramesRun + 1)
        {
            RequestScreenshot(options.ScreenshotPath);
        }
        rendered = false;
        RunFrame();
        FramesRun++;
        audio?.Update();
        if (IsWindowOpen && !rendered)
        {
            // Raylib reads input when a frame ends, so every frame ends, drawn or not.
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
        }
        if (IsHeadless && screenshotPath is not null)
        {
            EngineLog.Warning($"No screenshot is saved when running headless ({screenshotPath}).");
            screenshotPath = null;
        }
        if (IsHeadless)
        {
            PaceHeadless();
        }
    }

    /// <summary>
    /// Runs frames until the window is closed, the application quits, or the frame limit is reached;
    /// then sends the quit callbacks. Returns 0.
    /// </summary>
    public int Run()
    {
        Open();
        while (!QuitRequested && (options.Frames is not { } limit || FramesRun < limit))
        {
            if (IsWindowOpen && Raylib.WindowShouldClose())
            {
                RequestQuit();
                break;
            }
            Step();
        }
        NotifyQuit();
        return 0;
    }

    private void ApplyWindowState()
    {
        if (Raylib.IsWindowResized())
        {
            SetScreenSize(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        }
        var nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            SetFocus(nowFocused);
        }
        if (TargetFrameRate != appliedFrameRate)
        {
            appliedFrameRate = TargetFrameRate;
            Raylib.SetTargetFPS(Math.Max(0, appliedFrameRate));
        }
    }

    private void Draw()
    {
        Raylib.BeginDrawing();
        try
        {
            list.Build();
            renderer.Draw(list, Screen.Width, Screen.Height);
            DrawGizmos();
            if (screenshotPath is { } path)
            {
                screenshotPath = null;
                SaveScreenshot(path);
            }
        }
        finally
        {
            Raylib.EndDrawing();
            rendered = true;
        }
    }

    /// <summary>F3 turns debug drawing on and off; while it is on, the debug shapes are drawn over the frame.</summary>
    private void DrawGizmos()
    {
        if (Engine.Input.GetKeyDown(KeyCode.F3))
        {
            Gizmos.Enabled = !Gizmos.Enabled;
        }
        if (Gizmos.Enabled)
        {
            GizmoDrawing.Draw(renderer, list, Gizmos.Collect(), Screen.Width, Screen.Height);
        }
    }

    // The renderer (and the debug shapes' camera pass) flushed the batch, so the back buffer holds the whole frame.
    private static void SaveScreenshot(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var image = Raylib.LoadImageFromScreen();
        var saved = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (saved)
        {
            EngineLog.Info($"Screenshot saved to {path}.");
        }
        else
        {
            EngineLog.Error($"The screenshot could not be saved to {path}.");
        }
    }

    private void PaceHeadless()
    {
        if (TargetFrameRate <= 0)
        {
            return;
        }
        var due = lastHeadlessFrame + TimeSpan.FromSeconds(1.0 / TargetFrameRate);
        var wait = due - DateTime.UtcNow;
        if (wait > TimeSpan.Zero)
        {
            Thread.Sleep(wait);
        }
        lastHeadlessFrame = DateTime.UtcNow;
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        headless?.Dispose();
        if (IsWindowOpen)
        {
            Loop.Render -= Draw;
            renderer.Dispose();
            if (audio is not null)
            {
                UseAudio(null);
                audio.Dispose();
            }
            Raylib.CloseWindow();
            IsWindowOpen = false;
        }
    }
}
