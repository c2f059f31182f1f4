using Karst.Engine;
using Karst.EndToEnd.Tests.Support;
using Karst.Player.Development;
using Xunit.Abstractions;

namespace Karst.EndToEnd.Tests.dev;

/// <summary>Live reload in a development player on a project folder, in this process: code and content changed on disk show in the running game.</summary>
public sealed class LiveReloadTests(ITestOutputHelper output)
{
    // Frames of the headless player: each waits up to 20 ms for other threads' work, so this is at least 40 s.
    private const int ReloadFrames = 2000;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference Weak(Karst.ScriptRuntime.Domain.ScriptDomain domain) => new(domain.Assembly);

    [Fact]
    public void A_changed_method_and_table_cell_show_in_the_running_game_and_code_that_does_not_compile_leaves_the_old_code_running()
    {
        using var game = new ProbeGame();
        using var run = new PlayerRun(game.Package, game.Data, "http://127.0.0.1:9", settingsTemplate: ProbeGame.Settings, options: game.Options);
        run.UntilHandedOver();
        run.Until(() => ProbeGame.Shown == "answer 41, cell 7", "the game's first show");
        var live = EngineObject.FindFirst<LiveReload>()!;
        var firstDomain = MainScript.Appdomain;
        var firstAssembly = Weak(firstDomain!);

        game.Edit(ProbeGame.ProbeFile, ProbeGame.ProbeSource(answer: 42));
        run.Until(() => ProbeGame.Shown == "answer 42, cell 7", "the changed method's answer", ReloadFrames);
        output.WriteLine(live.LastReport);
        Assert.NotSame(firstDomain, MainScript.Appdomain);
        Assert.Equal(Karst.ScriptRuntime.Domain.ScriptDomainState.Unloaded, firstDomain!.State);
        for (var i = 0; i < 10 && firstAssembly.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            run.Frames(1);
        }
        Assert.False(firstAssembly.IsAlive, "the first hot-fix assembly is collected");

        var codeDomain = MainScript.Appdomain;
        game.Edit(ProbeGame.TableFile, "1|8\n");
        run.Until(() => ProbeGame.Shown == "answer 42, cell 8", "the changed table cell", ReloadFrames);
        output.WriteLine(live.LastReport);
        Assert.Contains("1 content file reloaded", live.LastReport);
        Assert.Equal(2, live.Reloads);
        Assert.NotSame(codeDomain, MainScript.Appdomain);

        // A missing semicolon: the panel names the file and line, and the code of the last reload runs on.
        var running = MainScript.Appdomain;
        game.Edit(ProbeGame.ProbeFile, ProbeGame.ProbeSource(answer: 43).Replace("=> 43;", "=> 43", StringComparison.Ordinal));
        var panel = DevelopmentRun.Current!.Panel;
        run.Until(() => panel.Visible, "the compile error on the panel", ReloadFrames);
        var framesBefore = PlayerRun.ScriptFrames();
        run.Frames(10);
        output.WriteLine(panel.Shown);
        Assert.Contains("The game's code does not compile: CS1002: ; expected", panel.Shown);
        Assert.Contains("Probe.cs:15 (×1)", panel.Shown);
        Assert.Equal(2, live.Reloads);
        Assert.Same(running, MainScript.Appdomain);
        Assert.Equal("answer 42, cell 8", ProbeGame.Shown);
        Assert.True(PlayerRun.ScriptFrames() > framesBefore, "the old code keeps running");
    }
}
