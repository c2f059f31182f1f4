using System.Diagnostics;

namespace Karst.Testing;

/// <summary>The standard zstd command (Debian's package "zstd"), the peer that checks the content builder's compressed copies and patches.</summary>
public static class ZstdTool
{
    /// <summary>Why zstd tests are skipped on a machine without it.</summary>
    public const string MissingMessage = "zstd is not installed: install the Debian package \"zstd\"";

    /// <summary>The zstd program, or null when it is not installed.</summary>
    public static string? Executable { get; } = new[] { "/usr/bin/zstd", "/usr/local/bin/zstd", "/bin/zstd" }.FirstOrDefault(File.Exists);

    /// <summary>Runs zstd quietly with <paramref name="args"/>; throws with what it said when it fails.</summary>
    public static void Run(params string[] args)
    {
        var info = new ProcessStartInfo(Executable ?? throw new InvalidOperationException(MissingMessage))
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args.Prepend("-q"))
        {
            info.ArgumentList.Add(arg);
        }
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"zstd {string.Join(' ', args)} failed ({process.ExitCode}): {errors}");
        }
    }
}
