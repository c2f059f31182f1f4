using Karst.ContentBuilder;
using Karst.DevServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;

namespace Karst.EndToEnd.Tests.Support;

/// <summary>
/// An update server's folder for one test, served by the development server, a real nginx or a
/// server of the test's own that can answer chosen paths differently (errors, HTML, a hold). Versions
/// are published from the built game's download folders; the version file names the running server.
/// </summary>
public sealed class UpdateSite : IAsyncDisposable
{
    public const string Dev = "dev";
    public const string Nginx = "nginx";
    public const string Scripted = "scripted";

    private readonly TempFolder folder = new();
    private readonly List<(string Path, string? Range, int Status)> served = [];
    private DevServerHost? dev;
    private NginxServer? nginx;
    private WebApplication? scripted;

    private UpdateSite()
    {
    }

    public static TheoryData<string> Kinds => [Dev, Nginx];

    public string Root => folder.Path;

    public string Url { get; private set; } = string.Empty;

    /// <summary>Answers for chosen paths of the scripted server: returns true when it answered the request itself.</summary>
    public Func<HttpContext, Task<bool>>? Script { get; set; }

    /// <summary>A development site serving version 2, and a device in <paramref name="dataPath"/> that took it on a first start (the download accepted).</summary>
    public static async Task<UpdateSite> Version2AcceptedAsync(BuiltGame game, string dataPath)
    {
        var site = await StartAsync(Dev);
        try
        {
            site.Publish(2, game.Version2Downloads);
            using var first = new PlayerRun(game.Content.Package, dataPath, site.Url);
            first.ExpectDialogWhere(d => d.Texts.Ok == UpdaterTexts.DownLoad).OnClickOk();
            first.UntilHandedOver();
            return site;
        }
        catch
        {
            await site.DisposeAsync();
            throw;
        }
    }

    /// <summary>Starts a server of <paramref name="kind"/> over an empty folder; nginx takes extra server directives. Skips the test when nginx is asked for and missing.</summary>
    public static async Task<UpdateSite> StartAsync(string kind, string nginxDirectives = "")
    {
        var site = new UpdateSite();
        switch (kind)
        {
            case Dev:
                site.dev = await DevServerHost.StartAsync(new UpdateServer(site.Root), "http://127.0.0.1:0");
                site.dev.RequestServed += r => site.Add(r.Path, r.Range, r.Status);
                site.Url = site.dev.Url;
                break;
            case Nginx:
                Skip.If(NginxServer.Executable is null, NginxServer.MissingMessage);
                site.nginx = NginxServer.Start(site.Root, nginxDirectives);
                site.Url = site.nginx.BaseUrl;
                break;
            default:
                await site.StartScriptedAsync();
                break;
        }
        return site;
    }

    /// <summary>
    /// Copies a download folder in as version <paramref name="version"/> and points the version file
    /// at it; with <paramref name="forms"/> its compressed copies and patches (zstd/) too, else the
    /// listed files only, as a folder published without them.
    /// </summary>
    public string Publish(int version, string downloads, bool forms = false)
    {
        var target = Path.Combine(Root, "DLC", version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(downloads))
        {
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)), overwrite: true);
        }
        if (forms)
        {
            Directory.CreateDirectory(Path.Combine(target, ContentForms.Folder));
            foreach (var file in Directory.GetFiles(Path.Combine(downloads, ContentForms.Folder)))
            {
                File.Copy(file, Path.Combine(target, ContentForms.Folder, Path.GetFileName(file)), overwrite: true);
            }
        }
        OutputLayout.WriteVersionFile(Path.Combine(Root, OutputLayout.VersionFileName), version, Url, BuildOptions.DefaultAppVersion);
        return target;
    }

    /// <summary>The requests answered so far: path, "Range" header, status.</summary>
    public IReadOnlyList<(string Path, string? Range, int Status)> Requests()
    {
        if (nginx is not null)
        {
            return [.. nginx.Requests().Select(r => (r.Path, r.Range, r.Status))];
        }
        lock (served)
        {
            return [.. served];
        }
    }

    /// <summary>The body bytes nginx logged as sent for the requests of <paramref name="paths"/> (an nginx site only).</summary>
    public long ServedBytes(IReadOnlySet<string> paths) =>
        (nginx ?? throw new InvalidOperationException("Only nginx logs the bytes it sent.")).Requests().Where(r => paths.Contains(r.Path)).Sum(r => r.Bytes);

    public async ValueTask DisposeAsync()
    {
        nginx?.Dispose();
        if (dev is not null)
        {
            await dev.DisposeAsync();
        }
        if (scripted is not null)
        {
            await scripted.StopAsync();
            await scripted.DisposeAsync();
        }
        folder.Dispose();
    }

    private void Add(string path, string? range, int status)
    {
        lock (served)
        {
            served.Add((path, range, status));
        }
    }

    private async Task StartScriptedAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.Use(async (context, next) =>
        {
            if (Script is not { } script || !await script(context))
            {
                await next(context);
            }
            Add(context.Request.Path.Value ?? "/", context.Request.Headers.Range.Count > 0 ? context.Request.Headers.Range.ToString() : null, context.Response.StatusCode);
        });
        app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(Root), ServeUnknownFileTypes = true });
        await app.StartAsync();
        scripted = app;
        Url = app.Urls.First().TrimEnd('/');
    }
}
