using Karst.Engine;
using Karst.Engine.Audio;

namespace Karst;

/// <summary>Two audio sources under MainScript for the game's music and one-shot sounds, neither playing on its own. Main thread only.</summary>
public static class AudioSourRoot
{
    public static AudioSource AudioSour = null!;

    public static AudioSource AudioShot = null!;

    public static void InitAuioSour()
    {
        InitAudioSource();
        InitAudioShot();
    }

    public static void InitAudioSource() => AudioSour = MakeSource(AudioSour, "AudioSour");

    public static void InitAudioShot() => AudioShot = MakeSource(AudioShot, "AudioShot");

    /// <summary>A new source under MainScript; <paramref name="made"/> when it was made before under it.</summary>
    private static AudioSource MakeSource(AudioSource? made, string name)
    {
        if (RootTools.Made(made))
        {
            return made;
        }
        var holder = new SceneObject(name);
        holder.Transform.SetParent(RootTools.MainScript, false);
        var source = holder.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = false;
        return source;
    }
}
