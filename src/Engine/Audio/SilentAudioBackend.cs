namespace Karst.Engine.Audio;

/// <summary>Plays nothing: used headless and when no audio device exists. Audio sources still keep time.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static SilentAudioBackend Instance { get; } = new();

    public string Name => "silent";

    public IAudioVoice CreateVoice(AudioClip clip) => new Voice();

    private sealed class Voice : IAudioVoice
    {
        public void Play(bool loop, float volume)
        {
        }

        public void Stop()
        {
        }

        public void SetVolume(float volume)
        {
        }

        public void Dispose()
        {
        }
    }
}
