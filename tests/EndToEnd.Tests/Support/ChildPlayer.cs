using System.Diagnostics;
using System.Text;
using Karst.Play;

namespace Karst.EndToEnd.Tests.Support;

/// <summary>The real player as a child process (the build beside the tests), its output collected; ended by its id on dispose.</summary>
public sealed class ChildPlayer : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    public ChildPlayer(params string[] args)
        : this(PlayerProcess.StartInfo(args))
    {
    }

    /// <summary>A player started by <paramref name="start"/> (a wrapper that runs it), its output collected.</summary>
    public ChildPlayer(ProcessStartInfo start)
    {
        ArgumentNullException.ThrowIfNull(start);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        // A window test of this process may have set a display; the child runs headless or not at all.
        start.Environment.Remove("DISPLAY");
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    /// <summary>Waits for the process to end (at most <paramref name="seconds"/>) and returns its exit code.</summary>
    public int WaitForExit(int seconds = 60)
    {
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(seconds)), $"The player did not end within {seconds} s:\n{Output}");
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Waits until the condition holds while the process runs.</summary>
    public void WaitUntil(Func<bool> condition, string what, int seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.False(process.HasExited, $"The player ended before {what}:\n{Output}");
            Assert.True(DateTime.UtcNow < deadline, $"{what} did not happen within {seconds} s:\n{Output}");
            process.WaitForExit(TimeSpan.FromMilliseconds(25));
        }
    }

    /// <summary>Ends the process at once, by its id, as a crash or a killed app would end.</summary>
    public void Kill()
    {
        process.Kill();
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            Kill();
        }
        process.Dispose();
    }

    private void Add(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (output)
        {
            output.AppendLine(line);
        }
    }
}
