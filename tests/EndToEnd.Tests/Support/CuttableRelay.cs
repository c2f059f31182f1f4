using System.Net;
using System.Net.Sockets;

namespace Karst.EndToEnd.Tests.Support;

/// <summary>
/// A TCP relay from a free loopback port to a server's, which a test cuts and mends: <see cref="Cut"/>
/// breaks every connection through it and closes new ones as they come, as a lost network does,
/// until <see cref="Mend"/>. The bytes pass as they are (TLS too, so a client still checks the
/// server's certificate). Disposing stops it.
/// </summary>
internal sealed class CuttableRelay : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Uri target;
    private readonly List<(TcpClient In, TcpClient Out)> pairs = [];
    private readonly CancellationTokenSource stop = new();
    private volatile bool cut;
    private int refused;

    /// <summary>A relay to the server at <paramref name="url"/> (scheme, host and port), listening at once.</summary>
    public CuttableRelay(string url)
    {
        target = new Uri(url);
        listener.Start();
        _ = AcceptAsync();
    }

    /// <summary>The server's address with the relay's port in place of its own.</summary>
    public string Url => $"{target.Scheme}://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>Connections relayed so far.</summary>
    public int Relayed { get; private set; }

    /// <summary>Connections closed as they came while cut.</summary>
    public int Refused => Volatile.Read(ref refused);

    public void Cut()
    {
        cut = true;
        lock (pairs)
        {
            foreach (var (from, to) in pairs)
            {
                from.Dispose();
                to.Dispose();
            }
            pairs.Clear();
        }
    }

    public void Mend() => cut = false;

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        Cut();
        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var from = await listener.AcceptTcpClientAsync(stop.Token);
                if (cut)
                {
                    from.Dispose();
                    Interlocked.Increment(ref refused);
                    continue;
                }
                var to = new TcpClient();
                try
                {
                    await to.ConnectAsync(target.Host, target.Port, stop.Token);
                }
                catch (SocketException)
                {
                    from.Dispose();
                    to.Dispose();
                    continue;
                }
                lock (pairs)
                {
                    pairs.Add((from, to));
                    Relayed++;
                }
                _ = PumpAsync(from, to);
                _ = PumpAsync(to, from);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // Stopped.
        }
    }

    /// <summary>Copies one direction until either end closes; then closes both.</summary>
    private async Task PumpAsync(TcpClient from, TcpClient to)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream(), stop.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // Cut, or an end closed.
        }
        from.Dispose();
        to.Dispose();
    }
}
