using System.Text.Json.Nodes;
using Karst.Bundles;
using Karst.Engine;
using Karst.Engine.Hosting;
using Karst.Engine.Networking;
using Karst.Engine.UI;
using Karst.Play;
using Karst.Player;

namespace Karst.EndToEnd.Tests.Support;

/// <summary>
/// The player's start, in this process: a fresh engine host over a package folder and a data folder,
/// the player settings pointed at an update server, and the player's own start scene, driven frame by
/// frame while web requests go to a real server. Forgets the process-wide state of an earlier run
/// first. Records every message the update screen showed, in order.
/// </summary>
public sealed class PlayerRun : IDisposable
{
    private readonly EngineHost host;
    private readonly Action step;
    private readonly List<string> messages = [];
    private readonly Text versionText;
    private readonly Text progressText;
    private readonly Slider progressBar;
    private readonly List<(string Message, float Bar)> drawnProgress = [];

    /// <summary>
    /// Starts the player's start scene. The run's network reachability is <paramref name="network"/>:
    /// the servers are on loopback, so the machine's own interfaces (which a sandbox may lack) do not
    /// decide the test. With <paramref name="options"/> the player starts as its command line would
    /// make it (a development run, live reload); with <paramref name="console"/> the log goes to the
    /// console too, as a player writes it. <paramref name="changeSettings"/> may change the player settings first.
    /// </summary>
    internal PlayerRun(string package, string data, string serverUrl, Func<AppPaths, EngineHost>? makeHost = null, string? settingsTemplate = null,
        NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork, PlayerOptions? options = null, bool console = false,
        Action<JsonObject>? changeSettings = null)
    {
        ForgetEarlierRuns();
        Network.OverrideReachability(network);
        PlayerSettings.Current = Settings(settingsTemplate ?? Path.Combine(Path.GetDirectoryName(package)!, "player", PlayerSettings.FileName), serverUrl, changeSettings);
        var paths = new AppPaths(StartScene.DataFolder, package, data, Path.Combine(data, "temp"));
        host = makeHost?.Invoke(paths) ?? new HeadlessHost(paths);
        step = host switch
        {
            HeadlessHost headless => headless.Step,
            Engine.Desktop.WindowHost window => window.Step,
            _ => throw new ArgumentException("Unknown host."),
        };
        Log = console ? new LogCapture(new Engine.Logging.ConsoleLogSink()) : new LogCapture();
        Updater.HandedOver += OnHandedOver;
        if (options is null)
        {
            StartScene.Load();
        }
        else
        {
            PlayerCommand.Begin(options);
        }
        // The start-up component switched the log off while the scene loaded.
        Engine.Logging.EngineLog.Enabled = true;
        Updater = EngineObject.FindFirst<Updater>()!;
        Downloader = Updater.GetComponent<Downloader>()!;
        // Found now, so that they can be read once the game's scene has replaced the start scene.
        versionText = Find<Text>("Updater/UpdateScreen/Version");
        progressText = Find<Text>("Updater/UpdateScreen/ProgressBar/Text");
        progressBar = Find<Slider>("Updater/UpdateScreen/ProgressBar");
        Updater.listener!.MessageShown += Record;
    }

    public LogCapture Log { get; }

    public Updater Updater { get; }

    /// <summary>The updater's download queue, found at the start: the game's own scene replaces the start scene soon after the hand-over, and with it the updater's object.</summary>
    public Downloader Downloader { get; }

    public EngineHost Host => host;

    /// <summary>Whether the flow handed over to the start-up component.</summary>
    public bool HandedOver { get; private set; }

    /// <summary>The download queue's items as they stood at the hand-over: soon after it the game's scene replaces the start scene, and the queue forgets them as its object goes.</summary>
    public IReadOnlyList<DownloadItem> DownloadsAtHandOver { get; private set; } = [];

    /// <summary>Every text the update screen's message showed, each change once, in order.</summary>
    public IReadOnlyList<string> Messages => messages;

    /// <summary>The update screen's message and progress bar as each frame left them, each change once, in order.</summary>
    public IReadOnlyList<(string Message, float Bar)> DrawnProgress => drawnProgress;

    /// <summary>The shown dialog, or none.</summary>
    public static MessageBox? Dialog => MessageBox.Current is { visible: true } dialog ? dialog : null;

    public string Save => Updater.savePath;

    /// <summary>Steps frames until the condition holds, waiting briefly for work of other threads between frames.</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 1200)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }
            host.MainThread.WaitForWork(TimeSpan.FromMilliseconds(20));
            Step();
        }
        Assert.True(condition(), $"{what} did not happen within {maxFrames} frames. Screen: {string.Join(" | ", messages)}. Dialog: {Dialog?.Texts}. Log: {string.Join("\n", Log.All.TakeLast(15))}");
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            host.MainThread.WaitForWork(TimeSpan.FromMilliseconds(5));
            Step();
        }
    }

    private void Step()
    {
        step();
        if (!HandedOver && (drawnProgress.Count == 0 || drawnProgress[^1] != (progressText.Content, progressBar.Value)))
        {
            drawnProgress.Add((progressText.Content, progressBar.Value));
        }
    }

    /// <summary>Waits for a dialog and checks its texts exactly.</summary>
    public MessageBox ExpectDialog(string title, string content, string ok, string no)
    {
        Until(() => Dialog is not null, $"the dialog \"{content}\"");
        var dialog = Dialog!;
        Assert.Equal((title, content, ok, no), dialog.Texts);
        return dialog;
    }

    /// <summary>Waits for a dialog that matches.</summary>
    public MessageBox ExpectDialogWhere(Func<MessageBox, bool> match)
    {
        Until(() => Dialog is { } d && match(d), "the dialog");
        return Dialog!;
    }

    /// <summary>Runs until the hand-over; no dialog may appear on the way.</summary>
    public void UntilHandedOver()
    {
        Until(() => HandedOver || Dialog is not null, "the hand-over");
        Assert.True(HandedOver, $"a dialog came instead of the hand-over: {Dialog?.Texts}");
        if (MainScript.Success)
        {
            Until(() => ScriptFrames() > 0, "the hot-fix assembly's first Update through the bridge");
        }
    }

    /// <summary>The frames that the hot-fix assembly's frame hub has seen: its Update calls from the bridge.</summary>
    public static int ScriptFrames() =>
        (int)MainScript.Appdomain!.LoadedTypes["HotUpdateScripts.Frame.Time.HotTimeBehaviour"].ReflectionType.GetProperty("Frames")!.GetValue(null)!;

    /// <summary>The update screen's version text.</summary>
    public string VersionText => versionText.Content;

    public string ProgressText => progressText.Content;

    public static T Find<T>(string path) where T : class =>
        SceneObject.Find(path.Split('/')[0])!.Transform.Find(string.Join('/', path.Split('/')[1..]))!.SceneObject.GetComponent<T>()!;

    /// <summary>The hot-fix assembly's own statement of the content version its code was built for.</summary>
    public static int LoadedCodeVersion() =>
        (int)MainScript.Appdomain!.LoadedTypes["HotUpdateScripts.ContentVersion"].ReflectionType.GetField("Code")!.GetRawConstantValue()!;

    /// <summary>The player settings of a build (<paramref name="template"/>), pointed at <paramref name="serverUrl"/>, with <paramref name="change"/> made.</summary>
    public static PlayerSettings Settings(string template, string serverUrl, Action<JsonObject>? change = null)
    {
        var file = Path.Combine(Path.GetTempPath(), $"karst-settings-{Guid.NewGuid():N}.json");
        var settings = JsonNode.Parse(PlayContent.SettingsText(template, serverUrl, null))!.AsObject();
        change?.Invoke(settings);
        File.WriteAllText(file, settings.ToJsonString());
        try
        {
            return PlayerSettings.Load(file);
        }
        finally
        {
            File.Delete(file);
        }
    }

    public void Dispose()
    {
        Updater.HandedOver -= OnHandedOver;
        Log.Dispose();
        host.Dispose();
        ForgetEarlierRuns();
        Network.OverrideReachability(null);
    }

    private void OnHandedOver()
    {
        HandedOver = true;
        DownloadsAtHandOver = [.. Downloader.downloads];
    }

    private void Record(string text)
    {
        if (messages.Count == 0 || messages[^1] != text)
        {
            messages.Add(text);
        }
    }

    private static void ForgetEarlierRuns()
    {
        MessageBox.Dispose();
        BundleManager.Instance.Shutdown();
        BundleManager.Instance.RuntimeMode = false;
        BundleManager.Instance.UpdateFolder = string.Empty;
        BundleManager.Instance.ProjectFolder = new BundleManager().ProjectFolder;
        VersionStore.Reset();
        MainScript.Success = false;
        MainScript.Appdomain = null;
        MainScript.Instance = null;
        DevelopmentRun.Stop();
        Updater.FromProjectFolder = false;
        // The game's run leaves process-wide services behind that hold objects of the disposed host,
        // and the message bus resolved for the domain of the earlier run.
        HotFixRestart.ForgetScriptState();
        TapSdkMgr.LoginPrompt = null;
        // Resolved for the earlier run: checks would reach its pinned service.
        VerifiedSDK.Client = null!;
    }
}
