using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Karst.ContentBuilder;

/// <summary>Compiles the hot-fix assembly's project and names the assembly it made.</summary>
internal interface IGameCompiler
{
    /// <summary>Builds the project with the compile symbols <paramref name="defines"/> added and returns the path of its "HotUpdateScripts.dll".</summary>
    /// <exception cref="BuildException">The project does not compile; the message holds the compiler's errors.</exception>
    string Compile(string projectFile, IReadOnlyList<string> defines);
}

/// <summary>
/// Runs <c>dotnet build -c Release</c> on the project as a child process and reads the assembly's
/// path from the line "HotUpdateScripts -> .../HotUpdateScripts.dll" of its output. Build servers
/// are switched off, so that no compiler or build node outlives the build (a CI job ends clean).
/// Compile symbols go in as the property "ContentDefines", with which the game's project adds them
/// and builds into folders of their own, so that builds of different versions stay incremental.
/// </summary>
internal sealed partial class DotnetGameCompiler : IGameCompiler
{
    public const string AssemblyFileName = "HotUpdateScripts.dll";

    /// <summary>Errors shown at most when the build fails; the rest are counted.</summary>
    private const int MaxErrorLines = 30;

    /// <summary>Variables a parent build (or test host) sets that would point the child build at the parent's MSBuild.</summary>
    private static readonly string[] InheritedBuildVariables = ["MSBUILD_EXE_PATH", "MSBuildExtensionsPath", "MSBuildSDKsPath", "MSBuildLoadMicrosoftTargetsReadOnly"];

    public string Compile(string projectFile, IReadOnlyList<string> defines)
    {
        if (!File.Exists(projectFile))
        {
            throw new BuildException($"The game project '{projectFile}' does not exist.");
        }
        var start = new ProcessStartInfo(DotnetExecutable())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "build", projectFile, "-c", "Release", "-nologo", "-v:minimal", "-tl:off", "--disable-build-servers" })
        {
            start.ArgumentList.Add(argument);
        }
        if (defines.Count > 0)
        {
            // "%3B" is MSBuild's escape for the ";" between symbols on a command line.
            start.ArgumentList.Add("-p:ContentDefines=" + string.Join("%3B", defines));
        }
        foreach (var variable in InheritedBuildVariables)
        {
            start.Environment.Remove(variable);
        }
        var output = new List<string>();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Collect(output, e.Data);
        process.ErrorDataReceived += (_, e) => Collect(output, e.Data);
        try
        {
            process.Start();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new BuildException($"'dotnet' could not be started to compile '{projectFile}': {e.Message}", e);
        }
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        string[] lines;
        lock (output)
        {
            lines = [.. output];
        }
        if (process.ExitCode != 0)
        {
            throw new BuildException($"The game project '{projectFile}' does not compile (dotnet build ended with {process.ExitCode}):{Environment.NewLine}{Errors(lines)}");
        }
        return lines.Select(l => OutputLine().Match(l)).LastOrDefault(m => m.Success)?.Groups["path"].Value.Trim()
            ?? throw new BuildException($"The build of '{projectFile}' succeeded but named no {AssemblyFileName} in its output.");
    }

    /// <summary>The host that runs this tool when it is a dotnet host, else "dotnet" from the path.</summary>
    private static string DotnetExecutable() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    private static void Collect(List<string> output, string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (output)
        {
            output.Add(line);
        }
    }

    /// <summary>The distinct error lines (MSBuild repeats them in its summary), else the end of the output.</summary>
    private static string Errors(string[] lines)
    {
        var errors = lines.Where(l => l.Contains(": error ", StringComparison.Ordinal)).Select(l => l.Trim()).Distinct().ToList();
        var shown = errors.Count > 0 ? errors : [.. lines.TakeLast(MaxErrorLines).Select(l => l.Trim())];
        var text = string.Join(Environment.NewLine, shown.Take(MaxErrorLines).Select(l => "    " + l));
        return errors.Count > MaxErrorLines ? text + $"{Environment.NewLine}    ... and {errors.Count - MaxErrorLines} more errors" : text;
    }

    [GeneratedRegex(@"^\s*\S+ -> (?<path>.*[/\\]HotUpdateScripts\.dll)\s*$")]
    private static partial Regex OutputLine();
}
