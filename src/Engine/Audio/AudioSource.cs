namespace Karst.Engine.Audio;

/// <summary>
/// Plays a clip through the current audio backend: from the start with <see cref="Play"/>, over
/// whatever plays with <see cref="PlayOneShot"/>, looping or once, at a volume. Playback time runs on
/// real time (not the game's time scale); a clip played once stops by itself at its end. With
/// <see cref="PlayOnAwake"/> it plays when its object becomes active. Main thread only.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField] private AudioClip? clip;
    [SerializeField] private bool playOnAwake = true;
    [SerializeField] private bool loop;
    [SerializeField] private float volume = 1f;

    private readonly List<(IAudioVoice Voice, float Left)> oneShots = [];
    private IAudioVoice? voice;
    private bool playing;

    public AudioClip? Clip
    {
        get => clip;
        set => clip = value;
    }

    public bool PlayOnAwake
    {
        get => playOnAwake;
        set => playOnAwake = value;
    }

    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            voice?.SetVolume(volume);
        }
    }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    /// <summary>True while the clip or a one-shot plays.</summary>
    public bool IsPlaying => playing || oneShots.Count > 0;

    /// <summary>Plays the clip from the start (a source without a clip does nothing).</summary>
    public void Play()
    {
        StopVoice();
        if (!IsAlive(clip) || clip!.Samples == 0)
        {
            return;
        }
        voice = AudioSystem.Backend.CreateVoice(clip);
        voice.Play(loop, volume);
        playing = true;
        Time = 0;
    }

    /// <summary>Plays a clip once over what this source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (!IsAlive(shot) || shot!.Samples == 0)
        {
            return;
        }
        var v = AudioSystem.Backend.CreateVoice(shot);
        v.Play(false, Math.Clamp(volume * volumeScale, 0f, 1f));
        oneShots.Add((v, shot.Length));
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        StopVoice();
        foreach (var (v, _) in oneShots)
        {
            v.Stop();
            v.Dispose();
        }
        oneShots.Clear();
    }

    private void StopVoice()
    {
        if (voice is not null)
        {
            voice.Stop();
            voice.Dispose();
            voice = null;
        }
        playing = false;
    }

    private void OnEnable()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    private void OnDisable() => Stop();

    private void Update()
    {
        var dt = Timing.Time.UnscaledDeltaTime;
        if (playing && clip is not null)
        {
            Time += dt;
            if (Time >= clip.Length)
            {
                if (loop)
                {
                    Time %= clip.Length;
                }
                else
                {
                    StopVoice();
                    Time = 0;
                }
            }
        }
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            var (v, left) = oneShots[i];
            left -= dt;
            if (left <= 0)
            {
                v.Dispose();
                oneShots.RemoveAt(i);
            }
            else
            {
                oneShots[i] = (v, left);
            }
        }
    }
}
