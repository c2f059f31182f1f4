namespace Karst.ContentBuilder.Tests.Support;

/// <summary>
/// The game's hot-fix assembly, compiled once by the builder's real compiler and kept as a copy, so
/// that every build of a test run packs the same bytes without compiling again.
/// </summary>
public sealed class CompiledGame : IGameCompiler
{
    /// <summary>Compiles the game's project and copies its assembly and symbols into <paramref name="folder"/>.</summary>
    public CompiledGame(string folder)
    {
        AssemblyPath = Path.Combine(folder, DotnetGameCompiler.AssemblyFileName);
        var compiled = new DotnetGameCompiler().Compile(Repository.GameProject, []);
        File.Copy(compiled, AssemblyPath);
        // Its symbols beside it, as the compiler leaves them: a development build packs them.
        File.Copy(Path.ChangeExtension(compiled, ".pdb"), SymbolsPath);
    }

    /// <summary>The copy of the compiled assembly.</summary>
    public string AssemblyPath { get; }

    /// <summary>The copy of its portable symbols.</summary>
    public string SymbolsPath => Path.ChangeExtension(AssemblyPath, ".pdb");

    public string Compile(string projectFile, IReadOnlyList<string> defines) =>
        Path.GetFullPath(projectFile) == Path.GetFullPath(Repository.GameProject) && defines.Count == 0
            ? AssemblyPath
            : throw new InvalidOperationException($"Only the game's project was compiled, without symbols; '{projectFile}' ({string.Join(";", defines)}) is not it.");

    /// <summary>Stands in for compiling a copy of the game's project (whose sources are the game's) with the compiled game.</summary>
    internal IGameCompiler ForCopies => new Prebuilt(AssemblyPath);

    private sealed class Prebuilt(string assembly) : IGameCompiler
    {
        public string Compile(string projectFile, IReadOnlyList<string> defines) => assembly;
    }
}
