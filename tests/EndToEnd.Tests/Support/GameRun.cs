using System.Numerics;
using Karst.Engine;
using Karst.Engine.Desktop;
using Karst.Engine.Hosting;
using Karst.Engine.Textures;
using Karst.Play;

namespace Karst.EndToEnd.Tests.Support;

/// <summary>
/// The game's first start in this process as a newcomer has it: the update server offering the built
/// version 2, the log, identity and store stand-ins on free loopback ports (their certificates pinned
/// in the run's player settings), and the player's start scene on a headless host (a manual clock,
/// frames of 1/60 s) or in a hidden window under an X server. Clicks and typing go through the
/// engine's input, at the screen places of the UI elements.
/// </summary>
internal sealed class GameRun : IAsyncDisposable
{
    private readonly TempFolder folder;
    private readonly UpdateSite site;

    private GameRun(TempFolder folder, UpdateSite site, PlayServices services, PlayerRun run, WindowHost? window)
    {
        this.folder = folder;
        this.site = site;
        Services = services;
        Run = run;
        Window = window;
    }

    public PlayServices Services { get; }

    public PlayerRun Run { get; }

    /// <summary>The window, for a run in one; none on a headless host.</summary>
    public WindowHost? Window { get; }

    public string Folder => folder.Path;

    /// <summary>
    /// Starts the servers and the player. <paramref name="settings"/> may change the run's player
    /// settings (to point a service at a dead address); <paramref name="window"/> runs it in a hidden
    /// window of 960 × 540 (an X server must be running), else a headless host runs frames of
    /// <paramref name="frameSeconds"/>. The realtime scoreboard moves <paramref name="realtimeBots"/>
    /// simulated players every <paramref name="realtimeTick"/>; the store's sessions expire by
    /// <paramref name="sessionClock"/> (the system's clock by default).
    /// </summary>
    public static async Task<GameRun> StartAsync(BuiltGame game, bool window = false, Action<System.Text.Json.Nodes.JsonObject>? settings = null, double frameSeconds = 1.0 / 60,
        int realtimeBots = 5, TimeSpan? realtimeTick = null, TimeProvider? sessionClock = null)
    {
        var site = await UpdateSite.StartAsync(UpdateSite.Dev);
        site.Publish(2, game.Version2Downloads);
        var services = await PlayServices.StartAsync(PlayerSettings.Load(game.Content.SettingsTemplate), realtimeBots: realtimeBots, realtimeTick: realtimeTick, sessionClock: sessionClock);
        var folder = new TempFolder();
        var json = System.Text.Json.Nodes.JsonNode.Parse(PlayContent.SettingsText(game.Content.SettingsTemplate, site.Url, services))!.AsObject();
        settings?.Invoke(json);
        var file = folder.Write("playersettings.json", json.ToJsonString());
        WindowHost? host = null;
        EngineHost OpenWindow(AppPaths paths)
        {
            host = new WindowHost(new WindowOptions { Hidden = true, Width = 960, Height = 540, Audio = false }, paths);
            host.Open();
            return host;
        }
        var run = new PlayerRun(game.Content.Package, folder.File("data"), site.Url, window ? OpenWindow : paths => new HeadlessHost(paths, frameSeconds), settingsTemplate: file);
        return new GameRun(folder, site, services, run, host);
    }

    /// <summary>Confirms the update prompt (DownLoad) and runs until the hand-over to the hot-fix assembly.</summary>
    public void AcceptUpdate()
    {
        Run.ExpectDialogWhere(d => d.Texts.Ok == UpdaterTexts.DownLoad).OnClickOk();
        Run.UntilHandedOver();
    }

    /// <summary>A screen rectangle (pixels, origin at the bottom left) of a UI element on an overlay canvas.</summary>
    public static Rect ScreenRect(Transform t)
    {
        var c = ((RectTransform)t).GetWorldCorners();
        return Rect.FromMinMax(new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }

    /// <summary>On a headless host: runs frames back to back, without waiting for other threads, until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, string what, int maxFrames)
    {
        Assert.True(((HeadlessHost)Run.Host).RunUntil(condition, maxFrames), $"{what} did not happen within {maxFrames} frames.");
    }

    /// <summary>
    /// Runs <paramref name="work"/> (a test's own network work beside the game's) on the thread pool
    /// while frames go on, and returns its result: awaited on the main thread instead, its
    /// continuation would wait for a frame that no one runs, or run the frames on another thread.
    /// </summary>
    public T Beside<T>(Func<Task<T>> work, string what, int maxFrames = 1200)
    {
        var task = Task.Run(work);
        Run.Until(() => task.IsCompleted, what, maxFrames);
#pragma warning disable RS0030 // Completed, as waited for just above: nothing blocks.
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <summary>Presses and releases the mouse on the middle of <paramref name="element"/>.</summary>
    public void Click(Transform element)
    {
        var centre = ScreenRect(element).Center;
        Input.PointerMove(Input.MousePointerId, centre);
        Input.PointerDown(Input.MousePointerId, centre);
        Run.Frames(1);
        Input.PointerUp(Input.MousePointerId, centre);
        Run.Frames(1);
    }

    /// <summary>Clicks a text field and types <paramref name="text"/> into it.</summary>
    public void Type(Transform field, string text)
    {
        Click(field);
        Input.TypeText(text);
        Run.Frames(1);
    }

    /// <summary>Types <paramref name="name"/> and <paramref name="card"/> into the identity panel and presses Verify.</summary>
    public void SubmitIdentity(string name, string card)
    {
        Type(Find("IdentityPanel/Content/Window/Name"), name);
        Type(Find("IdentityPanel/Content/Window/Card"), card);
        Click(Find("IdentityPanel/Content/Window/Verify"));
    }

    /// <summary>Waits for the identity panel and answers it with Later, as a player who skips the check.</summary>
    public void SkipIdentityCheck()
    {
        Run.Until(() => GameProbe.IdentityOpen, "the identity panel", maxFrames: 1200);
        Click(Find("IdentityPanel/Content/Window/Later"));
    }

    /// <summary>Holds <paramref name="key"/> for one frame, as a tap.</summary>
    public void Tap(KeyCode key, int frames = 2)
    {
        Input.PressKey(key);
        Run.Frames(frames);
        Input.ReleaseKey(key);
        Run.Frames(1);
    }

    /// <summary>The object at <paramref name="path"/> (the first part a root kept across scenes or of the loaded scene).</summary>
    public static Transform Find(string path)
    {
        var parts = path.Split('/', 2);
        var root = SceneObject.Find(parts[0]) ?? throw new Xunit.Sdk.XunitException($"No object '{parts[0]}' is loaded.");
        return parts.Length == 1 ? root.Transform : root.Transform.Find(parts[1]) ?? throw new Xunit.Sdk.XunitException($"No '{parts[1]}' below '{parts[0]}'.");
    }

    /// <summary>Saves a screenshot of the next frame into the run's folder (and into $KARST_KEEP_SCREENSHOTS when set).</summary>
    public Texture2D Screenshot(string name)
    {
        var path = Path.Combine(Folder, name);
        Window!.RequestScreenshot(path);
        Run.Frames(1);
        var shot = Texture2D.FromImage(name, File.ReadAllBytes(path))!;
        if (Environment.GetEnvironmentVariable("KARST_KEEP_SCREENSHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name), overwrite: true);
        }
        return shot;
    }

    public async ValueTask DisposeAsync()
    {
        Run.Dispose();
        await Services.DisposeAsync();
        await site.DisposeAsync();
        folder.Dispose();
    }
}
