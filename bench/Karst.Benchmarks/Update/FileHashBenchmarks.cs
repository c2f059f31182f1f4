using System.IO.Hashing;
using BenchmarkDotNet.Attributes;

namespace Karst.Benchmarks.Update;

/// <summary>
/// The content hash over 64 MB, from a byte array and from a stream, against the library's CRC-32
/// over the very same bytes: the ratio is the cost of the hash text and of reading in pieces.
/// </summary>
[MemoryDiagnoser]
public class FileHashBenchmarks
{
    private const int Size = 64 << 20;

    private byte[] bytes = null!;
    private MemoryStream stream = null!;

    [GlobalSetup]
    public void Setup()
    {
        bytes = new byte[Size];
        new Random(7).NextBytes(bytes);
        stream = new MemoryStream(bytes, writable: false);
    }

    [Benchmark(Baseline = true)]
    public uint LibraryCrc32() => Crc32.HashToUInt32(bytes);

    [Benchmark]
    public string ComputeFileHashOfBytes() => VersionStore.ComputeFileHash(bytes);

    [Benchmark]
    public string ComputeFileHashOfStream()
    {
        stream.Position = 0;
        return VersionStore.ComputeFileHash(stream);
    }
}
