using System.Diagnostics;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Karst.Player.Development;

/// <summary>One compile error: the file (none for a project-wide one), its line and the compiler's message ("CS1002: ; expected").</summary>
internal readonly record struct CompileError(string? File, int Line, string Message);

/// <summary>What a compile of the game's code gave: the errors, or none with the time it took.</summary>
internal sealed record CompileResult(IReadOnlyList<CompileError> Errors, TimeSpan Elapsed)
{
    public bool Succeeded => Errors.Count == 0;
}

/// <summary>
/// Compiles the game's code (every C# file under the project's "HotUpdateScripts" folder but its
/// build folders) in this process, as its project does (C# latest, nullable annotations, the SDK's
/// implicit usings, a release build without content symbols, against the running shell, engine and
/// base library), and writes the assembly and its portable symbols where development mode loads them
/// (<see cref="MainScript.DLLPath"/>, <see cref="MainScript.PdbPath"/>). It only makes the assembly: the
/// content builder remains the check of record (analyzers, warnings as errors). The references are read
/// once; a compile takes a fraction of a second once warm. Any one thread at a time.
/// </summary>
internal sealed class LiveCompiler(string projectFolder)
{
    public const string AssemblyName = "HotUpdateScripts";
    public const string SourceFolderName = "HotUpdateScripts";

    // The Microsoft.NET.Sdk's implicit usings, and the symbols of a release build for this target.
    private const string ImplicitUsings = """
        global using global::System;
        global using global::System.Collections.Generic;
        global using global::System.IO;
        global using global::System.Linq;
        global using global::System.Net.Http;
        global using global::System.Threading;
        global using global::System.Threading.Tasks;
        """;

    private static readonly string[] Symbols =
        ["RELEASE", "TRACE", "NET", "NET10_0", "NETCOREAPP", .. Enumerable.Range(5, 6).Select(v => $"NET{v}_0_OR_GREATER"), "NETCOREAPP3_1_OR_GREATER"];

    private IReadOnlyList<MetadataReference>? references;

    /// <summary>The folder of the game's C# files.</summary>
    public string SourceFolder { get; } = Path.GetFullPath(Path.Combine(projectFolder, SourceFolderName));

    /// <summary>Where the assembly goes: development mode's <see cref="MainScript.DLLPath"/> under the project folder.</summary>
    public string AssemblyPath { get; } = Path.GetFullPath(Path.Combine(projectFolder, MainScript.DLLPath));

    /// <summary>Whether a file is one of the game's sources (a C# file outside the build folders).</summary>
    public bool IsSource(string path) =>
        path.EndsWith(".cs", StringComparison.OrdinalIgnoreCase)
        && Path.GetRelativePath(SourceFolder, path).Replace('\\', '/').Split('/') is var parts
        && parts[0] is not (".." or "bin" or "obj");

    /// <summary>Compiles; with <paramref name="write"/> a compile without errors replaces the assembly and its symbols.</summary>
    public CompileResult Compile(bool write = true)
    {
        var clock = Stopwatch.StartNew();
        var parse = new CSharpParseOptions(LanguageVersion.Latest, preprocessorSymbols: Symbols);
        var trees = Directory.EnumerateFiles(SourceFolder, "*.cs", SearchOption.AllDirectories)
            .Where(IsSource)
            .Order(StringComparer.Ordinal)
            .Select(file => CSharpSyntaxTree.ParseText(File.ReadAllText(file), parse, file, Encoding.UTF8))
            .Append(CSharpSyntaxTree.ParseText(ImplicitUsings, parse, Path.Combine(SourceFolder, "obj", "ImplicitUsings.g.cs"), Encoding.UTF8));
        var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release, nullableContextOptions: NullableContextOptions.Enable);
        var compilation = CSharpCompilation.Create(AssemblyName, trees, references ??= References(), options);
        using var image = new MemoryStream();
        using var symbols = new MemoryStream();
        var emitted = compilation.Emit(image, symbols, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb, pdbFilePath: AssemblyName + ".pdb"));
        var errors = emitted.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error).Select(ErrorOf).ToList();
        if (errors.Count == 0 && write)
        {
            WriteBeside(AssemblyPath, image);
            WriteBeside(Path.ChangeExtension(AssemblyPath, ".pdb"), symbols);
        }
        return new CompileResult(errors, clock.Elapsed);
    }

    private static CompileError ErrorOf(Diagnostic diagnostic)
    {
        var where = diagnostic.Location.GetMappedLineSpan();
        var message = $"{diagnostic.Id}: {diagnostic.GetMessage(System.Globalization.CultureInfo.InvariantCulture)}";
        return where.IsValid && where.Path.Length > 0 ? new CompileError(where.Path, where.StartLinePosition.Line + 1, message) : new CompileError(null, 0, message);
    }

    /// <summary>Writes the whole file beside its place and moves it there, so that a reader never sees half of it.</summary>
    private static void WriteBeside(string path, MemoryStream content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var staging = path + ".new";
        File.WriteAllBytes(staging, content.ToArray());
        File.Move(staging, path, overwrite: true);
    }

    /// <summary>What this process runs on: the base library and the shell's and engine's assemblies, as the game's project references them.</summary>
    private static List<MetadataReference> References() =>
        [.. ((string?)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Where(path => !Path.GetFileNameWithoutExtension(path).Equals(AssemblyName, StringComparison.OrdinalIgnoreCase))
            .Select(path => (MetadataReference)MetadataReference.CreateFromFile(path))];
}
