namespace Karst.Tests.Support;

/// <summary>A content file made for a test: its name, bytes and hash.</summary>
public sealed record TestContent(string Name, byte[] Bytes)
{
    public string Hash { get; } = VersionStore.ComputeFileHash(Bytes);

    public long Length => Bytes.Length;

    /// <summary>Deterministic bytes that differ per name and between neighbouring blocks, so a shifted or reordered range shows.</summary>
    public static TestContent Make(string name, int length)
    {
        var seed = name.Aggregate(17, (h, c) => (h * 31) + c);
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
        {
            bytes[i] = (byte)((i * 31) + (i >> 8) + seed);
        }
        return new TestContent(name, bytes);
    }

    /// <summary>Writes the file under <paramref name="folder"/> and returns this.</summary>
    public TestContent WriteTo(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, Name), Bytes);
        return this;
    }
}
