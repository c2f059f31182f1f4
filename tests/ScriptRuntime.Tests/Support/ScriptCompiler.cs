using System.Collections.Immutable;
using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Karst.ScriptRuntime.Tests.Support;

/// <summary>A compiled script assembly: its image and, when asked for, its portable symbols.</summary>
public sealed record CompiledScript(byte[] Image, byte[]? Symbols)
{
    public MemoryStream ImageStream() => new(Image, writable: false);

    public MemoryStream? SymbolStream() => Symbols is null ? null : new MemoryStream(Symbols, writable: false);
}

/// <summary>
/// Compiles C# source into a script assembly with Roslyn, against the running process's assemblies (the
/// base library, the engine, and the assembly of <see cref="ScriptCompiler"/> for its support types).
/// </summary>
public static class ScriptCompiler
{
    private static readonly Lazy<ImmutableArray<MetadataReference>> ProcessReferences = new(() =>
    {
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Append(typeof(ScriptCompiler).Assembly.Location)
            .Append(typeof(Karst.Engine.AsyncOperation).Assembly.Location)
            .Where(p => p.Length > 0)
            .DistinctBy(Path.GetFileName, StringComparer.OrdinalIgnoreCase);
        return [.. paths.Select(p => MetadataReference.CreateFromFile(p))];
    });

    /// <param name="source">The script's code.</param>
    /// <param name="symbols">Whether to emit portable symbols.</param>
    /// <param name="assemblyName">The script assembly's name.</param>
    /// <param name="path">The source file's name as the symbols record it.</param>
    /// <param name="replaceReferences">Assemblies compiled in place of the process's ones of the same name.</param>
    /// <param name="optimize">Release code (methods may be inlined) instead of debug code.</param>
    public static CompiledScript Compile(
        string source,
        bool symbols = true,
        string assemblyName = "HotUpdateScripts",
        string path = "Scripts/Game.cs",
        IReadOnlyList<CompiledLibrary>? replaceReferences = null,
        bool optimize = false)
    {
        var references = ProcessReferences.Value.AsEnumerable();
        if (replaceReferences is { Count: > 0 })
        {
            var replaced = replaceReferences.Select(r => r.Name + ".dll").ToHashSet(StringComparer.OrdinalIgnoreCase);
            references = references
                .Where(r => !replaced.Contains(Path.GetFileName(((PortableExecutableReference)r).FilePath!)))
                .Concat(replaceReferences.Select(r => r.Reference));
        }
        var compilation = CSharpCompilation.Create(
            assemblyName,
            [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest), path, System.Text.Encoding.UTF8)],
            references,
            new CSharpCompilationOptions(
                OutputKind.DynamicallyLinkedLibrary,
                optimizationLevel: optimize ? OptimizationLevel.Release : OptimizationLevel.Debug,
                nullableContextOptions: NullableContextOptions.Enable,
                allowUnsafe: true));
        using var image = new MemoryStream();
        using var pdb = symbols ? new MemoryStream() : null;
        var result = compilation.Emit(image, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        if (!result.Success)
        {
            var errors = result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error);
            throw new InvalidOperationException("The script does not compile:\n" + string.Join("\n", errors));
        }
        return new CompiledScript(image.ToArray(), pdb?.ToArray());
    }

    /// <summary>Compiles a library that scripts may be compiled against (but that the process does not have).</summary>
    public static CompiledLibrary CompileLibrary(string name, string source, Version? version = null)
    {
        var versioned = version is null ? source : $"[assembly: System.Reflection.AssemblyVersion(\"{version}\")]\n{source}";
        var compiled = Compile(versioned, symbols: false, assemblyName: name, path: name + ".cs");
        return new CompiledLibrary(name, MetadataReference.CreateFromImage(compiled.Image));
    }

    /// <summary>The version of a process assembly, for libraries that stand in for it.</summary>
    public static Version VersionOf(Assembly assembly) => assembly.GetName().Version!;
}

/// <summary>A library compiled only to compile scripts against it.</summary>
public sealed record CompiledLibrary(string Name, MetadataReference Reference);
