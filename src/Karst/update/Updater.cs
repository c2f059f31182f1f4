using System.Collections;
using System.Globalization;
using Karst.Bundles;
using Karst.Engine;
using Karst.Engine.Json;
using Karst.Engine.Networking;
using Karst.Engine.Routines;
using static Karst.UpdaterTexts;

namespace Karst;

/// <summary>
/// The update flow, the first component that runs: asks the update server for the current resource
/// version, copies the package's content into the save folder unless that holds a newer version,
/// compares the server's version list with what is there, asks the player, downloads, repacks the
/// resource store, initialises the asset-bundle manager and hands over to the start-up component.
/// Failures the player can act on show the shared dialog with a retry and a quit choice. It lives
/// beside a <see cref="Downloader"/> and a <see cref="ReachabilityMonitor"/> and has a child
/// "UpdateScreen". Everything runs on the main thread, as routines resumed once per frame.
/// </summary>
public sealed class Updater : Behaviour, IUpdater, IReachabilityListener
{
    /// <summary>The steps of the flow; besides choosing whether the package's content is copied, they decide the reactions to network loss and focus.</summary>
    public enum Step
    {
        GetVersion = 0,
        Wait = 1,
        Copy = 2,
        Coping = 3,
        Versions = 4,
        Prepared = 5,
        Download = 6,
    }

    /// <summary>The name of the child that holds the update screen.</summary>
    public const string ScreenObjectName = "UpdateScreen";

    /// <summary>The version file's path on the update server.</summary>
    public const string VersionFilePath = "/version.txt";

    /// <summary>The download base's path on the update server, until the version file names another.</summary>
    public const string DownloadBasePath = "/DLC/";

    /// <summary>The server's version list lies beside "ver" under this suffix until its signed manifest vouches for it (a partial name, which the leftovers clean-up removes after a kill).</summary>
    public const string ServerListSuffix = ContentNames.PartialSuffix;

    /// <summary>
    /// The longest server version list a player without a public key reads, in bytes (with one, the
    /// signed manifest gives the length): a list is streamed to the disk and refused once past it.
    /// </summary>
    public const long MaxUnvouchedListBytes = 256L << 20;

    public Step _step = Step.GetVersion;

    /// <summary>The update server's version file; empty takes the player settings' server with <see cref="VersionFilePath"/>.</summary>
    public string versionURL = string.Empty;

    /// <summary>The base of every download; empty takes the player settings' server with <see cref="DownloadBasePath"/>; replaced by the version file's.</summary>
    public string baseURL = string.Empty;

    /// <summary>Development mode: no version file, and the asset-bundle manager loads from the project folder.</summary>
    public bool development;

    /// <summary>
    /// Set by a player that runs the game from its project folder: every updater of the run takes the
    /// development and stand-alone switches, so that the flow copies the package and hands over to the
    /// asset-bundle manager's development mode without asking any server.
    /// </summary>
    public static bool FromProjectFolder { get; set; }

    /// <summary>Stand-alone mode: no version file and no server list; the flow ends after the copy.</summary>
    public bool single;

    /// <summary>Use the resource store "res" instead of loose bundle files.</summary>
    public bool enableVFS = true;

    private UpdateScreen? _listener;
    private Downloader? _downloader;
    private ReachabilityMonitor? _monitor;
    private string _savePath = string.Empty;
    private List<FileEntry> _versions = [];
    private Routine? GetVersionI;
    private Routine? RequestVersionI;

    // The other routines, one of each kind at a time like the two above.
    private Routine? copyCheckRoutine;
    private Routine? copyRoutine;
    private Routine? gameSceneRoutine;

    // The request each of the three request routines waits for, aborted when the routine restarts.
    private UpdateRequest? versionFetch;
    private UpdateRequest? copyFetch;
    private UpdateRequest? listFetch;

    // True once this run has copied the package's content into the save folder.
    private bool copiedPackage;

    // Listed files that lie loose and whole in the save folder beside a store that lacks them (damaged
    // entries since repaired, files of tags fetched while playing): the repack packs them in.
    private List<FileEntry> _loose = [];

    // Whether the device's content may be started without the server, once checked in this run; and the routine that checks it.
    private OfflineRelease? offlineRelease;
    private Routine? offlineRoutine;

    /// <summary>
    /// True when this run plays the content the device holds without its update server: the version
    /// file could not be fetched and the player chose "Play offline" (see
    /// <see cref="PlayerSettings.AllowOfflineStart"/>). Script code reads it to say that its online
    /// features are unavailable.
    /// </summary>
    public static bool Offline { get; private set; }

    /// <summary>Called once the flow has handed over to the start-up component (hosts report it).</summary>
    public static event Action? HandedOver;

    /// <summary>The update screen.</summary>
    public UpdateScreen? listener
    {
        get => _listener;
        set => _listener = value;
    }

    /// <summary>The save folder: the persistent data path followed by "/DLC/".</summary>
    public string savePath => _savePath;

    /// <summary>The save folder of this run, where the update keeps the content it brought: the persistent data path followed by "/DLC/".</summary>
    public static string SaveFolder => string.Format(CultureInfo.InvariantCulture, "{0}/DLC/", Application.PersistentDataPath);

    /// <summary>The server's version list, once read.</summary>
    public IReadOnlyList<FileEntry> versions => _versions;

    /// <summary>The URL prefix of the package's files, read through the engine's web request.</summary>
    public static string GetBasePath() => Application.Platform switch
    {
        RuntimePlatform.Android => Application.StreamingAssetsPath + "/",
        RuntimePlatform.WindowsPlayer => "file:///" + Application.StreamingAssetsPath + "/",
        _ => "file://" + Application.StreamingAssetsPath + "/",
    };

    /// <summary>Runs <see cref="Checking"/>.</summary>
    public void StartUpdate() => Checking();

    /// <summary>(Re)starts the version-file request; without network shows the dialog to try again.</summary>
    public void StartGetVersion()
    {
        if (!ReachableFor(versionURL))
        {
            VersionFileUnavailable(CheckNetwork, Yes);
            return;
        }
        versionFetch?.Dispose();
        Restart(ref GetVersionI, GetVersionRoutine());
    }

    /// <summary>Makes the save folder and starts the copy step.</summary>
    public void Checking()
    {
        Directory.CreateDirectory(_savePath);
        if (_step == Step.Wait)
        {
            enableVFS = true;
            _step = Step.Copy;
        }
        StartRequestCopy();
    }

    /// <summary>Starts the copy step's check of the package's version against the save folder's.</summary>
    public void StartRequestCopy()
    {
        copyFetch?.Dispose();
        Restart(ref copyCheckRoutine, CopyCheckRoutine());
    }

    /// <summary>Copies the package's files into the save folder: the whole store, or file by file.</summary>
    public void StartCopying()
    {
        List<FileEntry> builtIn;
        try
        {
            builtIn = VersionStore.ReadVersionList(PackageListPath, false);
        }
        catch (Exception e) when (IsUnreadableList(e))
        {
            PackageListUnusable(e.Message);
            return;
        }
        Restart(ref copyRoutine, CopyRoutine(builtIn, GetBasePath()));
    }

    /// <summary>(Re)starts the request of the server's version list; without network shows the dialog to try again.</summary>
    public void StartRequestVersion()
    {
        OnMessage(UpdatingLocalVersion);
        if (!Reachable)
        {
            MessageBox.Show(Info, CheckNetwork, Retry, QuitLabel, StartRequestVersion, Quit);
            return;
        }
        listFetch?.Dispose();
        Restart(ref RequestVersionI, RequestVersionRoutine());
    }

    /// <summary>
    /// Queues every file of the server's list that is neither in the package, nor in the store, nor in
    /// place, after checking the store's bytes (see <see cref="FindDownloads"/>). The flow does the
    /// same work on a worker thread; this form runs it here, on the calling (main) thread.
    /// </summary>
    public void PrepareDownloads()
    {
        var queueing = QueueDownloads(FindDownloads(ContentTrust.Current.Manifest));
        while (queueing.MoveNext())
        {
            // All at once: the caller asked for the work on this thread.
        }
    }

    /// <summary>Asks the player to download, or finishes when nothing is left to fetch.</summary>
    public void StartPrepared()
    {
        _step = Step.Prepared;
        if (!Reachable)
        {
            MessageBox.Show(Info, CheckNetwork, Retry, QuitLabel, StartPrepared, Quit);
            return;
        }
        OnMessage(CheckingVersion);
        if (_downloader!.size > 0)
        {
            MessageBox.Show(Info, string.Format(CultureInfo.InvariantCulture, DiscoverUpdates, Downloader.GetDisplaySize(_downloader.size)), DownLoad, Exit, DownLoadClick, Quit);
        }
        else if (_downloader.downloads.Any(d => !d.stored))
        {
            // Every queued file is a complete partial file: the queue stores them without a request.
            DownLoadClick();
        }
        else
        {
            OnComplete();
        }
    }

    /// <summary>The player accepted the download.</summary>
    public void DownLoadClick()
    {
        _step = Step.Download;
        _downloader!.StartDownload();
    }

    /// <summary>(Re)starts the download queue after a network loss; without network shows the dialog to try again.</summary>
    public void StartDownload()
    {
        if (Reachable)
        {
            _downloader!.Restart();
        }
        else
        {
            MessageBox.Show(Info, CheckNetwork, Yes, QuitLabel, StartDownload, Quit);
        }
    }

    /// <summary>The download queue's progress: bytes fetched, bytes to fetch, bytes per second.</summary>
    public void OnUpdate(long progress, long size, float speed)
    {
        OnMessage(string.Format(CultureInfo.InvariantCulture, Downloading, Downloader.GetDisplaySize(progress), Downloader.GetDisplaySize(size), Downloader.GetDisplaySpeed(speed)));
        OnProgress(size > 0 ? (float)progress / size : 1f);
    }

    /// <summary>
    /// The end of the update: repacks and opens the store, removes what the release no longer needs,
    /// shows the new version and starts the game scene.
    /// </summary>
    public void OnComplete()
    {
        if (enableVFS)
        {
            var store = _savePath + VersionStore.StoreFileName;
            var downloads = _downloader!.downloads;
            // The store takes in what was downloaded and the listed files lying loose beside it.
            var entries = downloads.Select(d => new FileEntry { name = d.name, hash = d.hash, len = d.len }).Concat(_loose).ToList();
            if ((entries.Count > 0 || HoldsUnlisted()) && File.Exists(store))
            {
                OnMessage(UpdatingLocalVersion);
                if ((entries.Count == 0 || entries[0].name != VersionStore.StoreFileName) && !VersionStore.RepackResourceStore(store, entries))
                {
                    // The downloaded files stay loose in the save folder, where they win over the store.
                    Log.PrintWarning("The resource store was not repacked; the downloaded files are used as loose files.");
                }
            }
            VersionStore.OpenResourceStore(store);
        }
        if (!development && !single && _versions.Count > 0)
        {
            ContentCache.RemoveUnused(_savePath);
        }
        _listener?.OnProgress(1);
        OnMessage(UpdateComplete);
        var number = VersionStore.ReadVersionNumber(_savePath + VersionStore.VersionListFileName);
        if (number > 0)
        {
            OnVersion("资源版本号: v" + Application.Version + "res" + number.ToString(CultureInfo.InvariantCulture));
        }
        Restart(ref gameSceneRoutine, GameSceneRoutine());
    }

    /// <summary>Whether the open store holds entries the server's list of this run no longer names (a repack drops them).</summary>
    private bool HoldsUnlisted() =>
        _versions.Count > 0 && VersionStore.Store.files.Any(f => !VersionStore.ServerVersions.ContainsKey(f.name));

    /// <summary>Acts when the network becomes unreachable: the dialog of the running step, and the downloads stop.</summary>
    public void OnReachablityChanged(NetworkReachability reachability)
    {
        if (reachability != NetworkReachability.NotReachable || Offline)
        {
            return;
        }
        switch (_step)
        {
            case Step.GetVersion:
                MessageBox.Show(InfoLost, CheckNetwork, Yes, QuitLabel, StartGetVersion, Quit);
                break;
            case Step.Versions:
                MessageBox.Show(InfoLost, CheckNetwork, Yes, QuitLabel, StartRequestVersion, Quit);
                break;
            case Step.Download:
                MessageBox.Show(Info, CheckNetwork, Yes, QuitLabel, StartDownload, Quit);
                _downloader!.Stop();
                break;
        }
    }

    /// <summary>Logs "Quit" as an error and quits the application.</summary>
    public void Quit()
    {
        Log.PrintError("Quit");
        Application.Quit();
    }

    /// <summary>Bound to the screen's Clear button; does nothing.</summary>
    public void Clear()
    {
    }

    /// <summary>Bound to the screen's START button; does nothing.</summary>
    public void OnStart()
    {
    }

    public void OnMessage(string msg) => _listener?.OnMessage(msg);

    /// <summary>The running step's <paramref name="progress"/>, shown as its share of the whole update.</summary>
    public void OnProgress(float progress) => _listener?.OnProgress(UpdateScreen.Overall(_step, progress));

    public void OnVersion(string ver) => _listener?.OnVersion(ver);

    /// <summary>The download base named by a version file: the running platform's "ResURL" followed by its "ResVersion".</summary>
    /// <exception cref="InvalidDataException">The text is not a version file, lacks the platform's entry, or names no http(s) address.</exception>
    public string AnalysisBaseURL(string text)
    {
        NetVersion version;
        try
        {
            version = JsonRecords.FromJson<NetVersion>(text);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidCastException or FormatException or NotSupportedException)
        {
            throw new InvalidDataException($"the version file is not the expected JSON ({e.Message})", e);
        }
        var entry = version.GetPlatformVersion()
            ?? throw new InvalidDataException($"the version file has no entry for {Application.Platform}");
        var url = entry.ResURL + entry.ResVersion;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            throw new InvalidDataException($"the version file names no http address for the downloads (\"{url}\")");
        }
        return url;
    }

    /// <summary>The URL of a file to download: <see cref="baseURL"/>, "/" and the name.</summary>
    public string GetDownloadURL(string filename) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", baseURL, filename);

    /// <summary>
    /// The download base of this run, where what runs after the update (a repair, a content tag)
    /// fetches its files: the updater's <see cref="baseURL"/>, set once it is known.
    /// </summary>
    public static string DownloadBase { get; internal set; } = string.Empty;

    /// <summary>The URL of a file (or a form's path) in <see cref="DownloadBase"/>, as <see cref="GetDownloadURL"/> forms it.</summary>
    public static string DownloadURL(string filename) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", DownloadBase, filename);

    /// <summary>Whether the download base's server can be reached (see <see cref="ReachableFor"/>).</summary>
    private bool Reachable => ReachableFor(baseURL);

    /// <summary>The copy of the package's version list in the save folder, fetched by the copy step.</summary>
    private string PackageListPath => _savePath + ContentNames.PackageListFileName;

    private void Awake()
    {
        Offline = false;
        development |= FromProjectFolder;
        single |= FromProjectFolder;
        var server = PlayerSettings.Current.UpdateServerUrl;
        if (versionURL.Length == 0)
        {
            versionURL = server + VersionFilePath;
        }
        if (baseURL.Length == 0)
        {
            baseURL = server + DownloadBasePath;
        }
        var screen = Transform.Find(ScreenObjectName)
            ?? throw new InvalidOperationException($"The updater '{Name}' has no child \"{ScreenObjectName}\".");
        _listener = new UpdateScreen(screen, OnStart, Clear);
        _listener.Start();
        _downloader = GetComponent<Downloader>()
            ?? throw new InvalidOperationException($"The updater '{Name}' has no {nameof(Downloader)} beside it.");
        _downloader.onUpdate = OnUpdate;
        _downloader.onFinished = OnComplete;
        _downloader.onError = OnDownloadRefused;
        _monitor = GetComponent<ReachabilityMonitor>();
        if (_monitor is not null)
        {
            _monitor.Listener = this;
            _monitor.Watch(versionURL);
        }
        _savePath = SaveFolder;
        DownloadBase = baseURL;
        // What vouches for the content of this run: the player settings' public key and the manifest kept in the save folder.
        ContentTrust.Current = new ContentTrust(PlayerSettings.Current.PackagePublicKey, _savePath);
        BundleManager.Instance.UpdateFolder = _savePath;
        // Bundles not downloaded loose are found in the resource store before the package's path.
        BundleManager.Instance.BuiltInLoader = new StoreBundleLoader();
        if (single || development)
        {
            Checking();
        }
        else
        {
            StartGetVersion();
        }
    }

    private void OnApplicationFocus(bool hasFocus)
    {
        if (_step != Step.Download)
        {
            return;
        }
        if (!hasFocus)
        {
            _downloader!.Stop();
        }
        else if (Reachable)
        {
            _downloader!.Restart();
        }
    }

    private void OnDestroy() => MessageBox.Dispose();

    private IEnumerator GetVersionRoutine()
    {
        var request = versionFetch = UpdateRequest.ToMemory(versionURL, "the version file", NetVersion.MaxFileBytes);
        yield return request.Run();
        if (request.Error is { } error)
        {
            VersionFileUnavailable(string.Format(CultureInfo.InvariantCulture, ServerVersionFailed, error), Retry);
            yield break;
        }
        string url;
        try
        {
            url = AnalysisBaseURL(request.Text!);
        }
        catch (InvalidDataException e)
        {
            Log.PrintError($"{versionURL}: {e.Message}");
            VersionFileUnavailable(string.Format(CultureInfo.InvariantCulture, ServerVersionFailed, e.Message), Retry);
            yield break;
        }
        baseURL = url;
        DownloadBase = url;
        _monitor?.Watch(url);
        _step = Step.Wait;
        Checking();
    }

    private IEnumerator CopyCheckRoutine()
    {
        var local = VersionStore.ReadVersionNumber(_savePath + VersionStore.VersionListFileName);
        var source = Path.Combine(GetBasePath(), VersionStore.VersionListFileName);
        string? error;
        using (var request = new WebRequest(source, "GET") { DownloadHandler = new DownloadHandlerFile(PackageListPath) })
        {
            yield return request.SendWebRequest();
            error = request.Error;
        }
        var package = error is null ? VersionStore.ReadVersionNumber(PackageListPath) : -1;
        Log.PrintWarning(string.Format(CultureInfo.InvariantCulture, "StreamingAsset:{0},persistent:{1}", package, local));
        if (error is not null || package < 0)
        {
            // A package without a readable version list has nothing to copy or compare.
            PackageListUnusable(error ?? "the file is empty or damaged");
            yield break;
        }
        if (package >= local)
        {
            Log.PrintWarning("本地流目录版本高于或等于持久化目录版本 Copy");
        }
        var trust = ContentTrust.Current;
        // Content older than what was accepted before is never copied back (a rollback): the save folder keeps what it has.
        var copy = package >= local && package >= trust.HighestAccepted;
        if (copy && trust.Enabled)
        {
            var fetch = copyFetch = UpdateRequest.ToMemory(GetBasePath() + ContentManifest.FileName, "the package's content manifest", ContentManifest.MaxFileBytes);
            yield return fetch.Run();
            var check = fetch.Error is { } unfetched ? Unfetched(fetch.Url, unfetched) : trust.Verify(fetch.Data!, fetch.Url, ManifestOrigin.Package, PackageListPath);
            if (!check.Accepted)
            {
                ManifestRefused(check.Reason, StartRequestCopy);
                yield break;
            }
        }
        copiedPackage = copy;
        _step = copy ? Step.Coping : Step.Versions;
        if (_step == Step.Coping)
        {
            StartCopying();
        }
        else
        {
            FinishCopy();
        }
    }

    private IEnumerator CopyRoutine(List<FileEntry> entries, string basePath)
    {
        if (entries.Count > 0 && entries[0].name == VersionStore.StoreFileName)
        {
            using var request = new WebRequest(Path.Combine(basePath, VersionStore.StoreFileName), "GET")
            {
                DownloadHandler = new DownloadHandlerFile(_savePath + VersionStore.StoreFileName),
            };
            request.SendWebRequest();
            while (!request.IsDone)
            {
                OnMessage(CopyingStore);
                OnProgress(request.DownloadProgress);
                yield return null;
            }
        }
        else
        {
            for (var i = 0; i < entries.Count; i++)
            {
                using (var request = new WebRequest(Path.Combine(basePath, entries[i].name), "GET")
                {
                    DownloadHandler = new DownloadHandlerFile(_savePath + entries[i].name),
                })
                {
                    yield return request.SendWebRequest();
                }
                OnMessage(string.Format(CultureInfo.InvariantCulture, CopyingFiles, i, entries.Count));
                OnProgress((float)i / entries.Count);
            }
        }
        FinishCopy();
    }

    /// <summary>After the copy (or instead of it): stand-alone mode ends, otherwise the server's list is next.</summary>
    private void FinishCopy()
    {
        if (single)
        {
            OnComplete();
            return;
        }
        _step = Step.Versions;
        StartRequestVersion();
    }

    /// <summary>
    /// The server's list, held to what vouches for it before anything of it is used: with a public
    /// key the signed manifest comes first, and the list is streamed to "ver.part" against the length
    /// and SHA-256 it vouches for (refused the moment it runs past that length); without one the list
    /// may not exceed <see cref="MaxUnvouchedListBytes"/>. A server older than the package, or (with
    /// nothing to vouch for it) than the device's own list, is used for nothing: the game starts on
    /// what the device has. The list is parsed, and the downloads worked out, on a worker thread.
    /// </summary>
    private IEnumerator RequestVersionRoutine()
    {
        var trust = ContentTrust.Current;
        var list = _savePath + VersionStore.VersionListFileName;
        var arrived = list + ServerListSuffix;
        var package = VersionStore.ReadVersionNumber(PackageListPath);
        var manifestUrl = GetDownloadURL(ContentManifest.FileName);
        byte[] manifestFile = [];
        if (trust.Enabled)
        {
            var fetch = listFetch = UpdateRequest.ToMemory(manifestUrl, "the content manifest", ContentManifest.MaxFileBytes);
            yield return fetch.Run();
            if (fetch.Error is { } unfetched)
            {
                ManifestRefused(Unfetched(manifestUrl, unfetched).Reason, StartRequestVersion);
                yield break;
            }
            manifestFile = fetch.Data!;
            if (trust.Signed(manifestFile) is { } signed && signed.Version < package)
            {
                StartOnWhatTheDeviceHas(signed.Version, package);
                yield break;
            }
        }
        // Without a public key this accepts and says once that nothing is checked.
        var vouching = trust.Check(manifestFile, manifestUrl, ManifestOrigin.Server);
        if (!vouching.Accepted)
        {
            ManifestRefused(vouching.Reason, StartRequestVersion);
            yield break;
        }
        var vouched = vouching.Manifest;
        var request = listFetch = UpdateRequest.ToFile(GetDownloadURL(VersionStore.VersionListFileName), "the server's version list", arrived, MaxUnvouchedListBytes, vouched?.VersionList, vouched?.Version ?? 0);
        yield return request.Run();
        if (request.Error is { } error)
        {
            MessageBox.Show(Info, string.Format(CultureInfo.InvariantCulture, ServerVersionFailed, error), Retry, QuitLabel, StartRequestVersion, Quit);
            yield break;
        }
        var server = VersionStore.ReadVersionNumber(arrived);
        var own = VersionStore.ReadVersionNumber(list);
        if (server >= 0 && (server < package || (vouched is null && server < own)))
        {
            File.Delete(arrived);
            StartOnWhatTheDeviceHas(server, Math.Max(package, own));
            yield break;
        }
        ParsedVersionList? parsed = null;
        var parse = Task.Run(() => parsed = VersionStore.ParseVersionList(arrived));
        yield return parse;
        if (parse.Exception?.InnerException is { } unreadable)
        {
            File.Delete(arrived);
            ServerListUnusable(unreadable);
            yield break;
        }
        _versions = VersionStore.UseVersionList(parsed!, server: true);
        if (vouched is not null)
        {
            trust.Keep(vouching, manifestFile);
        }
        File.Move(arrived, list, overwrite: true);
        if (_versions.Count == 0)
        {
            OnComplete();
            yield break;
        }
        DownloadPlan? plan = null;
        var find = Task.Run(() => plan = FindDownloads(vouched));
        yield return find;
        if (find.Exception?.InnerException is { } failed)
        {
            ServerListUnusable(failed);
            yield break;
        }
        yield return QueueDownloads(plan!);
        StartPrepared();
    }

    private IEnumerator GameSceneRoutine()
    {
        OnMessage(Initializing);
        if (!development)
        {
            PrepareTags();
        }
        var manager = BundleManager.Instance;
        manager.RuntimeMode = !development;
        var request = manager.Initialize();
        yield return request;
        var error = request.Error;
        manager.Release(request);
        if (string.IsNullOrEmpty(error))
        {
            HandOver();
        }
        else
        {
            MessageBox.Show(Info, string.Format(CultureInfo.InvariantCulture, ManagerFailed, error), string.Empty, string.Empty, null, Quit);
        }
    }

    /// <summary>
    /// Tells the content tags which release is in force: its signed manifest and the save folder's
    /// version list (read here when this run read no server list, as when the server is older than
    /// the device), so that the tagged bundles not on the device are known before any load.
    /// </summary>
    private void PrepareTags()
    {
        var list = _savePath + VersionStore.VersionListFileName;
        if (VersionStore.ServerVersions.Count == 0 && File.Exists(list))
        {
            try
            {
                VersionStore.ReadVersionList(list, server: true);
            }
            catch (VersionListException)
            {
                // Logged by the reader: without the list no tag is known, and the start set loads as ever.
            }
        }
        ContentTags.Prepare(PlayerSettings.Current.ContentDelivery ? ContentTrust.Current.Manifest : null, VersionStore.ServerVersions, _savePath);
    }

    /// <summary>
    /// Hands over to the start-up component found in the loaded scenes: it loads the hot-fix assembly
    /// and registers the glue, the class binder creates the script objects declared on scene objects,
    /// and the start-up component starts the engine-callback bridge. These run whether or not the load
    /// succeeded (the script types are then missing and the later steps say so); a failing glue
    /// registration throws out of the load and ends the routine before binding and the bridge.
    /// </summary>
    private void HandOver()
    {
        var main = FindFirst<MainScript>(includeInactive: true);
        if (main is null)
        {
            Log.PrintError("No start-up component (MainScript) is in the loaded scenes: the hot-fix assembly is not loaded.");
        }
        else
        {
            main.Load();
            ClassBindMgr.Instantiate();
            main.OnHotFixLoaded();
        }
        HandedOver?.Invoke();
    }

    /// <summary>
    /// The version file cannot be had (no network: D1; the request failed after its retries, or its
    /// text is unusable: D2): the dialog with a retry and a quit, and, when the player settings allow
    /// an offline start and the device holds a complete release, "Play offline" beside them.
    /// </summary>
    private void VersionFileUnavailable(string content, string retryLabel)
    {
        if (!PlayerSettings.Current.AllowOfflineStart || development || single)
        {
            MessageBox.Show(Info, content, retryLabel, QuitLabel, StartGetVersion, Quit);
            return;
        }
        Restart(ref offlineRoutine, OfferOfflineRoutine(content, retryLabel));
    }

    /// <summary>Checks the device's release once per run (on a worker), then shows the dialog, with "Play offline" when it is complete.</summary>
    private IEnumerator OfferOfflineRoutine(string content, string retryLabel)
    {
        if (offlineRelease is null)
        {
            OnMessage(CheckingDeviceContent);
            var trust = ContentTrust.Current;
            var release = OfflineRelease.TrustRefusal(_savePath, trust);
            if (release is null)
            {
                var manifest = trust.Manifest;
                yield return Task.Run(() => release = OfflineRelease.Inspect(_savePath, manifest));
            }
            offlineRelease = release ?? new OfflineRelease(-1, "the content on this device could not be checked");
            Log.Print(offlineRelease.Complete
                ? $"Content version {offlineRelease.Version} on this device is complete: it may be played offline."
                : $"Playing offline is not offered: {offlineRelease.Refusal}.");
        }
        if (offlineRelease.Complete)
        {
            MessageBox.ShowWithChoice(Info, content, retryLabel, QuitLabel, UpdaterTexts.PlayOffline, StartGetVersion, Quit, PlayOffline);
        }
        else
        {
            MessageBox.Show(Info, content, retryLabel, QuitLabel, StartGetVersion, Quit);
        }
    }

    /// <summary>"Play offline": the game starts on the release the device holds, as the last update left it, without asking the server anything.</summary>
    private void PlayOffline()
    {
        StopRoutine(GetVersionI);
        versionFetch?.Dispose();
        Offline = true;
        Log.PrintWarning($"Playing content version {offlineRelease!.Version} offline: the update server could not be reached.");
        _versions = VersionStore.ReadVersionList(_savePath + VersionStore.VersionListFileName, server: true);
        if (enableVFS)
        {
            VersionStore.OpenResourceStore(_savePath + VersionStore.StoreFileName);
        }
        _listener?.OnProgress(1);
        OnMessage(UpdaterTexts.PlayingOffline);
        OnVersion("资源版本号: v" + Application.Version + "res" + offlineRelease.Version.ToString(CultureInfo.InvariantCulture));
        Restart(ref gameSceneRoutine, GameSceneRoutine());
    }

    /// <summary>The package's version list could not be fetched or read: retry the copy step, or quit.</summary>
    private void PackageListUnusable(string reason)
    {
        var file = Path.Combine(GetBasePath(), VersionStore.VersionListFileName);
        Log.PrintError(string.Format(CultureInfo.InvariantCulture, PackageListFailed, file, reason));
        MessageBox.Show(Info, string.Format(CultureInfo.InvariantCulture, PackageListFailed, file, reason), Retry, QuitLabel, Checking, Quit);
    }

    /// <summary>
    /// The server holds an older version than the device (<paramref name="server"/> against
    /// <paramref name="device"/>): nothing of it is stored, and the game starts on what the device
    /// has. When this run copied the package's content, the package's list describes the device's
    /// content and takes the place of "ver".
    /// </summary>
    private void StartOnWhatTheDeviceHas(int server, int device)
    {
        Log.PrintWarning(string.Format(CultureInfo.InvariantCulture, "The update server holds content version {0}, older than version {1} on this device: nothing is downloaded.", server, device));
        if (copiedPackage)
        {
            var list = _savePath + VersionStore.VersionListFileName;
            File.Copy(PackageListPath, list + ServerListSuffix, overwrite: true);
            File.Move(list + ServerListSuffix, list, overwrite: true);
        }
        OnComplete();
    }

    /// <summary>
    /// What the server's list needs fetched, on any thread while the flow waits for it: with the
    /// store, it is opened and every entry's bytes are checked (<see cref="StoreVerification"/>,
    /// with the SHA-256 of <paramref name="manifest"/> where it vouches for the file an entry holds);
    /// damaged entries are set aside and fetched again like missing files. Without a usable store the
    /// store itself is fetched whole. Files only content tags need are left for script code to fetch
    /// (<see cref="ContentTags"/>), unless the device holds a tag that names them: then they are kept
    /// current like the rest. Listed files that lie loose and whole beside a store that lacks them
    /// (repaired files, files of tags fetched while playing) are packed in by the repack.
    /// </summary>
    private DownloadPlan FindDownloads(ContentManifest? manifest)
    {
        var store = _savePath + VersionStore.StoreFileName;
        if (enableVFS && !OpenWholeStore(store))
        {
            // Without a usable store the whole store is fetched, which holds every other file.
            return new DownloadPlan([_versions[0]], []) { Forms = new Dictionary<string, IReadOnlyList<DownloadForm>> { [_versions[0].name] = FormsOf(manifest?.File(_versions[0].name), _savePath, fromHeld: false) } };
        }
        if (enableVFS)
        {
            VersionStore.SetAsideDamaged(StoreVerification.FindDamaged(store, VersionStore.Store.files, VersionStore.ServerVersions, manifest));
        }
        var tagged = PlayerSettings.Current.ContentDelivery ? manifest : null;
        var held = tagged is null ? [] : ContentTags.HeldTags(tagged, _savePath);
        var needed = new List<FileEntry>();
        var loose = new List<FileEntry>();
        var forms = new Dictionary<string, IReadOnlyList<DownloadForm>>(StringComparer.Ordinal);
        foreach (var entry in _versions.Skip(1))
        {
            if (VersionStore.NeedsDownload(_savePath + entry.name, entry.len, entry.hash))
            {
                if (tagged is null || tagged.InStartSet(entry.name) || tagged.Tags.Any(t => held.Contains(t.Name) && t.Files.Contains(entry.name)))
                {
                    needed.Add(entry);
                    forms[entry.name] = FormsOf(manifest?.File(entry.name), _savePath);
                }
            }
            else if (enableVFS && LiesLooseOutsideTheStore(entry))
            {
                loose.Add(entry);
            }
        }
        return new DownloadPlan(needed, loose) { Forms = forms };
    }

    /// <summary>
    /// The forms to fetch a file in (see <see cref="DownloadForm.Choices"/>): the file the device holds
    /// of that name is hashed only when the manifest offers patches of it, to find the one that applies
    /// (and not at all without <paramref name="fromHeld"/>: a file being repaired is no base). None
    /// when the player settings turn content delivery off. Any thread while nothing else uses the version store.
    /// </summary>
    internal static IReadOnlyList<DownloadForm> FormsOf(ManifestFile? file, string saveFolder, bool fromHeld = true) =>
        !PlayerSettings.Current.ContentDelivery ? []
            : DownloadForm.Choices(file, fromHeld && file is { Patches.Count: > 0 } ? HeldFile.Find(saveFolder, file.Name, VersionStore.Store, VersionStore.Damaged) : null);

    /// <summary>Whether a listed file that needs no download lies loose in the save folder while the store does not hold it whole.</summary>
    private bool LiesLooseOutsideTheStore(FileEntry entry) =>
        (VersionStore.Damaged.Contains(entry.name) || VersionStore.Store.GetFile(entry.name) is not { } stored || stored.len != entry.len || !VersionStore.SameHash(stored.hash, entry.hash))
        && new FileInfo(_savePath + entry.name) is { Exists: true } file && file.Length == entry.len;

    /// <summary>
    /// Queues the plan's downloads and then removes what earlier runs left (main thread); a routine
    /// runs it a few milliseconds per frame, so that a list of many thousand files holds no frame long.
    /// </summary>
    private IEnumerator QueueDownloads(DownloadPlan plan)
    {
        var slice = System.Diagnostics.Stopwatch.StartNew();
        foreach (var entry in plan.Downloads)
        {
            Queue(entry, plan.Forms.GetValueOrDefault(entry.name) ?? []);
            if (slice.ElapsedMilliseconds >= QueueSliceMilliseconds)
            {
                yield return null;
                slice.Restart();
            }
        }
        _loose = plan.Loose;
        RemoveLeftovers();
    }

    /// <summary>The refusal of a manifest that could not be fetched.</summary>
    private static ManifestCheck Unfetched(string url, string error) =>
        new(false, string.Format(CultureInfo.InvariantCulture, "The content manifest could not be fetched from {0}: {1}.", url, error), null);

    /// <summary>
    /// Whether the server of <paramref name="url"/> can be reached: a server on this machine
    /// (loopback) or on the local link always can, as long as such an interface is up, whatever the
    /// rest of the network does (see <see cref="Network.ReachabilityOf"/>).
    /// </summary>
    private static bool ReachableFor(string url) => Network.ReachabilityOf(url) != NetworkReachability.NotReachable;

    /// <summary>The server's version list could not be read or put in place: logged, with a retry of its request, or quit.</summary>
    private void ServerListUnusable(Exception e)
    {
        Log.PrintError(e);
        MessageBox.Show(Info, VersionFileFailed, Retry, QuitLabel, StartRequestVersion, Quit);
    }

    /// <summary>The signed manifest refused the content: the reason, with a retry of the step and a quit; nothing refused is used.</summary>
    private void ManifestRefused(string? reason, Action retry) =>
        MessageBox.Show(Info, reason ?? "The content manifest was refused.", Retry, QuitLabel, retry, Quit);

    /// <summary>Removes partial downloads of files the list no longer names and what a killed repack left, now that the queue is filled and nothing runs (partial downloads of listed files are resumed, by this queue or by a tag's).</summary>
    private void RemoveLeftovers() => ContentCache.RemoveLeftovers(_savePath);

    /// <summary>A version list that could not be read: missing, cut short, or refused by its reader.</summary>
    private static bool IsUnreadableList(Exception e) =>
        e is VersionListException or IOException or InvalidDataException or UnauthorizedAccessException or FormatException or ArgumentException or OverflowException;

    /// <summary>The download queue refused to (re)start (too little free space): the reason, with a retry.</summary>
    private void OnDownloadRefused(string message) => MessageBox.Show(Info, message, Retry, QuitLabel, StartDownload, Quit);

    /// <summary>
    /// Opens the save folder's store; false when it is missing or damaged (its file shorter than its
    /// index promises, as after a cut-off write), so that the whole store is fetched again.
    /// </summary>
    private static bool OpenWholeStore(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }
        if (VersionStore.OpenResourceStore(path))
        {
            var store = VersionStore.Store;
            var end = store.DataStart + store.files.Sum(f => f.len);
            var length = new FileInfo(path).Length;
            if (end <= length)
            {
                return true;
            }
            Log.PrintWarning($"The resource store {path} holds {length} bytes where its index promises {end}: it is fetched again whole.");
            store.Clear();
        }
        return false;
    }

    private void Queue(FileEntry entry, IReadOnlyList<DownloadForm> forms) =>
        _downloader!.AddDownload(GetDownloadURL(entry.name), entry.name, _savePath + entry.name, entry.hash, entry.len, forms);

    /// <summary>How long one frame may spend queueing downloads.</summary>
    private const int QueueSliceMilliseconds = 8;

    /// <summary>Stops the running routine of a kind before its next one starts, so one of each kind runs at a time.</summary>
    private void Restart(ref Routine? running, IEnumerator body)
    {
        StopRoutine(running);
        running = StartRoutine(body);
    }
}

/// <summary>What the update must fetch (the entries to queue), and the listed files that lie loose and whole already beside a store that lacks them (packed in by the repack).</summary>
internal sealed record DownloadPlan(List<FileEntry> Downloads, List<FileEntry> Loose)
{
    /// <summary>The forms each download is fetched in, by name (none: the file itself).</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<DownloadForm>> Forms { get; init; } = new Dictionary<string, IReadOnlyList<DownloadForm>>();
}
