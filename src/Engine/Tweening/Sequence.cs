using Karst.Engine.Lifecycle;

namespace Karst.Engine.Tweening;

/// <summary>
/// Tweens and callbacks on one timeline: each added tween stops playing on its own and is played by
/// the sequence at its place (its completion callback runs when the sequence passes its end). A round
/// of the sequence lasts until its last part ends. Parts are added before the sequence starts (in the
/// frame it is made, or during its delay). In the backward rounds of a yoyo sequence, callbacks and
/// completions do not run again. Made with <see cref="Tweens.Sequence"/>.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Part> parts = [];
    private float lastStart;
    private int lastRound = -1;
    private bool started;

    internal Sequence()
        : base(0f)
    {
        Ease = Ease.Linear;
    }

    /// <summary>Adds <paramref name="tween"/> after everything added so far.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Adds <paramref name="tween"/> to start with the part added last.</summary>
    public Sequence Join(Tween tween) => Insert(lastStart, tween);

    /// <summary>Adds a pause of <paramref name="seconds"/> after everything added so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        ThrowIfStarted();
        lastStart = Duration;
        Duration += seconds;
        return this;
    }

    /// <summary>Adds a callback that runs when the sequence reaches the end of what was added so far.</summary>
    public Sequence AppendCallback(TweenCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ThrowIfStarted();
        lastStart = Duration;
        parts.Add(new Part(Duration, null, callback));
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> to start <paramref name="at"/> seconds into the sequence's round.</summary>
    /// <exception cref="ArgumentException">The tween plays forever, is in a sequence already, or has begun to play.</exception>
    public Sequence Insert(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ArgumentOutOfRangeException.ThrowIfNegative(at);
        ThrowIfStarted();
        if (tween == this || tween.IsInSequence || tween.Elapsed > 0f || !tween.IsActive || float.IsInfinity(tween.TotalDuration))
        {
            throw new ArgumentException("A sequence takes a new tween that is in no sequence and does not play forever.", nameof(tween));
        }
        World.Current.Tweens.Adopt(tween);
        tween.IsInSequence = true;
        parts.Add(new Part(at, tween, null));
        lastStart = at;
        Duration = MathF.Max(Duration, at + tween.TotalDuration);
        return this;
    }

    private protected override void Begin() => started = true;

    private protected override void Apply(float progress, int round)
    {
        if (round != lastRound)
        {
            lastRound = round;
            var forward = LoopType != LoopType.Yoyo || round % 2 == 0;
            foreach (var part in parts)
            {
                part.Ended = !forward;
            }
        }
        var position = Math.Clamp(progress, 0f, 1f) * Duration;
        foreach (var part in parts)
        {
            var local = position - part.Start;
            if (part.Tween is { } tween)
            {
                if (local < 0f && tween.Elapsed <= 0f)
                {
                    continue;
                }
                var ended = tween.Goto(Math.Clamp(local, 0f, tween.TotalDuration)) && local >= tween.TotalDuration;
                if (ended && !part.Ended)
                {
                    part.Ended = true;
                    tween.CompletionCallback?.Invoke();
                }
            }
            else if (local >= 0f && !part.Ended)
            {
                part.Ended = true;
                part.Callback!();
            }
        }
    }

    private void ThrowIfStarted()
    {
        if (started)
        {
            throw new InvalidOperationException("A sequence cannot change once it has started to play.");
        }
    }

    private sealed class Part(float start, Tween? tween, TweenCallback? callback)
    {
        public float Start { get; } = start;

        public Tween? Tween { get; } = tween;

        public TweenCallback? Callback { get; } = callback;

        public bool Ended { get; set; }
    }
}
