namespace Karst.Engine.Tweening;

/// <summary>The settings of a tween, each returning the tween so that they chain. Main thread.</summary>
public static class TweenSettings
{
    /// <summary>Seconds before the first round starts.</summary>
    public static T SetDelay<T>(this T tween, float seconds)
        where T : Tween
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        tween.Delay = seconds;
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> rounds (-1: until killed), each restarting or going back.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart)
        where T : Tween
    {
        tween.Loops = loops;
        tween.LoopType = loopType;
        return tween;
    }

    /// <summary>Runs on unscaled time when <paramref name="ignoreTimeScale"/> is set, so it plays while the time scale pauses the game.</summary>
    public static T SetIgnoreTimeScale<T>(this T tween, bool ignoreTimeScale = true)
        where T : Tween
    {
        tween.IgnoreTimeScale = ignoreTimeScale;
        return tween;
    }

    /// <summary>What the tween belongs to, so that <see cref="Tweens.Kill(object, bool)"/> finds it.</summary>
    public static T SetTarget<T>(this T tween, object target)
        where T : Tween
    {
        tween.Target = target ?? throw new ArgumentNullException(nameof(target));
        return tween;
    }

    /// <summary>The callback that runs once when the last round ends.</summary>
    public static T OnComplete<T>(this T tween, TweenCallback callback)
        where T : Tween
    {
        tween.CompletionCallback = callback;
        return tween;
    }
}
