/*
 * Covers audio from bytes to playback: WAV and Ogg data decoded into float samples, damaged data
 * refused with a logged error, and a source played through the frames of a headless host. The WAV
 * input is built in memory so that its samples are known exactly, while the Ogg input is a sample
 * asset found in the repository. Playback is advanced by stepping the host, so no test waits for
 * sound.
 */
using System.Buffers.Binary;
using Karst.Engine.Audio;
using Karst.Engine.Hosting;
using Karst.Engine.Logging;
using Karst.Engine.Timing;

namespace Karst.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly HeadlessHost host = new(frameDeltaSeconds: 0.1);

    public void Dispose() => host.Dispose();

    private static string RepoFile(string relative)
    {
        // Climbs from the test binaries' folder towards the root and takes the first folder that
        // contains the relative path, so the result does not depend on how deep the build output
        // lies.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, relative);
            if (File.Exists(path))
            {
                return path;
            }
        }
        throw new FileNotFoundException(relative);
    }

    /// <summary>A mono 16-bit WAV whose samples are the given values.</summary>
    private static byte[] Wav(short[] samples, int frequency)
    {
        var data = samples.Length * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the 8 bytes before it, hence 36 + data for a 44-byte header.
        // The later fields follow from mono 16-bit PCM: 2 bytes per sample frame and frequency * 2
        // bytes per second.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), frequency);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), frequency * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + (2 * i)), samples[i]);
        }
        return b;
    }

    [Fact]
    public void Wav_and_ogg_clips_decode_to_samples_with_their_length()
    {
        var wav = AudioClip.FromBytes("tone.wav", Wav([0, 16384, -32768, 32767], 8000))!;
        Assert.Equal((1, 8000, 4), (wav.Channels, wav.Frequency, wav.Samples));
        // Samples are divided by 32768, so 16384 becomes 0.5 and -32768 exactly -1, while 32767
        // stays just below 1.
        Assert.Equal([0f, 0.5f, -1f, 32767 / 32768f], wav.Data.ToArray());

        var ogg = AudioClip.FromBytes("ambient.ogg", File.ReadAllBytes(RepoFile("samples/showcase/Assets/Showcase/ambient.ogg")))!;
        Assert.Equal("ambient", ogg.Name);
        Assert.Equal(22050, ogg.Frequency);
        Assert.Equal(3f, ogg.Length, 1);
        Assert.Contains(ogg.Data.ToArray(), s => MathF.Abs(s) > 0.05f);
    }

    [Fact]
    public void Damaged_audio_gives_no_clip_and_one_log_line()
    {
        using var memory = new LogCapture();
        Assert.Null(AudioClip.FromBytes("noise.wav", [1, 2, 3]));
        Assert.Null(AudioClip.FromBytes("cut.ogg", "OggS and nothing more"u8.ToArray()));
        Assert.Equal(2, memory.Messages(LogLevel.Error).Count);
    }

    [Fact]
    public void Source_plays_on_awake_keeps_real_time_stops_at_the_end_and_loops_when_asked()
    {
        // A stopped game clock shows that playback follows real time: the source must still reach
        // its end.
        Time.TimeScale = 0;
        var clip = AudioClip.Create("half second", new float[4000], 1, 8000);
        var obj = new SceneObject("speaker");
        // Inactive while the clip is assigned, so that activating the object is what starts
        // playback, with the clip already in place.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = clip;
        obj.SetActive(true);
        Assert.True(source.IsPlaying);

        // The clip lasts 4000 / 8000 = 0.5 s: after 0.4 s it still plays, after 0.6 s it has
        // ended.
        host.StepSeconds(0.4);
        Assert.True(source.IsPlaying);
        host.StepSeconds(0.2);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        source.PlayOneShot(clip);
        // 1.25 s is two full loops of 0.5 s plus 0.25 s, and the range allows for whole frames of
        // 0.1 s. The one-shot started alongside must not disturb the source's own position.
        host.StepSeconds(1.25);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.2f, 0.3f);
        source.Stop();
        Assert.False(source.IsPlaying);
    }
}
