using System.Net.Sockets;

namespace Karst.Engine.Desktop;

/// <summary>
/// Tells whether an X display can be reached before a window is opened: opening one without a display
/// ends the process in native code, where no .NET handler can catch it.
/// </summary>
public static class DisplayProbe
{
    /// <summary>True when a window can be opened; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool IsAvailable(out string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = string.Empty;
            return true;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            reason = "no display: the DISPLAY variable is not set (start an X server, or run under Xvfb).";
            return false;
        }
        if (!TryParse(display, out var host, out var number))
        {
            reason = $"no display: DISPLAY '{display}' is not of the form [host]:number.";
            return false;
        }
        if (CanConnect(host, number))
        {
            reason = string.Empty;
            return true;
        }
        reason = $"no display: the X server of DISPLAY '{display}' does not answer.";
        return false;
    }

    internal static bool TryParse(string display, out string host, out int number)
    {
        host = string.Empty;
        number = -1;
        var colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return false;
        }
        host = display[..colon];
        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.');
        return int.TryParse(dot >= 0 ? rest[..dot] : rest, out number) && number >= 0;
    }

    private static bool CanConnect(string host, int number)
    {
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{number}"));
                return true;
            }
            using var tcp = new TcpClient();
            var attempt = tcp.BeginConnect(host, 6000 + number, null, null);
            return attempt.AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
