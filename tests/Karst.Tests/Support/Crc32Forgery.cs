using System.IO.Hashing;

namespace Karst.Tests.Support;

/// <summary>
/// Other bytes of the same length with the same CRC-32: the CRC is linear, so four chosen bytes at
/// the end set it to any value. What anyone replacing a bundle on a server can do, and what only a
/// strong hash catches.
/// </summary>
public static class Crc32Forgery
{
    private static readonly uint[] Table = MakeTable();

    /// <summary>Bytes of <paramref name="original"/>'s length (at least 5) and CRC-32 that differ from it in every byte but the last four.</summary>
    public static byte[] SameCrc(byte[] original)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(original.Length, 5);
        var forged = original.Select(b => (byte)(b ^ 0x5A)).ToArray();
        var prefix = forged.AsSpan(0, forged.Length - 4);
        // Walk the wanted register back four steps, one table entry (known by its top byte) at a time.
        var register = Crc32.HashToUInt32(original) ^ 0xFFFFFFFF;
        var steps = new int[4];
        for (var i = 0; i < 4; i++)
        {
            steps[i] = Array.FindIndex(Table, t => t >> 24 == register >> 24);
            register = (register ^ Table[steps[i]]) << 8;
        }
        // Then choose the bytes that make the prefix's register take those steps.
        var state = Crc32.HashToUInt32(prefix) ^ 0xFFFFFFFF;
        for (var i = 0; i < 4; i++)
        {
            var b = (byte)((state ^ (uint)steps[3 - i]) & 0xFF);
            forged[^(4 - i)] = b;
            state = (state >> 8) ^ Table[(state ^ b) & 0xFF];
        }
        if (Crc32.HashToUInt32(forged) != Crc32.HashToUInt32(original))
        {
            throw new InvalidOperationException("The forged bytes do not keep the CRC-32.");
        }
        return forged;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320 : c >> 1;
            }
            table[i] = c;
        }
        return table;
    }
}
