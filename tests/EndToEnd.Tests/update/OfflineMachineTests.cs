using System.Diagnostics;
using Karst.ContentBuilder;
using Karst.EndToEnd.Tests.Support;
using Karst.Play;

namespace Karst.EndToEnd.Tests.update;

/// <summary>The real player on a machine whose only network interface is loopback, with its update server there too.</summary>
[Collection(BuiltGameCollection.Name)]
public sealed class OfflineMachineTests(BuiltGame game) : IDisposable
{
    // The update server's address inside the test's own network namespace, which nothing else shares.
    private const string ServerUrl = "http://127.0.0.1:8080";

    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    [SkippableFact]
    public void A_loopback_update_server_counts_as_reachable_where_loopback_is_the_only_interface()
    {
        Skip.IfNot(CanMakeNetworkNamespace(), "unprivileged network namespaces (unshare -rn) and ip (Debian package iproute2) are needed for a machine with loopback only");
        var root = data.File("server");
        var downloads = Path.Combine(root, "DLC", "2");
        Directory.CreateDirectory(downloads);
        foreach (var file in Directory.GetFiles(game.Version2Downloads))
        {
            File.Copy(file, Path.Combine(downloads, Path.GetFileName(file)));
        }
        OutputLayout.WriteVersionFile(Path.Combine(root, OutputLayout.VersionFileName), 2, ServerUrl, BuildOptions.DefaultAppVersion);
        var settings = data.Write("settings.json", PlayContent.SettingsText(Path.Combine(game.Content.Version1, "player", PlayerSettings.FileName), ServerUrl, null));
        var player = PlayerProcess.StartInfo(["--headless", "--accept-download", "--frames", "1800", "--data", data.File("player"), "--package", game.Content.Package, "--settings", settings]);

        // A fresh network and process namespace: loopback only (brought up), the development
        // server in the background, the player in the foreground; ending unshare ends them all.
        var start = new ProcessStartInfo("unshare") { UseShellExecute = false };
        foreach (var arg in (string[])["-rn", "--pid", "--fork", "--kill-child", "bash", "-c", Script, "offline", typeof(Karst.DevServer.UpdateServer).Assembly.Location, root, player.FileName, .. player.ArgumentList])
        {
            start.ArgumentList.Add(arg);
        }
        using var run = new ChildPlayer(start);
        run.WaitUntil(() => run.Output.Contains("Handed over after", StringComparison.Ordinal), "the hand-over", seconds: 90);

        Assert.Contains("content version 2, hot-fix assembly loaded.", run.Output);
        Assert.Equal(File.ReadAllBytes(Path.Combine(downloads, "ver")), File.ReadAllBytes(data.File("player/DLC/ver")));
    }

    /// <summary>Brings loopback up, starts the update server of folder $2 (assembly $1), waits for its port, and runs the player ($3 and on).</summary>
    private const string Script = """
        set -e
        ip link set lo up
        dotnet "$1" update --root "$2" --urls http://127.0.0.1:8080 &
        for i in $(seq 200); do (exec 3<>/dev/tcp/127.0.0.1/8080) 2>/dev/null && break; sleep 0.05; done
        shift 2
        "$@"
        """;

    private static bool CanMakeNetworkNamespace()
    {
        try
        {
            using var probe = Process.Start(new ProcessStartInfo("unshare", ["-rn", "--pid", "--fork", "ip", "link", "set", "lo", "up"]) { UseShellExecute = false, RedirectStandardError = true })!;
            probe.WaitForExit();
            return probe.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
