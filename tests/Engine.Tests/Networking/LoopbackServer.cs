using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Karst.Engine.Tests.Networking;

/// <summary>
/// A Kestrel server on loopback for the web request tests: static files with Range support under
/// "/files", the same files without Range under "/whole", error statuses, a body that never ends,
/// and an echo of POST bodies.
/// </summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    public const int SmallLength = 1000;
    public const int LargeLength = 6 * 1024 * 1024;

    private WebApplication? app;

    /// <summary>The folder served under "/files"; tests also read it through "file://" URLs.</summary>
    public string Root { get; } = Directory.CreateTempSubdirectory("karst-web-").FullName;

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>Deterministic content whose bytes differ between neighbouring blocks, so a reordering shows.</summary>
    public static byte[] Pattern(int length)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
        {
            bytes[i] = (byte)(i * 31 + (i >> 8) * 17 + (i >> 16) * 5);
        }
        return bytes;
    }

    /// <summary>A loopback URL on which nothing listens, for as long as the tests run.</summary>
    public static string RefusedUrl() => Karst.Testing.RefusedAddress.Url("nothing");

    public async Task InitializeAsync()
    {
        File.WriteAllBytes(Path.Combine(Root, "small.bin"), Pattern(SmallLength));
        File.WriteAllBytes(Path.Combine(Root, "large.bin"), Pattern(LargeLength));

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = Root });
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        var stopping = app.Lifetime.ApplicationStopping;

        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Root),
            RequestPath = "/files",
            ServeUnknownFileTypes = true,
        });
        app.MapGet("/whole/{name}", (string name) =>
            Results.File(Path.Combine(Root, name), "application/octet-stream", enableRangeProcessing: false));
        app.MapGet("/status/{code:int}", (int code) => Results.Text($"status {code}", statusCode: code));
        app.MapGet("/slow", async (HttpContext context) =>
        {
            context.Response.ContentLength = SmallLength;
            await context.Response.Body.WriteAsync(new byte[10]);
            await context.Response.Body.FlushAsync();
            using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
            await Task.Delay(Timeout.Infinite, either.Token);
        });
        app.MapPost("/echo", async (HttpContext context) =>
        {
            context.Response.Headers["X-Echo-Content-Type"] = context.Request.ContentType;
            context.Response.ContentType = "application/octet-stream";
            await context.Request.Body.CopyToAsync(context.Response.Body);
        });

        await app.StartAsync();
        BaseUrl = app.Urls.Single().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        if (app is not null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
        Directory.Delete(Root, recursive: true);
    }
}

[CollectionDefinition(Name)]
public sealed class LoopbackServerCollection : ICollectionFixture<LoopbackServer>
{
    public const string Name = "Loopback server";
}
