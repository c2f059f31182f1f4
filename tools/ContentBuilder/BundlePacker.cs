using System.Security.Cryptography;
using Karst.Bundles;
using Karst.Engine.Bundles;

namespace Karst.ContentBuilder;

/// <summary>One written bundle: its name, how many files it holds and its size in bytes, and the files it holds in the order written.</summary>
internal sealed record PackedBundle(string Name, int Files, long Bytes)
{
    public IReadOnlyList<PackedFile> Contents { get; init; } = [];
}

/// <summary>One file as packed into its bundle: its address, the bytes stored (enciphered, for an enciphered table) and their SHA-256 in lower-case hexadecimal.</summary>
internal sealed record PackedFile(ContentFile File, long Bytes, string Sha256);

/// <summary>
/// Writes the catalog's bundles, each file in address order, and the manifest bundle that maps every
/// address to its bundle, as loose files of one folder. Any thread.
/// </summary>
internal static class BundlePacker
{
    /// <summary>
    /// Writes every bundle and then the manifest into <paramref name="folder"/>; the files the build
    /// makes, or changes (enciphered tables), come from <paramref name="made"/> by address. Reports each packed file to <paramref name="packed"/>.
    /// </summary>
    /// <returns>The manifest first, then the bundles in name order: the order of the resource store.</returns>
    /// <exception cref="BuildException">A content file cannot be read.</exception>
    public static List<PackedBundle> Pack(ContentCatalog catalog, IReadOnlyDictionary<string, byte[]> made, string folder, Action<int> packed)
    {
        var result = new List<PackedBundle>();
        var done = 0;
        foreach (var info in catalog.Manifest.Bundles)
        {
            var name = info.Name;
            var writer = new AssetBundleWriter(name);
            foreach (var dependency in info.Dependencies)
            {
                writer.AddDependency(dependency);
            }
            var files = catalog.Files.Where(f => f.Bundle == name).ToList();
            var contents = new List<PackedFile>(files.Count);
            foreach (var file in files)
            {
                var data = Read(file, made);
                contents.Add(new PackedFile(file, data.LongLength, Convert.ToHexStringLower(SHA256.HashData(data))));
                if (file.Kind == ContentKind.Scene)
                {
                    writer.AddScene(file.Address, data);
                }
                else
                {
                    writer.AddAsset(file.Address, data);
                }
                packed(++done);
            }
            var path = Path.Combine(folder, name);
            writer.WriteToFile(path);
            result.Add(new PackedBundle(name, files.Count, new FileInfo(path).Length) { Contents = contents });
        }
        var manifestPath = Path.Combine(folder, BundleManifest.BundleName);
        catalog.Manifest.WriteBundle(manifestPath);
        result.Insert(0, new PackedBundle(BundleManifest.BundleName, 1, new FileInfo(manifestPath).Length));
        return result;
    }

    private static byte[] Read(ContentFile file, IReadOnlyDictionary<string, byte[]> made)
    {
        if (file.SourcePath is null || made.ContainsKey(file.Address))
        {
            return made[file.Address];
        }
        try
        {
            return File.ReadAllBytes(file.SourcePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"The content file '{file.SourcePath}' cannot be read: {e.Message}", e);
        }
    }
}
