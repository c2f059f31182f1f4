using BenchmarkDotNet.Attributes;

namespace Karst.Benchmarks.Update;

/// <summary>
/// Repacking a resource store of 200 files of 1 MB (200 MB) after half of them were downloaded:
/// 100 come from loose files, 100 are copied out of the old store, and the new store replaces the
/// old one once it is flushed to the disk. The baseline copies a 200 MB file with the library's
/// file copy; the durable copy also flushes it to the disk, as the repack does. Each iteration
/// starts with the files it reads and writes flushed, so that write-back of earlier iterations
/// does not land in the measurement.
/// </summary>
[MemoryDiagnoser]
public class RepackBenchmarks
{
    private const int FileCount = 200;
    private const int FileSize = 1 << 20;

    private string folder = null!;
    private string pristine = null!;
    private string store = null!;
    private List<FileEntry> downloaded = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "karst-bench-repack", Guid.NewGuid().ToString("N"));
        pristine = Path.Combine(folder, "pristine");
        Directory.CreateDirectory(pristine);
        var random = new Random(11);
        var content = new byte[FileSize];
        var names = Enumerable.Range(0, FileCount).Select(i => $"bundle{i:D3}").ToArray();
        foreach (var name in names)
        {
            random.NextBytes(content);
            File.WriteAllBytes(Path.Combine(pristine, name), content);
        }
        VersionStore.BuildVersionFiles(pristine, names, 1);
        store = Path.Combine(folder, VersionStore.StoreFileName);
        File.Copy(Path.Combine(pristine, VersionStore.StoreFileName), store);
        Assert(VersionStore.OpenResourceStore(store));
        // The server lists every file; the odd ones have just been downloaded as loose files.
        VersionStore.WriteVersionList(Path.Combine(folder, VersionStore.VersionListFileName), 2, VersionStore.Store.files);
        VersionStore.ReadVersionList(Path.Combine(folder, VersionStore.VersionListFileName), server: true);
        downloaded = [.. VersionStore.Store.files.Where(f => f.id % 2 == 1)];
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    /// <summary>Puts the old store and the downloads back (every benchmark runs it, so all run once per iteration).</summary>
    [IterationSetup]
    public void RestoreStoreAndDownloads()
    {
        Flush(Copy);
        File.Delete(Copy);
        Restore(Path.Combine(pristine, VersionStore.StoreFileName), store);
        foreach (var entry in downloaded)
        {
            Restore(Path.Combine(pristine, entry.name), Path.Combine(folder, entry.name));
        }
    }

    private string Copy => Path.Combine(folder, "copy");

    [Benchmark(Baseline = true)]
    public void PlainFileCopy() => File.Copy(Path.Combine(pristine, VersionStore.StoreFileName), Copy, overwrite: true);

    [Benchmark]
    public void DurableFileCopy()
    {
        File.Copy(Path.Combine(pristine, VersionStore.StoreFileName), Copy, overwrite: true);
        Flush(Copy);
    }

    [Benchmark]
    public void RepackResourceStore() => Assert(VersionStore.RepackResourceStore(store, downloaded));

    private static void Restore(string from, string to)
    {
        File.Copy(from, to, overwrite: true);
        Flush(to);
    }

    private static void Flush(string path)
    {
        if (File.Exists(path))
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
            file.Flush(flushToDisk: true);
        }
    }

    private static void Assert(bool condition)
    {
        if (!condition)
        {
            throw new InvalidOperationException("The benchmark's store could not be set up or repacked.");
        }
    }
}
