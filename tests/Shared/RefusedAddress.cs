using System.Net;
using System.Net.Sockets;

namespace Karst.Testing;

/// <summary>
/// A loopback port on which nothing listens, for the whole test run. A socket holds the port bound
/// and never listens, so connections are refused; and while it is bound, the system never hands the
/// port out to a program that asks for a free one (as a port that was found free and let go could be).
/// </summary>
public static class RefusedAddress
{
    private static readonly Socket Holder = Bind();

    public static int Port => ((IPEndPoint)Holder.LocalEndPoint!).Port;

    /// <summary>"http://127.0.0.1:port/" followed by <paramref name="path"/>.</summary>
    public static string Url(string path) => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    private static Socket Bind()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }
}
