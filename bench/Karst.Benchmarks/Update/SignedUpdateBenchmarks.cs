using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Karst.Engine.Logging;
using Karst.Testing;

namespace Karst.Benchmarks.Update;

/// <summary>
/// A 200 MB update: 200 files of 1 MB downloaded from a real nginx on loopback through the download
/// queue (3 at a time, frames back to back on a headless host), then repacked into the resource
/// store, flushed to the disk before it replaces the old one. The baseline is a development player,
/// which checks each file's length and CRC only; the other checks every stored download's SHA-256
/// against an accepted signed manifest as well. The ratio is the cost of the SHA-256 checks.
/// </summary>
[MemoryDiagnoser]
public class SignedUpdateBenchmarks
{
    private const int FileCount = 200;
    private const int FileLength = 1 << 20;

    private string folder = null!;
    private NginxServer nginx = null!;
    private DownloadQueueRig queue = null!;
    private (string Name, string Url, string Hash)[] files = null!;
    private string store = null!;
    private ContentTrust development = null!;
    private ContentTrust signed = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Enabled = false;
        folder = Directory.CreateTempSubdirectory("karst-bench-signed-").FullName;
        var served = Directory.CreateDirectory(Path.Combine(folder, "served")).FullName;
        var random = new Random(13);
        var bytes = new byte[FileLength];
        var described = new List<ManifestFile>();
        files = new (string, string, string)[FileCount];
        nginx = NginxServer.Start(served);
        for (var i = 0; i < FileCount; i++)
        {
            random.NextBytes(bytes);
            var name = $"bundle{i:D3}";
            File.WriteAllBytes(Path.Combine(served, name), bytes);
            files[i] = (name, $"{nginx.BaseUrl}/{name}", VersionStore.ComputeFileHash(bytes));
            described.Add(ContentManifest.Describe(name, bytes));
        }
        queue = new DownloadQueueRig(Path.Combine(folder, "player"));
        store = Path.Combine(queue.SaveFolder, VersionStore.StoreFileName);
        // The server lists every file; the old store is empty.
        var list = Path.Combine(queue.SaveFolder, VersionStore.VersionListFileName);
        VersionStore.WriteVersionList(list, 2, [.. files.Select(f => new FileEntry { name = f.Name, len = FileLength, hash = f.Hash })]);
        VersionStore.ReadVersionList(list, server: true);
        File.WriteAllBytes(store, [0, 0, 0, 0]);
        Check(VersionStore.OpenResourceStore(store));

        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var manifest = new ContentManifest(2, DateTimeOffset.UtcNow.AddDays(30), ContentManifest.Describe("ver", File.ReadAllBytes(list)),
            ContentManifest.Describe(MainScript.PackagePath, [1]), described);
        var payload = manifest.ToPayload();
        var envelope = ContentManifest.Envelope(payload, key.SignData(ContentManifest.SignedBytes(payload), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
        development = new ContentTrust("", queue.SaveFolder);
        signed = new ContentTrust(Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()), Path.Combine(folder, "trust"));
        Check(signed.Verify(envelope, "the benchmark", ManifestOrigin.Server).Accepted);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        queue.Dispose();
        nginx.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void WithoutSha256() => Update(development);

    [Benchmark]
    public void WithSha256Checks() => Update(signed);

    private void Update(ContentTrust trust)
    {
        queue.Run(files, FileLength, trust);
        Check(VersionStore.RepackResourceStore(store, [.. queue.Downloader.downloads.Select(d => new FileEntry { name = d.name, len = d.len, hash = d.hash })]));
    }

    private static void Check(bool condition)
    {
        if (!condition)
        {
            throw new InvalidOperationException("The benchmark's update could not be set up, downloaded or repacked.");
        }
    }
}
