using Karst.Engine.Audio;
using Karst.Engine.Logging;
using Raylib_cs;

namespace Karst.Engine.Desktop;

/// <summary>
/// Plays audio sources through the machine's audio device. Each clip is uploaded once as a sound;
/// voices are aliases of it, and looping voices are restarted by <see cref="Update"/> when they end.
/// Main thread only.
/// </summary>
internal sealed unsafe class DeviceAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<int, (AudioClip Clip, Sound Sound)> sounds = [];
    private readonly List<Voice> looping = [];

    private DeviceAudioBackend()
    {
    }

    public string Name => "device";

    /// <summary>
    /// Opens the audio device; none, with one logged line, when there is no working device. Without
    /// any audio output the device is not even tried, so the sound library prints nothing.
    /// </summary>
    public static DeviceAudioBackend? TryOpen()
    {
        if (!AudioOutputProbe.MayHaveOutput(out var reason))
        {
            EngineLog.Info($"No audio output: {reason}; sound is off (the silent audio backend plays instead).");
            return null;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            EngineLog.Warning("No audio device could be opened: sound is off (the silent audio backend plays instead).");
            return null;
        }
        return new DeviceAudioBackend();
    }

    public IAudioVoice CreateVoice(AudioClip clip) => new Voice(this, Raylib.LoadSoundAlias(SoundOf(clip)));

    /// <summary>Restarts looping voices that reached their end.</summary>
    public void Update()
    {
        foreach (var voice in looping)
        {
            if (!Raylib.IsSoundPlaying(voice.Sound))
            {
                Raylib.PlaySound(voice.Sound);
            }
        }
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip.InstanceId, out var known) && !known.Clip.IsDestroyed)
        {
            return known.Sound;
        }
        var data = clip.Data;
        var pcm = new short[data.Length];
        for (var i = 0; i < data.Length; i++)
        {
            pcm[i] = (short)(Math.Clamp(data[i], -1f, 1f) * short.MaxValue);
        }
        Sound sound;
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples, SampleRate = (uint)clip.Frequency, SampleSize = 16, Channels = (uint)clip.Channels, Data = p };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        sounds[clip.InstanceId] = (clip, sound);
        return sound;
    }

    public void Dispose()
    {
        looping.Clear();
        foreach (var (_, sound) in sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Voice(DeviceAudioBackend owner, Sound sound) : IAudioVoice
    {
        private bool disposed;

        public Sound Sound { get; } = sound;

        public void Play(bool loop, float volume)
        {
            Raylib.SetSoundVolume(Sound, volume);
            Raylib.PlaySound(Sound);
            if (loop)
            {
                owner.looping.Add(this);
            }
        }

        public void Stop()
        {
            owner.looping.Remove(this);
            Raylib.StopSound(Sound);
        }

        public void SetVolume(float volume) => Raylib.SetSoundVolume(Sound, volume);

        public void Dispose()
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            owner.looping.Remove(this);
            Raylib.UnloadSoundAlias(Sound);
        }
    }
}
