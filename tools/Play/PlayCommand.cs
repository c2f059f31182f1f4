using System.Diagnostics;
using Karst.ContentBuilder;
using Karst.DevServer;
using Karst.Play.Launcher;

namespace Karst.Play;

/// <summary>
/// The main job: builds the content (version 1 into the player's package, version 2 for the update
/// server, each only when it changed), serves version 2 with the embedded update server on a free
/// loopback port (or leaves serving to another server named by --server), points the player's
/// settings at it and runs the player in a window until it ends; its exit code is the command's.
/// </summary>
internal static class PlayCommand
{
    public const string Usage = """
        usage: Karst.Play [--dev] [--quiet] [--server URL] [--out DIR] [-- player options]

        Builds content version 1 into the player's package and version 2 (game/Versions/2 and the code
        built with CONTENT_V2) into an update server folder, rebuilding only what changed; serves that
        folder with the embedded update server on a free loopback port; starts the log server, the
        identity service, the store login service and the realtime scoreboard (stand-ins, on free
        loopback ports too); points the player's settings at all of them and opens the player's window. The first run copies the
        package's content, finds version 2, asks to download it (DownLoad) and hands over to the game,
        which asks for the store login and the identity check; later runs find nothing to download.

          --dev          live development: runs the game from game/ (the asset-bundle manager's
                         development mode, no update server) and reloads it as you edit: a change
                         of game/HotUpdateScripts is compiled and the game's code started again, a
                         change of game/Assets/HotUpdateResources reloads the game's scene; code that
                         does not compile shows on the error panel and the old code runs on
          --quiet        keep the engine log off (only the player's own lines and the error panel)
          --server URL   use another update server (nginx, a CDN) at URL instead of the embedded one:
                         serve the folder this prints (out/play/v2/server) there yourself
          --out DIR      where the builds go (default: out/play at the repository root)
          -- ...         everything after "--" goes to the player (see its --help), e.g.
                         -- --headless --frames 600 --accept-download --data /tmp/karst

        Without a display, run it as: xvfb-run -a dotnet run --project tools/Play
        """;

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        string? server = null, outFolder = null;
        bool dev = false, quiet = false;
        var playerArgs = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "-h" or "--help":
                    await output.WriteLineAsync(Usage);
                    return 0;
                case "--dev":
                    dev = true;
                    break;
                case "--quiet":
                    quiet = true;
                    break;
                case "--server" when i + 1 < args.Length:
                    server = args[++i];
                    break;
                case "--out" when i + 1 < args.Length:
                    outFolder = args[++i];
                    break;
                case "--":
                    playerArgs.AddRange(args[(i + 1)..]);
                    i = args.Length;
                    break;
                default:
                    await error.WriteLineAsync(args[i] is "--server" or "--out" ? $"{args[i]} needs a value." : $"Unknown option '{args[i]}'; player options go after \"--\".");
                    await error.WriteLineAsync("Run with --help for the options.");
                    return 2;
            }
        }
        if (dev && server is not null)
        {
            await error.WriteLineAsync("--dev runs the game from game/ without an update server; leave out --server.");
            return 2;
        }
        if (server is not null && !(Uri.TryCreate(server, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.AbsolutePath == "/"))
        {
            await error.WriteLineAsync($"--server needs an http:// or https:// address of scheme, host and port only, such as http://127.0.0.1:8080, not '{server}'.");
            return 2;
        }
        var repository = RepositoryFolder.Find();
        if (repository is null)
        {
            await error.WriteLineAsync(RepositoryFolder.NotFound);
            return 1;
        }
        var content = new PlayContent(outFolder ?? Path.Combine(repository, "out", "play"));
        try
        {
            await output.WriteLineAsync($"Building the content into {content.Folder} (each version only when it changed)...");
            content.Build(repository, output, error, !Console.IsOutputRedirected, server ?? BuildOptions.DefaultServerUrl, packageOnly: dev);
        }
        catch (InvalidOperationException e)
        {
            await error.WriteLineAsync(e.Message);
            return 1;
        }
        await using var services = await PlayServices.StartAsync(PlayerSettings.Load(content.SettingsTemplate), content.StoreSessionKeyFile);
        foreach (var line in services.Describe())
        {
            await output.WriteLineAsync(line);
        }
        // Players joining, leaving or refused at the scoreboard, as the development server prints them (from its threads).
        services.Realtime.Noted += TextWriter.Synchronized(output).WriteLine;
        // Every run of the main job is a development run: the error panel, and the engine log unless --quiet.
        playerArgs.InsertRange(0, ["--development", .. quiet ? Array.Empty<string>() : ["--log"], .. dev ? ["--project", Path.Combine(repository, "game")] : Array.Empty<string>()]);
        if (dev)
        {
            return await RunPlayerAsync(content, BuildOptions.DefaultServerUrl, services, playerArgs, output);
        }
        if (server is not null)
        {
            await output.WriteLineAsync($"Serve {content.ServerFolder} at {server} (its version.txt names that address); the player asks it for /version.txt.");
            return await RunPlayerAsync(content, server.TrimEnd('/'), services, playerArgs, output);
        }
        await using var host = await DevServerHost.StartAsync(new UpdateServer(content.ServerFolder), "http://127.0.0.1:0");
        content.ServeAt(host.Url);
        await output.WriteLineAsync(host.Service.Describe(host.Url));
        return await RunPlayerAsync(content, host.Url, services, playerArgs, output);
    }

    /// <summary>
    /// Shared last step of both server choices; serverUrl comes without a trailing slash from the
    /// --server path.
    /// </summary>
    private static async Task<int> RunPlayerAsync(PlayContent content, string serverUrl, PlayServices services, List<string> playerArgs, TextWriter output)
    {
        var settings = content.WritePlayerSettings(serverUrl, services);
        // The user's arguments follow the package and settings options, in the order they were
        // typed.
        var start = PlayerProcess.StartInfo(["--package", content.Package, "--settings", settings, .. playerArgs]);
        await output.WriteLineAsync($"Starting the player with the package of version {PlayContent.PackageVersion} and the settings {settings}.");
        await output.FlushAsync();
        // Process.Start returns null when no new process was started, and there would be nothing
        // to wait for.
        using var player = Process.Start(start) ?? throw new InvalidOperationException("The player could not be started.");
        await player.WaitForExitAsync();
        return player.ExitCode;
    }
}
