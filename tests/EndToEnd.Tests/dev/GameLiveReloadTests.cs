/*
 * Copies the repository's game folder into a temporary folder, compiles it there and runs it in a
 * player whose project folder is that copy, so the edit leaves the repository's sources alone. The
 * single test waits for the Arena scene, changes one source file in the copy, waits until
 * LiveReload has counted one reload, then checks code version, scene and log. The first assembly
 * is held only through a WeakReference, so the test does not itself keep it alive.
 */
using Karst.Engine;
using Karst.Engine.Scenes;
using Karst.EndToEnd.Tests.Support;
using Karst.Player;
using Karst.Player.Development;
using Xunit.Abstractions;

namespace Karst.EndToEnd.Tests.dev;

/// <summary>Live reload of the sample game itself, from a copy of its project folder, in a development player in this process.</summary>
public sealed class GameLiveReloadTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_code_change_reloads_the_arena_with_the_new_code_and_the_old_hot_fix_domain_is_collected()
    {
        var game = Path.Combine(Repository.Root, "game");
        // A path is dropped if any of its parts is bin or obj or ends in a tilde, so
        // HotUpdateScripts/obj/x.dll is left out at whatever depth obj lies.
        foreach (var file in Directory.EnumerateFiles(game, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(game, f))
            .Where(f => !f.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj" || part.EndsWith('~'))))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(folder.File(file))!);
            File.Copy(Path.Combine(game, file), folder.File(file));
        }
        Assert.True(new LiveCompiler(folder.Path).Compile().Succeeded);
        var package = Directory.CreateDirectory(folder.File("package")).FullName;
        VersionStore.BuildVersionFiles(package, [], 1);
        using var run = new PlayerRun(package, folder.File("data"), "http://127.0.0.1:9", settingsTemplate: ProbeGame.Settings,
            options: new PlayerOptions { ProjectFolder = folder.Path, Log = true });
        run.UntilHandedOver();
        run.Until(() => SceneManager.GetSceneByName("Arena") is not null, "the arena");
        var first = FirstAssembly();
        var live = EngineObject.FindFirst<LiveReload>()!;

        var version = folder.File("HotUpdateScripts/ContentVersion.cs");
        // Replace returns the text unchanged when "Code = 1;" is absent; the check for version 11
        // below then fails.
        File.WriteAllText(version, File.ReadAllText(version).Replace("Code = 1;", "Code = 11;", StringComparison.Ordinal));
        run.Until(() => live.Reloads == 1, "the reload", 2000);
        output.WriteLine(live.LastReport);

        Assert.Equal(11, PlayerRun.LoadedCodeVersion());
        Assert.NotNull(SceneManager.GetSceneByName("Arena"));
        // Nothing of the shell holds on to the first domain's code: its assembly goes.
        for (var i = 0; i < 10 && first.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            run.Frames(1);
        }
        Assert.False(first.IsAlive, "the first hot-fix assembly is collected after the reload");
        Assert.Empty(run.Log.Errors);
    }

    /// <summary>
    /// Kept out of line so that the strong reference to the assembly ends with this call's frame;
    /// inlined, it could linger in the test's own frame and keep the assembly alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference FirstAssembly() => new(MainScript.Appdomain!.Assembly);
}
