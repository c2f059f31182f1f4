/*
 * Decodes a whole Ogg Vorbis file into one interleaved float array, reading block by block until
 * the reader returns nothing.
 */
using NVorbis;

namespace Karst.Engine.Audio;

/// <summary>Reads Ogg Vorbis files in full.</summary>
internal static class OggDecoder
{
    public static (float[] Samples, int Channels, int Frequency) Decode(byte[] bytes)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes), closeOnDispose: true);
            var channels = reader.Channels;
            // Only the initial capacity is capped, at 1 << 26 (67,108,864) floats; the list still
            // grows for longer audio.
            var samples = new List<float>((int)Math.Min(reader.TotalSamples * channels, 1 << 26));
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                samples.AddRange(buffer.AsSpan(0, read));
            }
            return ([.. samples], channels, reader.SampleRate);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or InvalidDataException or NotSupportedException)
        {
            // AudioClip.FromBytes catches FormatException but not InvalidOperationException or
            // NotSupportedException, which would otherwise escape it.
            throw new FormatException($"The Ogg Vorbis data is damaged: {e.Message}", e);
        }
    }
}
