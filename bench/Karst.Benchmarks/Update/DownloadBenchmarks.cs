using BenchmarkDotNet.Attributes;
using Karst.Engine.Logging;
using Karst.Testing;

namespace Karst.Benchmarks.Update;

/// <summary>
/// Downloading 100 files from a real nginx on loopback through the download queue (3 at a time, on
/// a headless host running frames back to back), against a plain <see cref="HttpClient"/> loop that keeps 3 requests in flight and
/// writes each body to a new file in place of the old one. Both write the same files to disk; the
/// queue also checks each file's length and hash and moves it into place.
/// </summary>
[MemoryDiagnoser]
public class DownloadBenchmarks
{
    private const int FileCount = 100;

    private string folder = null!;
    private NginxServer nginx = null!;
    private HttpClient client = null!;
    private DownloadQueueRig queue = null!;
    private ContentTrust development = null!;
    private (string Name, string Url, string Hash)[] files = null!;
    private string plainFolder = null!;

    [Params(64 * 1024, 1024 * 1024)]
    public int FileLength { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The shell switches the engine log off at start; a shipped game downloads without it.
        EngineLog.Enabled = false;
        folder = Directory.CreateTempSubdirectory("karst-bench-download-").FullName;
        var served = Directory.CreateDirectory(Path.Combine(folder, "served")).FullName;
        plainFolder = Directory.CreateDirectory(Path.Combine(folder, "plain")).FullName;
        var random = new Random(7);
        files = new (string, string, string)[FileCount];
        nginx = NginxServer.Start(served);
        for (var i = 0; i < FileCount; i++)
        {
            var bytes = new byte[FileLength];
            random.NextBytes(bytes);
            var name = $"bundle{i:D3}.bin";
            File.WriteAllBytes(Path.Combine(served, name), bytes);
            files[i] = (name, $"{nginx.BaseUrl}/{name}", VersionStore.ComputeFileHash(bytes));
        }
        client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 8, AutomaticDecompression = System.Net.DecompressionMethods.None });
        queue = new DownloadQueueRig(Path.Combine(folder, "player"));
        // A development player: files are checked by length and CRC (see SignedUpdateBenchmarks for the SHA-256 checks).
        development = new ContentTrust("", queue.SaveFolder);

        // Both sides must produce the served files.
        ThroughDownloader();
        // Setup blocks on the baseline once: its requests run on the thread pool, never on the main thread.
#pragma warning disable RS0030 // Benchmark setup, not the main thread of a running player.
        PlainHttpClient().GetAwaiter().GetResult();
#pragma warning restore RS0030
        foreach (var (name, _, _) in files)
        {
            var expected = File.ReadAllBytes(Path.Combine(served, name));
            if (!expected.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(queue.SaveFolder, name)))
                || !expected.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(plainFolder, name))))
            {
                throw new InvalidOperationException($"{name} was not downloaded whole");
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        queue.Dispose();
        client.Dispose();
        nginx.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public Task PlainHttpClient() =>
        Parallel.ForEachAsync(files, new ParallelOptions { MaxDegreeOfParallelism = 3 }, async (file, token) =>
        {
            using var reply = await client.GetAsync(file.Url, HttpCompletionOption.ResponseHeadersRead, token);
            reply.EnsureSuccessStatusCode();
            // Replaced as the queue replaces its files, so that both pay the same to the file system.
            var path = Path.Combine(plainFolder, file.Name);
            File.Delete(path);
            await using var target = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0);
            await reply.Content.CopyToAsync(target, token);
        });

    [Benchmark]
    public void ThroughDownloader() => queue.Run(files, FileLength, development);
}
