using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Karst.Engine;
using Karst.Engine.Scenes;
using Karst.ScriptRuntime.Debugging;

namespace Karst.Player.Development;

/// <summary>
/// Live reload of a player that runs the game from its project folder: watches the game's code
/// ("HotUpdateScripts") and content ("Assets/HotUpdateResources"); once the files have been quiet for
/// a moment, compiles the code when code changed (on a worker thread, while the game runs on) and
/// starts the game's code again in a new hot-fix domain (<see cref="HotFixRestart"/>), which reloads
/// the game's scene and the changed content. A change of content alone compiles nothing. Code that
/// does not compile goes to the error panel and the console, and the old code keeps running. Prints
/// one line per reload with its time, from the change seen to the game's scene shown again. Main thread.
/// </summary>
internal sealed class LiveReload : Behaviour
{
    /// <summary>How long the files must stay quiet before a reload starts (an editor's save is often several writes).</summary>
    public static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(60);

    private readonly ConcurrentQueue<string> changes = new();
    private readonly HashSet<string> changedContent = new(StringComparer.Ordinal);
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly List<FileSystemWatcher> watchers = [];
    private LiveCompiler compiler = null!;
    private string projectFolder = string.Empty;
    private string contentFolder = string.Empty;
    private bool codeChanged;
    private TimeSpan? pendingSince;
    private TimeSpan batchSeen;
    private TimeSpan lastChange;
    private bool compiling;
    private volatile CompileResult? compiled;
    private bool warmingUp;
    private Reload? shown;

    /// <summary>Reloads done, for whoever waits for one.</summary>
    public int Reloads { get; private set; }

    /// <summary>The last reload: what changed and how long it took from the change seen to the scene shown (none while it runs).</summary>
    public string? LastReport { get; private set; }

    /// <summary>Starts watching the project folder <paramref name="project"/> (the folder of "HotUpdateScripts" and "Assets"); kept across scenes.</summary>
    public static LiveReload Start(string project)
    {
        var live = new SceneObject(nameof(LiveReload)).AddComponent<LiveReload>();
        KeepAcrossScenes(live.SceneObject);
        live.projectFolder = Path.GetFullPath(project);
        live.compiler = new LiveCompiler(live.projectFolder);
        live.contentFolder = Path.GetFullPath(Path.Combine(live.projectFolder, "Assets", "HotUpdateResources"));
        live.Watch(live.compiler.SourceFolder);
        live.Watch(live.contentFolder);
        // The compiler's first run loads and compiles itself; done now, the first reload is quick.
        live.warmingUp = true;
        live.StartCompile(write: false);
        SceneManager.SceneLoaded += live.OnSceneLoaded;
        Console.WriteLine($"Live reload: watching {live.compiler.SourceFolder} and {live.contentFolder}.");
        return live;
    }

    private void Watch(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Console.Error.WriteLine($"Live reload: '{folder}' does not exist; its changes are not watched.");
            return;
        }
        var watcher = new FileSystemWatcher(folder) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size };
        watcher.Changed += (_, e) => changes.Enqueue(e.FullPath);
        watcher.Created += (_, e) => changes.Enqueue(e.FullPath);
        watcher.Deleted += (_, e) => changes.Enqueue(e.FullPath);
        watcher.Renamed += (_, e) => changes.Enqueue(e.FullPath);
        watcher.EnableRaisingEvents = true;
        watchers.Add(watcher);
    }

    private void Update()
    {
        Collect();
        if (compiling && compiled is { } result)
        {
            compiling = false;
            compiled = null;
            if (warmingUp)
            {
                warmingUp = false;
            }
            else if (result.Succeeded)
            {
                Restart(result.Elapsed);
            }
            else
            {
                ReportErrors(result);
            }
        }
        if (!compiling && (codeChanged || changedContent.Count > 0) && clock.Elapsed - lastChange >= Quiet && HotFixRestart.CanRestart)
        {
            // The changes seen so far make this reload; the time of its first one is the reload's start.
            batchSeen = pendingSince ?? clock.Elapsed;
            pendingSince = null;
            if (codeChanged)
            {
                codeChanged = false;
                StartCompile(write: true);
            }
            else
            {
                Restart(null);
            }
        }
    }

    /// <summary>Compiles on a worker thread; the next frames take the result once it is there.</summary>
    private void StartCompile(bool write)
    {
        compiling = true;
        Task.Run(() =>
        {
            try
            {
                compiled = compiler.Compile(write);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The sources could not be read, the assembly not written, or the compiler failed: reported as a compile error.
                compiled = new CompileResult([new CompileError(null, 0, $"the game's code could not be compiled: {e.Message}")], TimeSpan.Zero);
            }
        });
    }

    /// <summary>Sorts the changes seen since the last frame into code and content.</summary>
    private void Collect()
    {
        while (changes.TryDequeue(out var path))
        {
            bool code = compiler.IsSource(path), content = IsContent(path);
            if (!code && !content)
            {
                continue;
            }
            pendingSince ??= clock.Elapsed;
            lastChange = clock.Elapsed;
            codeChanged |= code;
            if (content)
            {
                changedContent.Add("Assets/" + Path.GetRelativePath(Path.Combine(projectFolder, "Assets"), path).Replace('\\', '/'));
            }
        }
    }

    /// <summary>A content file: under the content folder, in no folder or file whose name ends in "~" or starts with "." (the build's own and editors' files).</summary>
    private bool IsContent(string path) =>
        Path.GetRelativePath(contentFolder, path).Replace('\\', '/').Split('/') is var parts
        && parts[0] != ".."
        && !parts.Any(p => p.EndsWith('~') || p.StartsWith('.') || p.EndsWith(".new", StringComparison.Ordinal));

    private void Restart(TimeSpan? compiled)
    {
        var content = changedContent.ToArray();
        changedContent.Clear();
        DevelopmentRun.Current?.Errors.Clear();
        var started = clock.Elapsed;
        var loaded = HotFixRestart.Restart(content);
        var what = compiled is { } c
            ? string.Format(CultureInfo.InvariantCulture, "the game's code (compiled in {0:0.00} s)", c.TotalSeconds)
            : Count(content.Count(p => File.Exists(Path.Combine(projectFolder, p))), "content file");
        if (!loaded)
        {
            DevelopmentRun.Current?.Errors.Add("The new code did not load (see the log); nothing runs until it is mended.", $"reloading {what}", []);
        }
        shown = new Reload(what, batchSeen, started);
        LastReport = null;
    }

    private void ReportErrors(CompileResult result)
    {
        var first = result.Errors[0];
        var frames = result.Errors.Select(e => new ScriptFrame(e.Message, e.File, e.Line)).ToList();
        DevelopmentRun.Current?.Errors.Add($"The game's code does not compile: {first.Message}",
            $"compiling {compiler.SourceFolder} ({Count(result.Errors.Count, "error")}; the old code keeps running)", frames);
        Console.Error.WriteLine($"Live reload: the game's code does not compile; the old code keeps running:");
        foreach (var error in result.Errors.Take(20))
        {
            Console.Error.WriteLine(error.File is null ? $"  {error.Message}" : $"  {error.File}({error.Line}): {error.Message}");
        }
    }

    private static string Count(int n, string what) => $"{n} {what}{(n == 1 ? "" : "s")}";

    /// <summary>The game's scene after a restart: the reload is shown.</summary>
    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (shown is not { } reload)
        {
            return;
        }
        shown = null;
        Reloads++;
        LastReport = string.Format(CultureInfo.InvariantCulture, "Live reload: {0} reloaded, scene {1} shown {2:0.00} s after the change was seen (the restart took {3:0.00} s).",
            reload.What, scene.Name, (clock.Elapsed - reload.Seen).TotalSeconds, (clock.Elapsed - reload.Started).TotalSeconds);
        Console.WriteLine(LastReport);
    }

    private void OnDestroy()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        foreach (var watcher in watchers)
        {
            watcher.Dispose();
        }
    }

    private readonly record struct Reload(string What, TimeSpan Seen, TimeSpan Started);
}
