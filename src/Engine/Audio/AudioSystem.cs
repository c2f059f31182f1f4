namespace Karst.Engine.Audio;

/// <summary>The backend audio sources play through; silent until a window host installs its device.</summary>
public static class AudioSystem
{
    private static IAudioBackend backend = SilentAudioBackend.Instance;

    public static IAudioBackend Backend
    {
        get => backend;
        set => backend = value ?? SilentAudioBackend.Instance;
    }
}
