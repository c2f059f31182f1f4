using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.Versioning;

namespace Karst.Play.Launcher;

/// <summary>
/// Runs the main job (tools/Play/Job) with this command's arguments and ends with its exit code.
/// The job is built first when its inputs changed since the last build this launcher made: any file
/// under src/ or tools/ (but build output) or one of the repository's build settings, compared by
/// their number and newest write time. A run with nothing changed thus starts the job at once,
/// without the build's checks of its dozen projects.
/// </summary>
internal static class JobLauncher
{
    /// <summary>The job's project, from the repository's root.</summary>
    public const string JobProject = "tools/Play/Job/Karst.Play.Job.csproj";

    private static readonly string[] InputFolders = ["src", "tools"];
    private static readonly string[] InputFiles = ["Directory.Build.props", "Directory.Packages.props", "global.json", "BannedSymbols.txt", ".editorconfig", "NuGet.config"];

    public static int Run(string[] args)
    {
        var repository = RepositoryFolder.Find();
        if (repository is null)
        {
            Console.Error.WriteLine(RepositoryFolder.NotFound);
            return 1;
        }
        var configuration = typeof(JobLauncher).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        var output = Path.Combine(repository, Path.GetDirectoryName(JobProject)!, "bin", configuration, TargetFolder());
        var job = Path.Combine(output, "Karst.Play.dll");
        var stamp = Path.Combine(output, "launcher-inputs.txt");
        var inputs = Inputs(repository);
        if (!File.Exists(job) || !File.Exists(stamp) || File.ReadAllText(stamp) != inputs)
        {
            Console.WriteLine("Building the main job and the player (their sources changed since the last run)...");
            if (Start(["build", Path.Combine(repository, JobProject), "-c", configuration, "-nologo", "-v:q"]) is var built and not 0)
            {
                Console.Error.WriteLine($"The main job does not build (dotnet build ended with {built}); see above.");
                return 1;
            }
            File.WriteAllText(stamp, inputs);
        }
        // Ctrl+C reaches the job too; the launcher waits for it to end and passes on its code.
        Console.CancelKeyPress += (_, e) => e.Cancel = true;
        return Start([job, .. args]);
    }

    /// <summary>The inputs' fingerprint: how many files there are and the newest write time.</summary>
    internal static string Inputs(string repository)
    {
        long newest = 0;
        var count = 0;
        foreach (var file in InputFolders.SelectMany(f => FilesUnder(Path.Combine(repository, f)))
            .Concat(InputFiles.Select(f => Path.Combine(repository, f)).Where(File.Exists)))
        {
            count++;
            newest = Math.Max(newest, File.GetLastWriteTimeUtc(file).Ticks);
        }
        return string.Create(CultureInfo.InvariantCulture, $"{count} {newest}");
    }

    /// <summary>The files under a folder, but not in build output ("bin", "obj").</summary>
    private static IEnumerable<string> FilesUnder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            yield break;
        }
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            yield return file;
        }
        foreach (var child in Directory.EnumerateDirectories(folder).Where(d => Path.GetFileName(d) is not ("bin" or "obj")))
        {
            foreach (var file in FilesUnder(child))
            {
                yield return file;
            }
        }
    }

    /// <summary>Runs dotnet with <paramref name="arguments"/>, sharing this console, and returns its exit code.</summary>
    private static int Start(IEnumerable<string> arguments)
    {
        var host = Environment.ProcessPath is { } current && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
        var start = new ProcessStartInfo(host) { UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started.");
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>"net10.0" for the framework this launcher runs on, which the job targets too.</summary>
    private static string TargetFolder()
    {
        var version = new FrameworkName(AppContext.TargetFrameworkName!).Version;
        return $"net{version.Major}.{version.Minor}";
    }
}
