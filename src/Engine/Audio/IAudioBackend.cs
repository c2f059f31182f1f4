namespace Karst.Engine.Audio;

/// <summary>What plays sound: the window's audio device, or silence. Called on the main thread.</summary>
public interface IAudioBackend
{
    /// <summary>A short name for log lines ("silent", "device").</summary>
    string Name { get; }

    /// <summary>A voice that plays one clip; the caller disposes it.</summary>
    IAudioVoice CreateVoice(AudioClip clip);
}

/// <summary>One clip being played by a backend.</summary>
public interface IAudioVoice : IDisposable
{
    void Play(bool loop, float volume);

    void Stop();

    void SetVolume(float volume);
}
