using System.Net.WebSockets;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Karst.Testing;

namespace Karst.Benchmarks.Net;

/// <summary>
/// One emit with an acknowledgement through the shell's socket.io client against the reference
/// socket.io server (the npm package run by node, which acknowledges with the event's own values),
/// against a bare <see cref="ClientWebSocket"/> sending the same JSON to a plain WebSocket echo
/// endpoint of the same node process and reading it back. The client's callbacks run on its socket
/// thread, as a caller that awaits the acknowledgement off the main thread has them. Target: at most 1.5x.
/// </summary>
[MemoryDiagnoser]
public class SocketRoundTripBenchmarks
{
    private static readonly ScoreReport Report = new(3, 12_345, "张三", [120, 80, 45]);

    private readonly byte[] received = new byte[4096];
    private NodePeer server = null!;
    private SocketIOClient client = null!;
    private ClientWebSocket echo = null!;
    private byte[] payload = null!;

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
        echo = new ClientWebSocket();
        await echo.ConnectAsync(new Uri($"ws://127.0.0.1:{server.Port}/echo"), CancellationToken.None);
        // The bytes of the event's JSON as the client writes it: the same payload on both paths.
        payload = JsonSerializer.SerializeToUtf8Bytes(new object[] { "score", Report }, new JsonSerializerOptions(JsonSerializerDefaults.Web));
        var ack = await client.EmitWithAckAsync("score", Report);
        if (!ack.Succeeded || ack.GetValue<ScoreReport>() is not { Score: 12_345 } || await BareEcho() != payload.Length)
        {
            throw new InvalidOperationException("The acknowledgement or the echo did not bring the report back.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        echo.Dispose();
        client.Dispose();
        server.Dispose();
    }

    [Benchmark(Baseline = true)]
    public async Task<int> BareEcho()
    {
        await echo.SendAsync(payload, WebSocketMessageType.Text, true, CancellationToken.None);
        var length = 0;
        ValueWebSocketReceiveResult result;
        do
        {
            result = await echo.ReceiveAsync(received.AsMemory(length), CancellationToken.None);
            length += result.Count;
        }
        while (!result.EndOfMessage);
        return length;
    }

    [Benchmark]
    public async Task<int> EmitWithAck() => (await client.EmitWithAckAsync("score", Report)).Count;
}
