/*
 * Turns the bytes of a WAV file into interleaved float samples. Decode checks the RIFF and WAVE
 * marks, then walks the chunks from offset 12, keeping the layout found in "fmt " and skipping
 * unknown ones. The first "data" chunk ends the walk: Samples converts it using that layout, so
 * "fmt " has to come earlier. Unusable input raises FormatException, which AudioClip.FromBytes
 * logs and turns into null.
 */
using System.Buffers.Binary;
using System.Text;

namespace Karst.Engine.Audio;

/// <summary>Reads RIFF WAVE files: PCM of 8, 16, 24 or 32 bits, or 32-bit float, any channel count.</summary>
internal static class WavDecoder
{
    public static (float[] Samples, int Channels, int Frequency) Decode(byte[] b)
    {
        if (b.Length < 12 || Encoding.ASCII.GetString(b, 0, 4) != "RIFF" || Encoding.ASCII.GetString(b, 8, 4) != "WAVE")
        {
            throw new FormatException("The bytes are neither a WAV nor an Ogg Vorbis file.");
        }
        int format = 0, channels = 0, frequency = 0, bits = 0;
        var at = 12;
        while (at + 8 <= b.Length)
        {
            var id = Encoding.ASCII.GetString(b, at, 4);
            // Clamping to the bytes left keeps the slice inside the array and the cast within int,
            // so a data chunk that claims too much yields what is there.
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 4)), (uint)(b.Length - at - 8));
            var body = at + 8;
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                frequency = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14));
                if (format == 0xFFFE && size >= 26)
                {
                    // Extensible format: the real format is the start of the sub-format id.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 24));
                }
            }
            else if (id == "data")
            {
                if (channels <= 0 || frequency <= 0)
                {
                    throw new FormatException("The WAV data comes before its format.");
                }
                return (Samples(b.AsSpan(body, size), format, bits), channels, frequency);
            }
            // Chunks are padded to even length: a size of 5 moves on 6 bytes.
            at = body + size + (size & 1);
        }
        throw new FormatException("The WAV file has no data.");
    }

    private static float[] Samples(ReadOnlySpan<byte> d, int format, int bits)
    {
        var width = bits / 8;
        if (width == 0 || (format != 1 && format != 3) || (format == 3 && bits != 32))
        {
            throw new FormatException($"WAV format {format} with {bits} bits is not supported.");
        }
        // Integer division drops a trailing partial sample: 7 bytes at 16 bits give 3 samples.
        var result = new float[d.Length / width];
        for (var i = 0; i < result.Length; i++)
        {
            var s = d.Slice(i * width, width);
            // Each case divides by half its integer range, so results start at -1 and stay within
            // 1. 8-bit samples are unsigned around 128: 0 gives -1, 255 gives 127/128. 24-bit
            // bytes fill the top of an int so that the shift back extends the sign: FF FF FF
            // becomes -1, not 16777215.
            result[i] = (format, bits) switch
            {
                (3, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f,
                (_, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                _ => throw new FormatException($"{bits}-bit PCM is not supported."),
            };
        }
        return result;
    }
}
