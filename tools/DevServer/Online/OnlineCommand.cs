/*
 * Turns a command line into one running loopback server. RunAsync splits the options with
 * ParseOptions, has CreateService check them and build the service, settles the address, then
 * starts an OnlineServerHost and waits on it until shutdown. The helpers report a wrong command
 * line by throwing ArgumentException, which RunAsync turns into an error message, the usage text
 * and exit code 2. No server is started until the options and the address have both passed.
 */
namespace Karst.DevServer.Online;

/// <summary>
/// The command line of the online stand-ins: <c>Karst.DevServer SERVICE [--urls URL] [options]</c>.
/// Each service is one sub-command with its own options; the server runs until Ctrl+C. The keys are
/// options, never constants: they must match the player settings of the game that talks to it.
/// </summary>
public static class OnlineCommand
{
    /// <summary>Exit code of a wrong command line.</summary>
    public const int UsageError = 2;

    /// <summary>
    /// The default addresses in this text repeat those in DefaultUrl, so change both together.
    /// </summary>
    private const string Usage = """
        Usage: Karst.DevServer <service> [--urls URL] [options]

        Services:
          log --key KEY                                  the log server: signed put_vasklog uploads
                                                         (default http://127.0.0.1:8081)
          identity --appcode CODE                        the identity-verification service, HTTPS
                                                         (default https://127.0.0.1:8443)
          store --client-id ID --client-token TOKEN      the store login service, HTTPS
                                                         (default https://127.0.0.1:8444)

        HTTPS services make a self-signed certificate for localhost at start and print its SHA-256
        fingerprint; --cert-out FILE also writes it (PEM) for a client to trust.
        Every server listens on loopback only until Ctrl+C.
        """;

    /// <summary>Parses <paramref name="args"/>, runs the chosen service until shutdown, and returns the exit code.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(args);
        // An empty command line prints the same text as a help request but counts as a usage
        // error: 2 instead of 0.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            await output.WriteLineAsync(Usage);
            return args.Length == 0 ? UsageError : 0;
        }
        IOnlineService service;
        string url;
        string? certificateFile;
        try
        {
            // The order matters: the first argument is the sub-command and the rest are options,
            // and the default address can be picked only once the service exists. The catch below
            // also covers an ArgumentException thrown by a service's constructor.
            var options = ParseOptions(args.AsSpan(1));
            service = CreateService(args[0], options);
            url = options.GetValueOrDefault("urls", DefaultUrl(service));
            certificateFile = options.GetValueOrDefault("cert-out");
        }
        catch (ArgumentException e)
        {
            return await FailAsync(errors, e.Message);
        }
        // StartAsync makes the same check but throws; asking first turns a bad address into a
        // usage error. An empty "--urls=" is refused here too, since an empty string is no
        // absolute URL.
        if (OnlineServerHost.AddressProblem(url, service.RequiresHttps) is { } problem)
        {
            return await FailAsync(errors, problem);
        }
        await using var host = await OnlineServerHost.StartAsync(service, url);
        host.RequestServed += (method, path, status) => output.WriteLine($"{method} {path} {status}");
        await output.WriteLineAsync(service.Describe(host.Url) + " (Ctrl+C stops it)");
        if (host.Certificate is { } certificate)
        {
            await output.WriteLineAsync("Certificate SHA-256: " + DevCertificate.Fingerprint(certificate));
            if (certificateFile is not null)
            {
                // The PEM export holds the certificate without its private key. A file already at
                // that path is overwritten.
                await File.WriteAllTextAsync(certificateFile, certificate.ExportCertificatePem() + "\n");
                await output.WriteLineAsync("Certificate written to " + Path.GetFullPath(certificateFile));
            }
        }
        // The next call blocks until Ctrl+C, so whatever a buffered writer still holds must go out
        // now.
        await output.FlushAsync();
        await host.WaitForShutdownAsync();
        return 0;
    }

    /// <summary>Makes the service a sub-command names, from its options.</summary>
    /// <exception cref="ArgumentException">An unknown service, or a missing or unknown option.</exception>
    internal static IOnlineService CreateService(string name, IReadOnlyDictionary<string, string> options)
    {
        switch (name)
        {
            case "log":
                // RequireOnly runs before Required in each case, so "log --kye x" is answered with
                // "unknown option --kye" and not with "--key is needed". "cert-out" is not
                // accepted here because this service has no certificate to write.
                RequireOnly(options, "key");
                return new LogServer(Required(options, "key", "the signing key the game's player settings hold"));
            case "identity":
                RequireOnly(options, "appcode", "cert-out");
                return new IdentityService(Required(options, "appcode", "the access code the game sends"));
            case "store":
                RequireOnly(options, "client-id", "client-token", "cert-out");
                return new StoreLoginService(
                    Required(options, "client-id", "the game's client ID"),
                    Required(options, "client-token", "the game's client token"));
            default:
                throw new ArgumentException($"unknown service \"{name}\"");
        }
    }

    /// <summary>
    /// A new HTTPS service needs its own arm: the fallback is plain HTTP, which AddressProblem
    /// refuses for a service that requires HTTPS.
    /// </summary>
    private static string DefaultUrl(IOnlineService service) => service.Name switch
    {
        "identity" => "https://127.0.0.1:8443",
        "store" => "https://127.0.0.1:8444",
        _ => "http://127.0.0.1:8081",
    };

    /// <summary>
    /// An empty value, as in "--key=", is refused like a missing one.
    /// </summary>
    private static string Required(IReadOnlyDictionary<string, string> options, string key, string what) =>
        options.TryGetValue(key, out var value) && value.Length > 0 ? value : throw new ArgumentException($"--{key} is needed: {what}");

    /// <summary>
    /// "urls" is accepted for every service, so callers need not list it.
    /// </summary>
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

    /// <summary>
    /// Accepts "--name=value" and "--name value", and returns the names without their dashes. A
    /// repeated option keeps its last value, and names are case-sensitive.
    /// </summary>
    private static Dictionary<string, string> ParseOptions(ReadOnlySpan<string> args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                throw new ArgumentException($"unexpected argument \"{arg}\"");
            }
            var key = arg[2..];
            // Splits at the first "=", so "--key=ab=" gives the name "key" and the value "ab=".
            if (key.IndexOf('=') is var eq and > 0)
            {
                options[key[..eq]] = key[(eq + 1)..];
            }
            else if (i + 1 < args.Length)
            {
                // The next argument is taken as the value whatever it looks like, even when it
                // starts with "--"; the increment keeps the loop from reading it again as an
                // option.
                options[key] = args[++i];
            }
            else
            {
                throw new ArgumentException($"--{key} needs a value");
            }
        }
        return options;
    }

    private static async Task<int> FailAsync(TextWriter errors, string problem)
    {
        await errors.WriteLineAsync("error: " + problem);
        await errors.WriteLineAsync(Usage);
        return UsageError;
    }
}
