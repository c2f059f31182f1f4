using Karst.DevServer;

namespace Karst.Tests.Support;

/// <summary>
/// One folder served at once by the development server's update server (in-process) and by a real
/// nginx (when installed), so that the same download tests run against both.
/// </summary>
public sealed class UpdateServers : IAsyncLifetime
{
    public const string Dev = "dev";
    public const string Nginx = "nginx";

    private readonly RequestLog devRequests = new();
    private DevServerHost? dev;
    private NginxServer? nginx;

    public string Root { get; } = Directory.CreateTempSubdirectory("karst-update-").FullName;

    public static TheoryData<string> Kinds => [Dev, Nginx];

    /// <summary>The base URL and request log of one server; skips the test when nginx is asked for and missing.</summary>
    public (string BaseUrl, RequestLog Requests) Get(string kind)
    {
        if (kind == Dev)
        {
            return (dev!.Url, devRequests);
        }
        Skip.If(nginx is null, NginxServer.MissingMessage);
        return (nginx!.BaseUrl, new RequestLog(() => nginx.Requests().Select(r => (r.Path, r.Range))));
    }

    public async Task InitializeAsync()
    {
        dev = await DevServerHost.StartAsync(new UpdateServer(Root), "http://127.0.0.1:0");
        dev.RequestServed += r => devRequests.Add(r.Path, r.Range);
        if (NginxServer.Executable is not null)
        {
            nginx = NginxServer.Start(Root);
        }
    }

    public async Task DisposeAsync()
    {
        nginx?.Dispose();
        if (dev is not null)
        {
            await dev.DisposeAsync();
        }
        Directory.Delete(Root, recursive: true);
    }
}
