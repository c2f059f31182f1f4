namespace Karst.Tests.Support;

/// <summary>Damaged copies of a valid file, for fuzz tests: every truncation, then copies with one to three bits flipped, from a fixed seed.</summary>
public static class Mutations
{
    /// <summary>Each cut of <paramref name="valid"/> (0 to its length − 1 bytes), then <paramref name="flips"/> copies with random bits flipped.</summary>
    public static IEnumerable<(string What, byte[] Bytes)> Of(byte[] valid, int flips, int seed = 20301)
    {
        for (var length = 0; length < valid.Length; length++)
        {
            yield return ($"cut to {length} bytes", valid[..length]);
        }
        var random = new Random(seed);
        for (var i = 0; i < flips; i++)
        {
            var bytes = valid.ToArray();
            var bits = random.Next(1, 4);
            var where = new List<string>();
            for (var b = 0; b < bits; b++)
            {
                var at = random.Next(bytes.Length * 8);
                bytes[at / 8] ^= (byte)(1 << (at % 8));
                where.Add($"bit {at}");
            }
            yield return ($"flipped {string.Join(", ", where)}", bytes);
        }
    }
}
