using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Karst.Benchmarks.ScriptRuntime;

/// <summary>
/// The script start host (<c>bench/Karst.ScriptStartHost</c>), published ReadyToRun as the player is, once
/// by the process that runs the benchmarks (before any benchmark process starts), into a folder of its own
/// that the benchmark processes find through an environment variable. Each run of it is a fresh process.
/// </summary>
public static class PublishedScriptHost
{
    public const string FolderVariable = "KARST_BENCH_SCRIPT_HOST";

    private const string Project = "bench/Karst.ScriptStartHost/Karst.ScriptStartHost.csproj";
    private const string Name = "Karst.ScriptStartHost";

    /// <summary>Publishes the host into a new folder under the temp folder and sets <see cref="FolderVariable"/>; returns the folder.</summary>
    public static string Publish()
    {
        var root = typeof(PublishedScriptHost).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "RepoRoot").Value!;
        var folder = Path.Combine(Path.GetTempPath(), "karst-bench-script-host-" + Guid.NewGuid().ToString("N"));
        Console.WriteLine($"// Publishing the script start host (ReadyToRun) into {folder} ...");
        var (code, output) = Execute("dotnet", ["publish", Path.Combine(root, Project), "-c", "Release", "-o", folder, "--nologo"]);
        if (code != 0)
        {
            throw new InvalidOperationException($"Publishing {Project} failed ({code}):\n{output}");
        }
        Environment.SetEnvironmentVariable(FolderVariable, folder);
        return folder;
    }

    /// <summary>Runs the published host with <paramref name="arguments"/> in a fresh process; returns its line, or fails with what it printed.</summary>
    public static string Run(params string[] arguments)
    {
        var folder = Environment.GetEnvironmentVariable(FolderVariable) is { Length: > 0 } published && Directory.Exists(published)
            ? published
            : throw new InvalidOperationException($"No published script host: run the benchmarks through Program.Main, which publishes it ({FolderVariable}).");
        var (code, output) = Execute(Path.Combine(folder, OperatingSystem.IsWindows() ? Name + ".exe" : Name), arguments);
        return code == 0 ? output.Trim() : throw new InvalidOperationException($"The script start host failed ({code}): {output}");
    }

    private static (int Code, string Output) Execute(string file, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start.");
        var error = new StringBuilder();
        process.ErrorDataReceived += (_, line) => error.AppendLine(line.Data);
        process.BeginErrorReadLine();
        var output = process.StandardOutput.ReadToEnd();
        // Also waits until the error stream has been read to its end.
        process.WaitForExit();
        return (process.ExitCode, output + error);
    }
}
