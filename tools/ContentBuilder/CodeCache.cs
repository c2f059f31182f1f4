using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Karst.ContentBuilder;

/// <summary>
/// Remembers the last compile of the game's code per set of compile symbols, so that a build whose
/// code did not change (a table or a template edited) takes the assembly made before instead of
/// running the compiler, which takes seconds even when it finds nothing to do. The code's
/// fingerprint covers the project's files (bin/ and obj/ aside), the build files above it
/// (Directory.Build.*, Directory.Packages.props, global.json), the symbols and the shell's
/// assemblies the game compiles against; an assembly is reused only while its bytes are still
/// those recorded. The record lies in the project's obj/content-builder/ folder. Any thread.
/// </summary>
internal sealed class CodeCache
{
    /// <summary>The files above the project folder that change how it compiles.</summary>
    private static readonly string[] BuildFiles = ["Directory.Build.props", "Directory.Build.targets", "Directory.Packages.props", "global.json"];

    /// <summary>The shell's assemblies the game's project references (directly or through another).</summary>
    private static readonly Type[] ShellAssemblies =
        [typeof(VersionStore), typeof(Karst.Engine.EngineObject), typeof(Karst.Bundles.BundleManifest), typeof(Karst.ScriptRuntime.Domain.ScriptDomain), typeof(Karst.StoreSdk.ILoginPrompt)];

    private const string FingerprintMember = "fingerprint";
    private const string AssemblyMember = "assembly";
    private const string Sha256Member = "sha256";

    /// <summary>The assembly of the last compile of this code with these symbols, when it is still there and unchanged; none otherwise.</summary>
    public string? Find(string projectFile, IReadOnlyList<string> defines)
    {
        var record = RecordFile(projectFile, defines);
        if (!File.Exists(record))
        {
            return null;
        }
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(record));
            var assembly = node?[AssemblyMember]?.GetValue<string>();
            return assembly is not null && File.Exists(assembly) &&
                node?[FingerprintMember]?.GetValue<string>() == Fingerprint(projectFile, defines) &&
                node?[Sha256Member]?.GetValue<string>() == Sha256Of(assembly)
                ? assembly
                : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // A damaged or unreadable record only costs a compile.
            return null;
        }
    }

    /// <summary>Records <paramref name="assembly"/> as the compile of the project's code as it is now.</summary>
    public void Remember(string projectFile, IReadOnlyList<string> defines, string assembly)
    {
        var record = RecordFile(projectFile, defines);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(record)!);
            File.WriteAllText(record, new JsonObject
            {
                [FingerprintMember] = Fingerprint(projectFile, defines),
                [AssemblyMember] = Path.GetFullPath(assembly),
                [Sha256Member] = Sha256Of(assembly),
            }.ToJsonString() + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a record the next build compiles again; this one is not harmed.
        }
    }

    /// <summary>Every file of the game's project folder outside bin/ and obj/, relative to it with "/" and in ordinal order.</summary>
    public static IEnumerable<string> SourceFiles(string projectFolder) =>
        !Directory.Exists(projectFolder) ? [] :
        Directory.EnumerateFiles(projectFolder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(projectFolder, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("bin/", StringComparison.Ordinal) && !f.StartsWith("obj/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);

    private static string Fingerprint(string projectFile, IReadOnlyList<string> defines)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string text) => hash.AppendData(Encoding.UTF8.GetBytes(text + "\n"));
        Add("defines " + string.Join(";", defines));
        foreach (var type in ShellAssemblies)
        {
            Add(type.Assembly.ManifestModule.ModuleVersionId.ToString());
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(projectFile))!;
        foreach (var file in SourceFiles(folder))
        {
            Add(file);
            hash.AppendData(File.ReadAllBytes(Path.Combine(folder, file)));
        }
        for (var above = Directory.GetParent(folder); above is not null; above = above.Parent)
        {
            foreach (var name in BuildFiles.Select(n => Path.Combine(above.FullName, n)).Where(File.Exists))
            {
                Add(name);
                hash.AppendData(File.ReadAllBytes(name));
            }
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private static string RecordFile(string projectFile, IReadOnlyList<string> defines) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(projectFile))!, "obj", "content-builder",
            (defines.Count == 0 ? "plain" : string.Join("_", defines)) + ".json");

    private static string Sha256Of(string file) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file)));
}
