namespace Karst.DevServer;

/// <summary>
/// The command line: <c>Karst.DevServer SERVICE [--urls URL] [options]</c>. Each service is one
/// sub-command with its own options; the server runs until Ctrl+C.
/// </summary>
public static class DevServerCommand
{
    public const string DefaultUrl = "http://127.0.0.1:8080";

    /// <summary>Exit code of a wrong command line or a missing folder.</summary>
    public const int UsageError = 2;

    private const string Usage = """
        Usage: Karst.DevServer <service> [--urls http://127.0.0.1:PORT] [options]

        Services:
          update --root FOLDER   the update server: the files of FOLDER over HTTP, with Range support

        The server listens on loopback only (default http://127.0.0.1:8080) until Ctrl+C.
        """;

    /// <summary>Parses <paramref name="args"/>, runs the chosen service until shutdown, and returns the exit code.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            await output.WriteLineAsync(Usage);
            return args.Length == 0 ? UsageError : 0;
        }
        if (!TryParseOptions(args.AsSpan(1), out var options, out var problem))
        {
            return await FailAsync(errors, problem);
        }
        IDevService service;
        try
        {
            service = CreateService(args[0], options);
        }
        catch (Exception e) when (e is ArgumentException or DirectoryNotFoundException)
        {
            return await FailAsync(errors, e.Message);
        }
        var url = options.GetValueOrDefault("urls", DefaultUrl);
        if (DevServerHost.LoopbackProblem(url) is { } notLoopback)
        {
            return await FailAsync(errors, notLoopback);
        }
        await using var host = await DevServerHost.StartAsync(service, url);
        host.RequestServed += request => output.WriteLine(request.ToString());
        await output.WriteLineAsync(service.Describe(host.Url) + " (Ctrl+C stops it)");
        await output.FlushAsync();
        await host.WaitForShutdownAsync();
        return 0;
    }

    /// <summary>Makes the service a sub-command names, from its options.</summary>
    /// <exception cref="ArgumentException">An unknown service, or a missing or unknown option.</exception>
    /// <exception cref="DirectoryNotFoundException">A folder option names no folder.</exception>
    internal static IDevService CreateService(string name, IReadOnlyDictionary<string, string> options)
    {
        switch (name)
        {
            case "update":
                RequireOnly(options, "root");
                return new UpdateServer(options.TryGetValue("root", out var root)
                    ? root
                    : throw new ArgumentException("update needs --root FOLDER: the folder to serve"));
            default:
                throw new ArgumentException($"unknown service \"{name}\"");
        }
    }

    private static void RequireOnly(IReadOnlyDictionary<string, string> options, params string[] known)
    {
        foreach (var key in options.Keys)
        {
            if (key != "urls" && !known.Contains(key))
            {
                throw new ArgumentException($"unknown option --{key}");
            }
        }
    }

    private static bool TryParseOptions(ReadOnlySpan<string> args, out Dictionary<string, string> options, out string problem)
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
            string value;
            if (key.IndexOf('=') is var eq and > 0)
            {
                value = key[(eq + 1)..];
                key = key[..eq];
            }
            else if (i + 1 < args.Length)
            {
                value = args[++i];
            }
            else
            {
                problem = $"--{key} needs a value";
                return false;
            }
            options[key] = value;
        }
        return true;
    }

    private static async Task<int> FailAsync(TextWriter errors, string problem)
    {
        await errors.WriteLineAsync("error: " + problem);
        await errors.WriteLineAsync(Usage);
        return UsageError;
    }
}
