using System.Numerics;

namespace Karst.Engine.Tweening;

/// <summary>
/// Tweens a value between its value when the first round starts (read through the getter) and an end
/// value, writing it through the setter every frame. Made with <see cref="Tweens.To(TweenGetter{float}, TweenSetter{float}, float, float)"/>
/// and its forms for vectors.
/// </summary>
public sealed class Tweener<T> : Tween
    where T : struct
{
    private static readonly Func<T, T, float, T> Lerp = LerpFor();

    private readonly TweenGetter<T> getter;
    private readonly TweenSetter<T> setter;

    internal Tweener(TweenGetter<T> getter, TweenSetter<T> setter, T endValue, float duration)
        : base(duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        EndValue = endValue;
    }

    /// <summary>The value read when the first round started (the default until then).</summary>
    public T StartValue { get; private set; }

    public T EndValue { get; }

    private protected override void Begin() => StartValue = getter();

    private protected override void Apply(float progress, int round) => setter(Lerp(StartValue, EndValue, progress));

    // Unclamped, so that back and elastic curves overshoot.
    private static Func<T, T, float, T> LerpFor() => typeof(T) switch
    {
        var t when t == typeof(float) => (Func<T, T, float, T>)(object)(Func<float, float, float, float>)((a, b, p) => a + ((b - a) * p)),
        var t when t == typeof(Vector2) => (Func<T, T, float, T>)(object)(Func<Vector2, Vector2, float, Vector2>)((a, b, p) => a + ((b - a) * p)),
        var t when t == typeof(Vector3) => (Func<T, T, float, T>)(object)(Func<Vector3, Vector3, float, Vector3>)((a, b, p) => a + ((b - a) * p)),
        _ => throw new NotSupportedException($"Tweens animate float, Vector2 and Vector3 values, not {typeof(T).Name}."),
    };
}
