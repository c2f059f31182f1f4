namespace Karst.Engine.Tweening;

/// <summary>
/// The playing tweens of one world, advanced once per frame by the frame loop after the behaviours'
/// updates. A tween made during the walk plays from the next frame; ended ones are dropped after it.
/// Advancing allocates nothing. Main thread.
/// </summary>
internal sealed class TweenRunner
{
    private readonly List<Tween> playing = [];

    public int Count => playing.Count;

    public void Add(Tween tween) => playing.Add(tween);

    /// <summary>A tween joins a sequence: the sequence plays it from now on.</summary>
    public void Adopt(Tween tween) => playing.Remove(tween);

    public void Advance(float scaledSeconds, float unscaledSeconds)
    {
        var count = playing.Count;
        if (count == 0)
        {
            return;
        }
        var ended = false;
        for (var i = 0; i < count; i++)
        {
            var tween = playing[i];
            if (!tween.IsActive || tween.Advance(tween.IgnoreTimeScale ? unscaledSeconds : scaledSeconds))
            {
                ended = true;
            }
        }
        if (ended)
        {
            playing.RemoveAll(static t => !t.IsActive);
        }
    }

    /// <summary>Kills the playing tweens whose target is <paramref name="target"/> (all when none); returns how many.</summary>
    public int Kill(object? target, bool complete)
    {
        var killed = 0;
        foreach (var tween in playing.ToArray())
        {
            if (tween.IsActive && (target is null || Equals(tween.Target, target)))
            {
                tween.Kill(complete);
                killed++;
            }
        }
        playing.RemoveAll(static t => !t.IsActive);
        return killed;
    }
}
