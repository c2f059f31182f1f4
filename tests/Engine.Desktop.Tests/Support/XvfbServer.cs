using System.ComponentModel;
using System.Diagnostics;

namespace Karst.Engine.Desktop.Tests.Support;

/// <summary>
/// An X server of our own for one test: Xvfb on the first free display number, pointed to by DISPLAY,
/// ended by its process id on dispose (the previous DISPLAY comes back).
/// </summary>
internal sealed class XvfbServer : IDisposable
{
    private readonly Process process;
    private readonly string? previousDisplay;

    private XvfbServer(Process process, int display)
    {
        this.process = process;
        Display = display;
        previousDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        NativeEnvironment.Set("DISPLAY", $":{display}");
    }

    public int Display { get; }

    public static bool IsInstalled => FindExecutable("Xvfb") is not null;

    /// <summary>Starts Xvfb and waits (at most 10 seconds) until its socket answers.</summary>
    public static XvfbServer Start()
    {
        var executable = FindExecutable("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed.");
        for (var display = 90; display < 190; display++)
        {
            if (InUse(display))
            {
                continue;
            }
            var info = new ProcessStartInfo(executable) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{display}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            {
                info.ArgumentList.Add(a);
            }
            Process process;
            try
            {
                process = Process.Start(info)!;
            }
            catch (Win32Exception)
            {
                throw new InvalidOperationException("Xvfb could not be started.");
            }
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (DateTime.UtcNow < deadline)
            {
                if (Answers(display))
                {
                    return new XvfbServer(process, display);
                }
                // Waits on the process (returns early if it ends, e.g. the display was taken meanwhile).
                if (process.WaitForExit(50))
                {
                    break;
                }
            }
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(2000);
            }
        }
        throw new InvalidOperationException("No free display number for Xvfb was found between :90 and :189.");
    }

    /// <summary>
    /// Whether a running X server holds the display. A lock whose process has ended (a server killed
    /// with its test run) does not count: Xvfb replaces such a stale lock itself.
    /// </summary>
    private static bool InUse(int display)
    {
        var lockFile = $"/tmp/.X{display}-lock";
        if (!File.Exists(lockFile))
        {
            return File.Exists($"/tmp/.X11-unix/X{display}");
        }
        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || IsRunning(pid);
        }
        catch (IOException)
        {
            return true;
        }
    }

    /// <summary>Whether an X server accepts connections on the display's socket (a socket file left by a killed server does not).</summary>
    private static bool Answers(int display)
    {
        var path = $"/tmp/.X11-unix/X{display}";
        if (!File.Exists(path))
        {
            return false;
        }
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        try
        {
            socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static string? FindExecutable(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':').Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        NativeEnvironment.Set("DISPLAY", previousDisplay);
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }
        process.Dispose();
    }
}
