using System.Net.WebSockets;
using System.Text.Encodings.Web;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Karst.Testing;

namespace Karst.Benchmarks.Net;

/// <summary>
/// One emit with an acknowledgement through the shell's socket.io client against the reference
/// socket.io server (the npm package run by node, which acknowledges with the event's own values),
/// against a bare <see cref="ClientWebSocket"/> sending the same JSON to a plain WebSocket echo
/// endpoint of the same node process and reading it back. The client's callbacks run on its socket
/// thread, as a caller that awaits the acknowledgement off the main thread has them. Target: at most
/// 1.5x. A third case speaks the same exchange by hand over a bare <see cref="ClientWebSocket"/> (the
/// event with a fixed acknowledgement id, the acknowledgement read back), which shows the reference
/// server's own share of the cost.
/// </summary>
[MemoryDiagnoser]
public class SocketRoundTripBenchmarks
{
    private static readonly ScoreReport Report = new(3, 12_345, "张三", [120, 80, 45]);
    private static readonly byte[] Pong = "3"u8.ToArray();

    private readonly byte[] received = new byte[4096];
    private NodePeer server = null!;
    private SocketIOClient client = null!;
    private ClientWebSocket echo = null!;
    private ClientWebSocket byHand = null!;
    private byte[] payload = null!;
    private byte[] eventPacket = null!;

    /// <summary>A score report, the kind of event the game sends with an acknowledgement.</summary>
    public sealed record ScoreReport(int Round, long Score, string Name, int[] Kills);

    [GlobalSetup]
    public async Task Setup()
    {
        server = NodePeer.StartServer(new { quiet = true });
        client = new SocketIOClient(server.Url, new SocketIOOptions { CallbackThread = SocketCallbackThread.SocketThread });
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        client.StatusChanged += status =>
        {
            if (status.State == SocketIOState.Connected)
            {
                connected.TrySetResult();
            }
        };
        client.Connect();
        await connected.Task.WaitAsync(TimeSpan.FromSeconds(20));
        echo = await Open("/echo");
        byHand = await Open("/socket.io/?EIO=4&transport=websocket");
        await ReceiveWhole(byHand);
        await byHand.SendAsync("40"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        await ReceiveWhole(byHand);
        // The bytes of the event's JSON as the client writes it: the same payload on every path.
        payload = JsonSerializer.SerializeToUtf8Bytes(new object[] { "score", Report }, new JsonSerializerOptions(JsonSerializerDefaults.Web) { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        eventPacket = [.. "421"u8, .. payload];
        var ack = await client.EmitWithAckAsync("score", Report);
        // The acknowledgement by hand, "431[{...}]", holds the report as the event's ["score",{...}] does.
        var byHandLength = "431[".Length + payload.Length - "[\"score\",".Length;
        if (!ack.Succeeded || ack.GetValue<ScoreReport>() is not { Score: 12_345 } || await BareEcho() != payload.Length || await ByHand() != byHandLength)
        {
            throw new InvalidOperationException("The acknowledgement or the echo did not bring the report back.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        echo.Dispose();
        byHand.Dispose();
        client.Dispose();
        server.Dispose();
    }

    [Benchmark(Baseline = true)]
    public async Task<int> BareEcho()
    {
        await echo.SendAsync(payload, WebSocketMessageType.Text, true, CancellationToken.None);
        return await ReceiveWhole(echo);
    }

    [Benchmark]
    public async Task<int> EmitWithAck() => (await client.EmitWithAckAsync("score", Report)).Count;

    [Benchmark]
    public async Task<int> ByHand()
    {
        await byHand.SendAsync(eventPacket, WebSocketMessageType.Text, true, CancellationToken.None);
        while (true)
        {
            var length = await ReceiveWhole(byHand);
            if (received[0] == (byte)'4')
            {
                return length;
            }
            // A ping of the server's came first.
            await byHand.SendAsync(Pong, WebSocketMessageType.Text, true, CancellationToken.None);
        }
    }

    private async Task<ClientWebSocket> Open(string path)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{server.Port}{path}"), CancellationToken.None);
        return socket;
    }

    private async Task<int> ReceiveWhole(ClientWebSocket socket)
    {
        var length = 0;
        ValueWebSocketReceiveResult result;
        do
        {
            result = await socket.ReceiveAsync(received.AsMemory(length), CancellationToken.None);
            length += result.Count;
        }
        while (!result.EndOfMessage);
        return length;
    }
}
