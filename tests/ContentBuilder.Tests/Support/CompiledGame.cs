namespace Karst.ContentBuilder.Tests.Support;

/// <summary>
/// The game's hot-fix assembly, compiled by the builder's real compiler once per test run and kept
/// as a copy, so every build of the tests packs the same bytes without compiling again.
/// </summary>
public sealed class CompiledGame : IGameCompiler
{
    private static readonly Lazy<string> Compiled = new(CompileOnce);

    public static CompiledGame Compiler { get; } = new();

    /// <summary>The copy of the compiled assembly.</summary>
    public static string AssemblyPath => Compiled.Value;

    public string Compile(string projectFile) =>
        Path.GetFullPath(projectFile) == Path.GetFullPath(Repository.GameProject)
            ? AssemblyPath
            : throw new InvalidOperationException($"Only the game's project is compiled once; '{projectFile}' is not it.");

    private static string CompileOnce()
    {
        var built = new DotnetGameCompiler().Compile(Repository.GameProject);
        var copy = Path.Combine(Path.GetTempPath(), "karst-tests", $"HotUpdateScripts-{Guid.NewGuid():N}.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.Copy(built, copy);
        return copy;
    }
}
