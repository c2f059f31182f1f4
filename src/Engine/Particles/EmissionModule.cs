namespace Karst.Engine.Particles;

/// <summary>A burst: <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle, repeated <see cref="Cycles"/> times every <see cref="Interval"/> seconds.</summary>
public sealed class ParticleBurst
{
    public float Time;
    public int Count = 30;
    public int Cycles = 1;
    public float Interval = 0.01f;
}

/// <summary>How many particles a system emits: a steady rate per second of its cycle, plus bursts.</summary>
public sealed class EmissionModule
{
    [SerializeField] private bool enabled = true;
    [SerializeField] private float rateOverTime = 10f;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0044", Justification = "Stored field: the scene loader writes it.")]
    [SerializeField] private List<ParticleBurst> bursts = [];

    public bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    /// <summary>Particles per second.</summary>
    public float RateOverTime
    {
        get => rateOverTime;
        set => rateOverTime = Math.Max(0, value);
    }

    public List<ParticleBurst> Bursts => bursts;
}
