using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace Karst.Tests.Support;

/// <summary>
/// A Kestrel server on a free loopback port that serves a fresh folder of files as its subclass maps
/// it; the folder goes with the server. Every request's path and "Range" header is logged as it arrives.
/// </summary>
public abstract class LoopbackKestrel(string folderPrefix) : IAsyncLifetime
{
    private WebApplication? app;

    public string Root { get; } = Directory.CreateTempSubdirectory(folderPrefix).FullName;

    public string BaseUrl { get; private set; } = "";

    public RequestLog Requests { get; } = new();

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        app.Use(async (context, next) =>
        {
            Requests.Add(context.Request.Path.Value!, context.Request.Headers.Range.Count > 0 ? context.Request.Headers.Range.ToString() : null);
            await next(context);
        });
        Map(app);
        await app.StartAsync();
        BaseUrl = app.Urls.Single().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        Stopping();
        if (app is not null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
        Directory.Delete(Root, recursive: true);
    }

    /// <summary>Maps the server's endpoints.</summary>
    protected abstract void Map(WebApplication app);

    /// <summary>Lets requests that wait for the test end, before the server stops.</summary>
    protected virtual void Stopping()
    {
    }
}
