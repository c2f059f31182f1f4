/*
 * Builds tweens from a getter and a setter closure over the transform's property, passed to
 * Tweens.To.
 */
using System.Numerics;

namespace Karst.Engine.Tweening;

/// <summary>Tweens of a transform's local values, with the transform as their target. Main thread.</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenLocalPosition(this Transform transform, Vector3 endValue, float duration)
    {
        // Checked here because the closures touch the transform only when they run.
        ArgumentNullException.ThrowIfNull(transform);
        // Writing through the property marks cached world matrices dirty and lets RectTransform
        // update its anchored position.
        return Tweens.To(() => transform.LocalPosition, value => transform.LocalPosition = value, endValue, duration).SetTarget(transform);
    }

    public static Tweener<Vector3> TweenLocalScale(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.LocalScale, value => transform.LocalScale = value, endValue, duration).SetTarget(transform);
    }
}
