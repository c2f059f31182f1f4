namespace Karst.DevServer;

/// <summary>
/// The command line: <c>Karst.DevServer SERVICE [--urls URL] [options]</c>. Each service is one
/// sub-command with its own options; the server runs until Ctrl+C. Keys and tokens are options, never
/// constants: they must match the player settings of the game that talks to the server.
/// </summary>
public static class DevServerCommand
{
    public const string DefaultUrl = "http://127.0.0.1:8080";

    /// <summary>Exit code of a wrong command line or a missing folder.</summary>
    public const int UsageError = 2;

    private const string Usage = """
        Usage: Karst.DevServer <service> [--urls URL] [options]

        Services:
          update --root FOLDER     the update server: the files of FOLDER over HTTP, with Range support
                                   (default http://127.0.0.1:8080)
          log --key KEY            the log server: signed put_vasklog uploads over HTTP
                                   (default http://127.0.0.1:8081)
          identity --appcode CODE  the identity-verification service over HTTPS
                                   (default https://127.0.0.1:8443)
          store --client-id ID --client-token TOKEN [--session-key-file FILE]
                                   the store login service over HTTPS (default https://127.0.0.1:8444);
                                   with FILE (made when missing) its sessions outlive a restart
          realtime --session-key-file FILE [--bots N] [--tick-ms MS]
                                   the arena's live scoreboard: socket.io over WebSocket (wss), namespace
                                   /arena, with N simulated players (default 5) whose scores move every
                                   MS milliseconds (default 1000) (default https://127.0.0.1:8445);
                                   players join with store sessions, verified with the session key of
                                   FILE (the store's --session-key-file)

        HTTPS services make a self-signed certificate for localhost at start and print its SHA-256
        fingerprint; --cert-out FILE also writes it (PEM) for a client to trust.
        The server listens on loopback only until Ctrl+C.
        """;

    private static readonly string[] HelpOptions = ["-h", "--help"];

    // The options each service takes besides --urls.
    private static readonly Dictionary<string, string[]> ServiceOptions = new(StringComparer.Ordinal)
    {
        ["update"] = ["root"],
        ["log"] = ["key"],
        ["identity"] = ["appcode", "cert-out"],
        ["store"] = ["client-id", "client-token", "cert-out", "session-key-file"],
        ["realtime"] = ["session-key-file", "bots", "tick-ms", "cert-out"],
    };

    /// <summary>Parses <paramref name="args"/>, runs the chosen service until shutdown, and returns the exit code.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length == 0 || args[0] == "help" || args.AsSpan().ContainsAny(HelpOptions))
        {
            await output.WriteLineAsync(Usage);
            return args.Length == 0 ? UsageError : 0;
        }
        if (!ServiceOptions.TryGetValue(args[0], out var known))
        {
            return await FailAsync(errors, $"unknown service \"{args[0]}\"");
        }
        if (!TryParseOptions(args.AsSpan(1), known, out var options, out var problem))
        {
            return await FailAsync(errors, problem);
        }
        IDevService service;
        try
        {
            service = CreateService(args[0], options);
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return await FailAsync(errors, e.Message);
        }
        var url = options.GetValueOrDefault("urls", DefaultUrlOf(service.Name));
        if (DevServerHost.LoopbackProblem(url, service.UsesHttps) is { } notLoopback)
        {
            return await FailAsync(errors, notLoopback);
        }
        if (service is RealtimeService realtime)
        {
            realtime.Noted += output.WriteLine;
        }
        DevServerHost started;
        try
        {
            started = await DevServerHost.StartAsync(service, url);
        }
        catch (IOException e)
        {
            return await FailAsync(errors, CannotListen(url, e), withUsage: false);
        }
        await using var host = started;
        host.RequestServed += request => output.WriteLine(request.ToString());
        await output.WriteLineAsync(service.Describe(host.Url) + " (Ctrl+C stops it)");
        if (host.Certificate is { } certificate)
        {
            await output.WriteLineAsync("Certificate SHA-256: " + DevCertificate.Fingerprint(certificate));
            if (options.TryGetValue("cert-out", out var certificateFile))
            {
                await File.WriteAllTextAsync(certificateFile, certificate.ExportCertificatePem() + "\n");
                await output.WriteLineAsync("Certificate written to " + Path.GetFullPath(certificateFile));
            }
        }
        await output.FlushAsync();
        await host.WaitForShutdownAsync();
        return 0;
    }

    /// <summary>Makes the service a sub-command names, from its (already checked) options.</summary>
    /// <exception cref="ArgumentException">An unknown service, or a missing option.</exception>
    /// <exception cref="DirectoryNotFoundException">A folder option names no folder.</exception>
    /// <exception cref="InvalidDataException">The session key file holds no key.</exception>
    /// <exception cref="IOException">The session key file cannot be read or made.</exception>
    internal static IDevService CreateService(string name, IReadOnlyDictionary<string, string> options) => name switch
    {
        "update" => new UpdateServer(options.TryGetValue("root", out var root)
            ? root
            : throw new ArgumentException("update needs --root FOLDER: the folder to serve")),
        "log" => new LogServer(Required(options, "log", "key", "KEY: the signing key of the game's player settings")),
        "identity" => new IdentityService(Required(options, "identity", "appcode", "CODE: the access code the game sends")),
        "store" => new StoreLoginService(
            Required(options, "store", "client-id", "ID: the game's client ID"),
            Required(options, "store", "client-token", "TOKEN: the game's client token"),
            options.TryGetValue("session-key-file", out var keyFile) ? SessionTokens.KeyFrom(keyFile) : null),
        // The numbers are checked before the key file is read (or made).
        "realtime" => new RealtimeService(
            bots: Count(options, "bots", "N: how many simulated players there are", 0, 10_000, 5),
            tick: TimeSpan.FromMilliseconds(Count(options, "tick-ms", "MS: how many milliseconds pass between the simulated players' moves", 10, 60_000, 1000)),
            sessions: new SessionTokens(SessionTokens.KeyFrom(Required(options, "realtime", "session-key-file", "FILE: the store stand-in's session key file (its --session-key-file), to verify the players' sessions with")), TimeProvider.System)),
        _ => throw new ArgumentException($"unknown service \"{name}\""),
    };

    /// <summary>Where a service listens when no --urls is given.</summary>
    internal static string DefaultUrlOf(string service) => service switch
    {
        "log" => "http://127.0.0.1:8081",
        "identity" => "https://127.0.0.1:8443",
        "store" => "https://127.0.0.1:8444",
        "realtime" => "https://127.0.0.1:8445",
        _ => DefaultUrl,
    };

    /// <summary>The whole number of option <paramref name="key"/> between <paramref name="least"/> and <paramref name="most"/>; <paramref name="fallback"/> when it is not given.</summary>
    private static int Count(IReadOnlyDictionary<string, string> options, string key, string what, int least, int most, int fallback)
    {
        if (!options.TryGetValue(key, out var text))
        {
            return fallback;
        }
        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value) && value >= least && value <= most
            ? value
            : throw new ArgumentException($"--{key} {what}, a whole number from {least} to {most}, not \"{text}\"");
    }

    /// <summary>Why the server could not listen at <paramref name="url"/>, and what to do.</summary>
    private static string CannotListen(string url, IOException error)
    {
        var uri = new Uri(url);
        var other = uri.Scheme + "://" + uri.Host + ":PORT";
        return error.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException
            ? $"port {uri.Port} on {uri.Host} is already in use by another program: stop that program, or pass --urls {other} with a free port (0 picks one)"
            : $"the server cannot listen at {url}: {error.Message}; pass --urls {other} with another port";
    }

    private static string Required(IReadOnlyDictionary<string, string> options, string service, string key, string what) =>
        options.TryGetValue(key, out var value) && value.Length > 0 ? value : throw new ArgumentException($"{service} needs --{key} {what}");

    /// <summary>
    /// Reads "--key value" and "--key=value" pairs. A key the service does not take is refused as
    /// unknown before its value is looked for, so a stray last option is not mistaken for one that
    /// lacks its value.
    /// </summary>
    private static bool TryParseOptions(ReadOnlySpan<string> args, string[] known, out Dictionary<string, string> options, out string problem)
    {
        options = new Dictionary<string, string>(StringComparer.Ordinal);
        problem = "";
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                problem = $"unexpected argument \"{arg}\"";
                return false;
            }
            var key = arg[2..];
            string? value = null;
            if (key.IndexOf('=') is var eq and > 0)
            {
                value = key[(eq + 1)..];
                key = key[..eq];
            }
            if (key != "urls" && !known.Contains(key))
            {
                problem = $"unknown option --{key}";
                return false;
            }
            if (value is null)
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    problem = $"--{key} needs a value";
                    return false;
                }
                value = args[++i];
            }
            options[key] = value;
        }
        return true;
    }

    private static async Task<int> FailAsync(TextWriter errors, string problem, bool withUsage = true)
    {
        await errors.WriteLineAsync("error: " + problem);
        if (withUsage)
        {
            await errors.WriteLineAsync(Usage);
        }
        return UsageError;
    }
}
