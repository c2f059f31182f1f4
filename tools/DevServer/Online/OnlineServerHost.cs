using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Karst.DevServer.Online;

/// <summary>
/// Runs one <see cref="IOnlineService"/> on Kestrel, bound to a loopback address only, over HTTP or
/// over HTTPS with a development certificate. Used by the command line and, in-process, by tests.
/// </summary>
public sealed class OnlineServerHost : IAsyncDisposable
{
    private readonly WebApplication app;

    private OnlineServerHost(WebApplication app, IOnlineService service, string url, X509Certificate2? certificate)
    {
        this.app = app;
        Service = service;
        Url = url;
        Certificate = certificate;
    }

    /// <summary>Raised after each request has been answered, on the thread that served it: method, path and status.</summary>
    public event Action<string, string, int>? RequestServed;

    public IOnlineService Service { get; }

    /// <summary>The address the server listens on, such as "https://127.0.0.1:8443", without a trailing slash.</summary>
    public string Url { get; }

    /// <summary>The server's certificate when it serves HTTPS; a client that talks to it must pin it.</summary>
    public X509Certificate2? Certificate { get; }

    /// <summary>Completes when the server has been asked to stop (Ctrl+C, or <see cref="DisposeAsync"/>).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    /// <summary>
    /// Starts <paramref name="service"/> at <paramref name="url"/> ("http://127.0.0.1:PORT" or
    /// "https://127.0.0.1:PORT"; port 0 picks a free one). HTTPS uses <paramref name="certificate"/>,
    /// or a new development certificate when none is given.
    /// </summary>
    /// <exception cref="ArgumentException">The URL is not a loopback address, or plain HTTP for a service that needs HTTPS.</exception>
    public static async Task<OnlineServerHost> StartAsync(IOnlineService service, string url, X509Certificate2? certificate = null, LogLevel logLevel = LogLevel.Warning)
    {
        ArgumentNullException.ThrowIfNull(service);
        if (AddressProblem(url, service.RequiresHttps) is { } problem)
        {
            throw new ArgumentException(problem, nameof(url));
        }
        var uri = new Uri(url);
        var https = uri.Scheme == Uri.UriSchemeHttps;
        if (https)
        {
            certificate ??= DevCertificate.Create();
        }
        var address = uri.Host == "localhost" ? IPAddress.Loopback : IPAddress.Parse(uri.Host.Trim('[', ']'));
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(logLevel);
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(address, uri.Port, listen =>
        {
            if (https)
            {
                listen.UseHttps(certificate!);
            }
        }));
        var app = builder.Build();
        OnlineServerHost? host = null;
        app.Use(async (context, next) =>
        {
            await next(context);
            host?.RequestServed?.Invoke(context.Request.Method, context.Request.Path.Value ?? "/", context.Response.StatusCode);
        });
        service.Map(app);
        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        host = new OnlineServerHost(app, service, bound.TrimEnd('/'), https ? certificate : null);
        return host;
    }

    /// <summary>Why <paramref name="url"/> cannot be served, or null when it is a loopback address of a fitting scheme.</summary>
    public static string? AddressProblem(string url, bool httpsOnly)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return $"\"{url}\" is not an http:// or https:// address such as https://127.0.0.1:8443";
        }
        if (httpsOnly && uri.Scheme != Uri.UriSchemeHttps)
        {
            return $"\"{url}\" is plain HTTP: this service is served over https:// only";
        }
        var loopback = uri.Host == "localhost" || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
        return loopback ? null : $"\"{url}\" is not a loopback address: the stand-ins listen on 127.0.0.1, [::1] or localhost only";
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
