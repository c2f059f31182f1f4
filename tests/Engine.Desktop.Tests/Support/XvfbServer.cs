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
            if (IsTaken(display))
            {
                continue;
            }
            var info = new ProcessStartInfo(executable) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // -noreset: an X server resets when its last client leaves, and refuses connections while it
            // does; the display probe's connection leaving would make the window's own fail now and then.
            foreach (var a in new[] { $":{display}", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" })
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
                // Another run may have started a server on the same number at the same moment: the
                // display is ours only when its lock names our process.
                if (File.Exists(SocketFile(display)) && OwnsLock(display, process))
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
    /// Whether another X server holds the display: its lock names a running process. A lock left by a
    /// server that was killed (its process is gone) is removed with its socket, as X servers do.
    /// </summary>
    private static bool IsTaken(int display)
    {
        var lockFile = LockFile(display);
        if (!File.Exists(lockFile))
        {
            return File.Exists(SocketFile(display));
        }
        try
        {
            if (int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) && IsRunning(pid))
            {
                return true;
            }
            File.Delete(lockFile);
            File.Delete(SocketFile(display));
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static bool OwnsLock(int display, Process process)
    {
        try
        {
            return int.TryParse(File.ReadAllText(LockFile(display)).Trim(), out var pid) && pid == process.Id && !process.HasExited;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var other = Process.GetProcessById(pid);
            return !other.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static string LockFile(int display) => $"/tmp/.X{display}-lock";

    private static string SocketFile(int display) => $"/tmp/.X11-unix/X{display}";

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
        // Killed, the server leaves its lock and socket behind: they are ours to remove.
        foreach (var file in new[] { LockFile(Display), SocketFile(Display) })
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next server, which sees that its process is gone.
            }
        }
    }
}
