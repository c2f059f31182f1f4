using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Karst.Tests.Net;

/// <summary>
/// A WebSocket server on a free loopback port whose every connection to /socket.io/ is handled by a
/// script of the test: for sending the client what no correct socket.io server would.
/// </summary>
internal sealed class ScriptedSocketServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private int connections;

    private ScriptedSocketServer(WebApplication app) => this.app = app;

    public string Url { get; private set; } = "";

    /// <summary>How many connections the server has accepted.</summary>
    public int Connections => Volatile.Read(ref connections);

    /// <summary>Starts the server; <paramref name="script"/> gets each connection with its number (from 1) and ends it by returning.</summary>
    public static async Task<ScriptedSocketServer> StartAsync(Func<ScriptedConnection, int, Task> script)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new ScriptedSocketServer(app);
        app.UseWebSockets();
        app.Map("/socket.io/", async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            await script(new ScriptedConnection(socket), Interlocked.Increment(ref server.connections));
        });
        await app.StartAsync();
        server.Url = app.Urls.Single().TrimEnd('/');
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>One connection of a <see cref="ScriptedSocketServer"/>.</summary>
internal sealed class ScriptedConnection(WebSocket socket)
{
    /// <summary>Sends the handshake (pinging rarely, so that pings stay out of the script) and answers the client's CONNECT.</summary>
    public async Task OpenAndJoinAsync(int maxPayload = 1_000_000)
    {
        await TextAsync($$"""0{"sid":"scripted","upgrades":[],"pingInterval":60000,"pingTimeout":60000,"maxPayload":{{maxPayload}}}""");
        var connect = await ReceiveAsync();
        Assert.StartsWith("40", connect);
        await TextAsync("""40{"sid":"s1"}""");
    }

    public Task TextAsync(string text) => socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    public Task BinaryAsync(byte[] data) => socket.SendAsync(data, WebSocketMessageType.Binary, true, CancellationToken.None);

    /// <summary>The next text message, or none when the client closed.</summary>
    public async Task<string?> ReceiveAsync()
    {
        var buffer = new byte[64 * 1024];
        var length = 0;
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return null;
            }
            length += result.Count;
            if (result.EndOfMessage)
            {
                return Encoding.UTF8.GetString(buffer, 0, length);
            }
        }
    }

    /// <summary>Reads until the client closes the connection.</summary>
    public async Task DrainAsync()
    {
        try
        {
            while (await ReceiveAsync() is not null)
            {
            }
        }
        catch (WebSocketException)
        {
            // The client went away without a close handshake.
        }
    }
}
