using Karst.ContentBuilder.Report;

namespace Karst.ContentBuilder.Delivery;

/// <summary>
/// Writes the smaller forms of a version's files into its download base (<see cref="ContentForms"/>):
/// a compressed copy of every listed file, and a patch of every bundle from each earlier file it
/// differs from in the bases (the earlier versions players may hold). The store "res" gets no patch:
/// a player fetches the whole store only when it holds none. A patch that is no smaller than the
/// compressed copy is left out, since no player would take it, and so is a second patch from bytes
/// already patched from. The files are encoded in parallel; the result is in list order. Any thread.
/// </summary>
internal static class FormWriter
{
    /// <summary>Earlier versions patched from when the command line does not say.</summary>
    public const int DefaultDeltas = 3;

    /// <summary>The earlier versions of <paramref name="found"/> to patch from: every folder of the <paramref name="deltas"/> highest version numbers.</summary>
    public static IReadOnlyList<EarlierVersion> Bases(IReadOnlyList<EarlierVersion> found, int deltas)
    {
        var newest = found.Select(v => v.Version).Distinct().OrderDescending().Take(deltas).ToHashSet();
        return [.. found.Where(v => newest.Contains(v.Version))];
    }

    /// <summary>
    /// Describes the files <paramref name="names"/> of <paramref name="downloads"/> (the store first,
    /// as the version list has them) with their forms, writing each form under <see cref="ContentForms.Folder"/>.
    /// <paramref name="progress"/> hears the files done of the total, one call at a time (from the encoding threads).
    /// </summary>
    public static IReadOnlyList<ManifestFile> Write(string downloads, IReadOnlyList<string> names, IReadOnlyList<EarlierVersion> bases, Action<int, int>? progress = null)
    {
        Directory.CreateDirectory(Path.Combine(downloads, ContentForms.Folder));
        var described = new ManifestFile[names.Count];
        var done = 0;
        var gate = new object();
        Parallel.For(0, names.Count, i =>
        {
            described[i] = WriteForms(downloads, names[i], bases);
            lock (gate)
            {
                progress?.Invoke(++done, names.Count);
            }
        });
        return described;
    }

    private static ManifestFile WriteForms(string downloads, string name, IReadOnlyList<EarlierVersion> bases)
    {
        var bytes = File.ReadAllBytes(Path.Combine(downloads, name));
        var file = ContentManifest.Describe(name, bytes);
        var compressed = ContentEncoder.Compress(bytes);
        File.WriteAllBytes(Path.Combine(downloads, ContentForms.CompressedName(name)), compressed);
        var patches = new List<ManifestForm>();
        if (name != VersionStore.StoreFileName)
        {
            foreach (var earlier in bases.Select(b => Path.Combine(b.DownloadFolder, name)).Where(File.Exists))
            {
                var baseBytes = File.ReadAllBytes(earlier);
                var baseSha = ContentManifest.Sha256Hex(baseBytes);
                if (baseSha == file.Sha256 || patches.Any(p => p.Base == baseSha))
                {
                    continue;
                }
                var patch = ContentEncoder.Patch(baseBytes, bytes);
                if (patch.Length < compressed.Length)
                {
                    File.WriteAllBytes(Path.Combine(downloads, ContentForms.PatchName(name, baseSha)), patch);
                    patches.Add(new ManifestForm(patch.Length, ContentManifest.Sha256Hex(patch), baseSha));
                }
            }
        }
        return file with { Compressed = new ManifestForm(compressed.Length, ContentManifest.Sha256Hex(compressed)), Patches = patches };
    }
}
