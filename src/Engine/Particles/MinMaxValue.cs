namespace Karst.Engine.Particles;

/// <summary>A particle setting: a constant (<see cref="Min"/> = <see cref="Max"/>) or a random value between two constants.</summary>
public struct MinMaxValue
{
    public float Min;
    public float Max;

    public MinMaxValue(float constant)
        : this(constant, constant)
    {
    }

    public MinMaxValue(float min, float max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>A value for one particle.</summary>
    public readonly float Sample(Random random) => Min == Max ? Max : Min + ((Max - Min) * random.NextSingle());

    /// <summary>The same setting with its upper constant at <paramref name="max"/>, the lower one scaled alike.</summary>
    public readonly MinMaxValue ScaledTo(float max) => Max == 0 ? new MinMaxValue(max) : new MinMaxValue(Min * (max / Max), max);
}
