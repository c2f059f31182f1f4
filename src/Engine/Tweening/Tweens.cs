using System.Numerics;
using Karst.Engine.Lifecycle;

namespace Karst.Engine.Tweening;

/// <summary>Makes tweens and sequences, which play at once, and kills them by target. Main thread.</summary>
public static class Tweens
{
    /// <summary>Tweens a float from its value when the first round starts to <paramref name="endValue"/>.</summary>
    public static Tweener<float> To(TweenGetter<float> getter, TweenSetter<float> setter, float endValue, float duration) =>
        Play(new Tweener<float>(getter, setter, endValue, duration));

    /// <summary>Tweens a 2D vector from its value when the first round starts to <paramref name="endValue"/>.</summary>
    public static Tweener<Vector2> To(TweenGetter<Vector2> getter, TweenSetter<Vector2> setter, Vector2 endValue, float duration) =>
        Play(new Tweener<Vector2>(getter, setter, endValue, duration));

    /// <summary>Tweens a 3D vector from its value when the first round starts to <paramref name="endValue"/>.</summary>
    public static Tweener<Vector3> To(TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, Vector3 endValue, float duration) =>
        Play(new Tweener<Vector3>(getter, setter, endValue, duration));

    /// <summary>An empty sequence, playing; add its parts in the same frame.</summary>
    public static Sequence Sequence() => Play(new Sequence());

    /// <summary>Kills every playing tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return World.Current.Tweens.Kill(target, complete);
    }

    /// <summary>Kills every playing tween; returns how many.</summary>
    public static int KillAll(bool complete = false) => World.Current.Tweens.Kill(null, complete);

    /// <summary>Tweens and sequences playing on their own (tweens inside sequences are not counted).</summary>
    public static int PlayingCount => World.Current.Tweens.Count;

    private static T Play<T>(T tween)
        where T : Tween
    {
        World.Current.Tweens.Add(tween);
        return tween;
    }
}
