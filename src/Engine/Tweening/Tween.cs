using Karst.Engine.Logging;

namespace Karst.Engine.Tweening;

/// <summary>
/// A change over time: after <see cref="Delay"/>, rounds of <see cref="Duration"/> seconds along an
/// easing curve, <see cref="Loops"/> times (-1: forever), each round restarting or going back
/// (<see cref="LoopType"/>). A tween plays from the frame it is made, on scaled game time unless it
/// ignores the time scale, and is advanced once per frame after the behaviours' updates. When it ends
/// its completion callback runs; a killed tween stops where it is. Settings are made with the methods of
/// <see cref="TweenSettings"/>. Main thread only.
/// </summary>
public abstract class Tween
{
    private bool begun;
    private int loops = 1;

    private protected Tween(float duration)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(duration);
        Duration = duration;
    }

    /// <summary>Seconds of one round.</summary>
    public float Duration { get; private protected set; }

    /// <summary>Seconds before the first round starts.</summary>
    public float Delay { get; internal set; }

    /// <summary>The curve of each round; <see cref="Ease.OutQuad"/> unless set.</summary>
    public Ease Ease { get; internal set; } = Ease.OutQuad;

    /// <summary>Rounds to play; -1 plays until killed.</summary>
    public int Loops
    {
        get => loops;
        internal set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, -1);
            loops = value == 0 ? 1 : value;
        }
    }

    public LoopType LoopType { get; internal set; }

    /// <summary>True when it runs on unscaled time (it goes on while the game is paused by the time scale).</summary>
    public bool IgnoreTimeScale { get; internal set; }

    /// <summary>What the tween belongs to, for <see cref="Tweens.Kill(object, bool)"/>; none unless set.</summary>
    public object? Target { get; internal set; }

    /// <summary>Called once when the last round ends (never for a tween that plays forever, or one killed without completing).</summary>
    public TweenCallback? CompletionCallback { get; internal set; }

    /// <summary>Seconds played, the delay included.</summary>
    public float Elapsed { get; private set; }

    /// <summary>The delay plus every round; infinite for a tween that plays forever.</summary>
    public float TotalDuration => loops < 0 ? float.PositiveInfinity : Delay + (Duration * loops);

    /// <summary>True until it completes or is killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>True once it is part of a sequence, which then plays it.</summary>
    public bool IsInSequence { get; internal set; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (complete && loops >= 0)
        {
            Goto(TotalDuration);
            Finish();
        }
        IsKilled = true;
    }

    /// <summary>Plays <paramref name="seconds"/> more; true once it has ended. Errors of setters and callbacks are logged and end the tween.</summary>
    internal bool Advance(float seconds)
    {
        try
        {
            if (Goto(Elapsed + seconds))
            {
                Finish();
            }
        }
        catch (Exception e)
        {
            EngineLog.Error($"A tween{(Target is null ? "" : $" of {Target}")} failed and was killed: {e}");
            IsKilled = true;
        }
        return !IsActive;
    }

    /// <summary>Shows the tween at <paramref name="time"/> seconds from its start; true when that is past its end.</summary>
    internal bool Goto(float time)
    {
        Elapsed = time;
        if (time < Delay)
        {
            return false;
        }
        if (!begun)
        {
            begun = true;
            Begin();
        }
        var played = time - Delay;
        int round;
        float progress;
        bool ended;
        if (Duration <= 0f)
        {
            ended = loops >= 0;
            round = Math.Max(0, loops - 1);
            progress = 1f;
        }
        else
        {
            round = (int)MathF.Floor(played / Duration);
            ended = loops >= 0 && round >= loops;
            if (ended)
            {
                round = loops - 1;
                progress = 1f;
            }
            else
            {
                progress = (played - (round * Duration)) / Duration;
            }
        }
        if (LoopType == LoopType.Yoyo && round % 2 == 1)
        {
            progress = 1f - progress;
        }
        Apply(Easing.Evaluate(Ease, progress), round);
        return ended;
    }

    /// <summary>Called once, when the first round starts: a tween reads its start value here.</summary>
    private protected abstract void Begin();

    /// <summary>Shows the tween at eased progress <paramref name="progress"/> of round <paramref name="round"/>.</summary>
    private protected abstract void Apply(float progress, int round);

    private void Finish()
    {
        IsComplete = true;
        CompletionCallback?.Invoke();
    }
}
