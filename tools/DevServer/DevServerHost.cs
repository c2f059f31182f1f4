using System.Net;
using System.Security.Cryptography.X509Certificates;

namespace Karst.DevServer;

/// <summary>
/// Runs one <see cref="IDevService"/> on Kestrel, bound to a loopback address only, over plain HTTP or,
/// for a service that uses HTTPS, with a development certificate. Every answered
/// request is reported through <see cref="RequestServed"/> (on a server thread). Used by the command
/// line and, in-process, by tests.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private readonly WebApplication app;

    private DevServerHost(WebApplication app, IDevService service, string url, X509Certificate2? certificate)
    {
        this.app = app;
        Service = service;
        Url = url;
        Certificate = certificate;
    }

    /// <summary>Raised after each request has been answered, on the thread that served it.</summary>
    public event Action<ServedRequest>? RequestServed;

    public IDevService Service { get; }

    /// <summary>The address the server listens on, such as "http://127.0.0.1:8080", without a trailing slash.</summary>
    public string Url { get; }

    /// <summary>The server's certificate when it serves HTTPS (none otherwise); a client must pin it to talk to the server.</summary>
    public X509Certificate2? Certificate { get; }

    /// <summary>Completes when the server has been asked to stop (Ctrl+C, or <see cref="DisposeAsync"/>).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    /// <summary>
    /// Starts <paramref name="service"/> at <paramref name="url"/> ("http://127.0.0.1:PORT", or
    /// "https://127.0.0.1:PORT" for a service that uses HTTPS; port 0 picks a free one). HTTPS uses
    /// <paramref name="certificate"/>, or a new development certificate when none is given.
    /// </summary>
    /// <exception cref="ArgumentException">The URL is not a loopback address of the service's scheme.</exception>
    /// <exception cref="IOException">The server cannot listen there (the port is in use: its inner exception is an <c>AddressInUseException</c>).</exception>
    public static async Task<DevServerHost> StartAsync(IDevService service, string url, LogLevel logLevel = LogLevel.Warning, X509Certificate2? certificate = null)
    {
        ArgumentNullException.ThrowIfNull(service);
        if (LoopbackProblem(url, service.UsesHttps) is { } problem)
        {
            throw new ArgumentException(problem, nameof(url));
        }
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(logLevel);
        // A failed start is reported by whoever starts the host (the command, in words), not as the
        // stack traces that Kestrel and the host log for it.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", level => level >= logLevel && level < LogLevel.Critical);
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", level => level >= logLevel && level < LogLevel.Error);
        builder.WebHost.UseUrls(url);
        if (service.UsesHttps)
        {
            var serverCertificate = certificate ??= DevCertificate.Create();
            builder.WebHost.UseKestrelHttpsConfiguration();
            builder.WebHost.ConfigureKestrel(kestrel => kestrel.ConfigureHttpsDefaults(https => https.ServerCertificate = serverCertificate));
        }
        var app = builder.Build();
        DevServerHost? host = null;
        app.Use(async (context, next) =>
        {
            await next(context);
            host?.RequestServed?.Invoke(new ServedRequest(
                context.Request.Method,
                context.Request.Path.Value ?? "/",
                context.Request.Headers.Range.Count > 0 ? context.Request.Headers.Range.ToString() : null,
                context.Response.StatusCode));
        });
        service.Map(app);
        try
        {
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        host = new DevServerHost(app, service, app.Urls.First().TrimEnd('/'), service.UsesHttps ? certificate : null);
        return host;
    }

    /// <summary>Why <paramref name="url"/> is not a loopback address of plain HTTP (or of HTTPS when <paramref name="https"/>), or null when it is one.</summary>
    public static string? LoopbackProblem(string url, bool https = false)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != (https ? Uri.UriSchemeHttps : Uri.UriSchemeHttp))
        {
            return https
                ? $"\"{url}\" is not an https:// address such as https://127.0.0.1:8443: this service is served over HTTPS only"
                : $"\"{url}\" is not an http:// address such as http://127.0.0.1:8080";
        }
        var loopback = uri.IsLoopback && (uri.Host == "localhost" || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip)));
        return loopback ? null : $"\"{url}\" is not a loopback address: the development server listens on 127.0.0.1, [::1] or localhost only";
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
