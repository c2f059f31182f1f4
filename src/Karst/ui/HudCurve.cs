using Karst.Engine.Animation;

namespace Karst;

/// <summary>
/// How a floating HUD number moves, over seconds: <see cref="CurveScale"/> from the moment it is
/// shown, <see cref="CurveY"/> (the rise, times 20) and <see cref="CurveAlpha"/> once its hold time
/// has passed. <see cref="CurveXLeft"/> and <see cref="CurveXRight"/> only count towards
/// <see cref="MaxTime"/>. A new curve set holds the default keys, all with flat tangents; stored
/// data replaces the curves it names.
/// </summary>
public sealed class HudCurve
{
    public AnimationCurve CurveY = new(new Keyframe(0f, 0f), new Keyframe(1f, 150f));

    public AnimationCurve CurveXLeft = new(new Keyframe(0f, 0f), new Keyframe(1f, -150f));

    public AnimationCurve CurveXRight = new(new Keyframe(0f, 0f), new Keyframe(1f, 150f));

    public AnimationCurve CurveAlpha = new(new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));

    public AnimationCurve CurveScale = new(new Keyframe(0f, 0f), new Keyframe(0.25f, 0.6f), new Keyframe(1f, 0.3f));

    /// <summary>The latest time of the last key of the five curves (1 with the default keys); curves without keys do not count.</summary>
    public float MaxTime
    {
        get
        {
            var max = 0f;
            foreach (var curve in (ReadOnlySpan<AnimationCurve?>)[CurveY, CurveXLeft, CurveXRight, CurveAlpha, CurveScale])
            {
                if (curve is { Length: > 0 })
                {
                    max = Math.Max(max, curve[curve.Length - 1].Time);
                }
            }
            return max;
        }
    }
}
