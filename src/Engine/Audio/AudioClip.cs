using Karst.Engine.Logging;

namespace Karst.Engine.Audio;

/// <summary>
/// A sound held in memory as interleaved float samples (-1 to 1): <see cref="Channels"/> samples per
/// frame, <see cref="Frequency"/> frames per second. Made from WAV or Ogg Vorbis bytes, or from samples.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private float[] data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        this.data = data;
        Channels = channels;
        Frequency = frequency;
    }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Frames (samples per channel).</summary>
    public int Samples => data.Length / Channels;

    /// <summary>Seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The samples, interleaved; empty once destroyed.</summary>
    public ReadOnlySpan<float> Data => data;

    /// <summary>A clip from interleaved samples.</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        return new AudioClip(name, samples, channels, frequency);
    }

    /// <summary>A clip from WAV (PCM 8/16/24/32-bit or 32-bit float) or Ogg Vorbis bytes, told apart by their header; none, with one logged line, when they are neither.</summary>
    public static AudioClip? FromBytes(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            var (samples, channels, frequency) = IsOgg(bytes) ? OggDecoder.Decode(bytes) : WavDecoder.Decode(bytes);
            return new AudioClip(Path.GetFileNameWithoutExtension(name), samples, channels, frequency);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException or EndOfStreamException or IndexOutOfRangeException)
        {
            EngineLog.Error($"Audio clip '{name}' could not be read: {e.Message}");
            return null;
        }
    }

    private static bool IsOgg(byte[] b) => b.Length >= 4 && b[0] == 'O' && b[1] == 'g' && b[2] == 'g' && b[3] == 'S';

    internal override void OnDestroyedByEngine() => data = [];
}
