using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;

namespace Karst.Benchmarks.Update;

/// <summary>
/// Opening a resource store of 200 files of 1 MB (200 MB) as the update flow does for a version: the
/// baseline reads its index only, as the main thread does; the checks read every file's bytes once
/// more, on the worker the flow hands them to, against the index's CRC-32 (a player without a key)
/// and also against the signed manifest's SHA-256 (a release player). The store file is in the page
/// cache, as it is right after the update wrote it; on a device its first read after a restart
/// comes from the flash and is bound by it.
/// </summary>
[MemoryDiagnoser]
public class StoreVerificationBenchmarks
{
    private const int FileCount = 200;
    private const int FileSize = 1 << 20;

    private string folder = null!;
    private string store = null!;
    private Dictionary<string, ManifestFile> manifest = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "karst-bench-verify", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var random = new Random(13);
        var content = new byte[FileSize];
        var names = Enumerable.Range(0, FileCount).Select(i => $"bundle{i:D3}").ToArray();
        manifest = [];
        foreach (var name in names)
        {
            random.NextBytes(content);
            File.WriteAllBytes(Path.Combine(folder, name), content);
            manifest[name] = new ManifestFile(name, FileSize, Convert.ToHexStringLower(SHA256.HashData(content)));
        }
        VersionStore.BuildVersionFiles(folder, names, 1);
        foreach (var name in names)
        {
            File.Delete(Path.Combine(folder, name));
        }
        store = Path.Combine(folder, VersionStore.StoreFileName);
        if (CheckedWithManifest().Count != 0)
        {
            throw new InvalidOperationException("The benchmark's store is damaged.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    public ResourceStore OpenIndex() => Open();

    [Benchmark]
    public List<DamagedEntry> CheckedByCrc() => StoreVerification.FindDamaged(store, Open().files, _ => null);

    [Benchmark]
    public List<DamagedEntry> CheckedWithManifest() => StoreVerification.FindDamaged(store, Open().files, entry => manifest[entry.name], 1);

    private ResourceStore Open()
    {
        var opened = new ResourceStore();
        return opened.Load(store) ? opened : throw new InvalidOperationException("The store did not open.");
    }
}
