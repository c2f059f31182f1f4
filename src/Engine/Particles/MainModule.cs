namespace Karst.Engine.Particles;

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's transform.</summary>
    Local,

    /// <summary>Particles stay where they were emitted in the world.</summary>
    World,
}

/// <summary>
/// The main settings of a particle system. Each start setting is a constant or a range; its
/// multiplier reads the range's upper constant (seconds, units per second or units) and setting it
/// scales the range to that upper constant.
/// </summary>
public sealed class MainModule
{
    [SerializeField] private float duration = 5f;
    [SerializeField] private bool loop = true;
    [SerializeField] private bool playOnAwake = true;
    [SerializeField] private MinMaxValue startDelay = new(0f);
    [SerializeField] private MinMaxValue startLifetime = new(5f);
    [SerializeField] private MinMaxValue startSpeed = new(5f);
    [SerializeField] private MinMaxValue startSize = new(1f);
    [SerializeField] private Color startColor = Color.White;
    [SerializeField] private Color startColorMax = Color.White;
    [SerializeField] private bool randomColor;
    [SerializeField] private float gravityModifier;
    [SerializeField] private int maxParticles = 1000;
    [SerializeField] private ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration
    {
        get => duration;
        set => duration = Math.Max(0.05f, value);
    }

    /// <summary>A looping system starts a new cycle after each <see cref="Duration"/>; otherwise it stops emitting.</summary>
    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    public bool PlayOnAwake
    {
        get => playOnAwake;
        set => playOnAwake = value;
    }

    /// <summary>Seconds between <c>Play</c> and the first emission.</summary>
    public MinMaxValue StartDelay
    {
        get => startDelay;
        set => startDelay = value;
    }

    public float StartDelayMultiplier
    {
        get => startDelay.Max;
        set => startDelay = startDelay.ScaledTo(value);
    }

    /// <summary>Seconds a particle lives.</summary>
    public MinMaxValue StartLifetime
    {
        get => startLifetime;
        set => startLifetime = value;
    }

    public float StartLifetimeMultiplier
    {
        get => startLifetime.Max;
        set => startLifetime = startLifetime.ScaledTo(value);
    }

    /// <summary>Units per second along the emission direction.</summary>
    public MinMaxValue StartSpeed
    {
        get => startSpeed;
        set => startSpeed = value;
    }

    public float StartSpeedMultiplier
    {
        get => startSpeed.Max;
        set => startSpeed = startSpeed.ScaledTo(value);
    }

    /// <summary>Side of a particle's quad in world units.</summary>
    public MinMaxValue StartSize
    {
        get => startSize;
        set => startSize = value;
    }

    public float StartSizeMultiplier
    {
        get => startSize.Max;
        set => startSize = startSize.ScaledTo(value);
    }

    /// <summary>A particle's colour; with <see cref="RandomColor"/>, a random blend towards <see cref="StartColorMax"/>.</summary>
    public Color StartColor
    {
        get => startColor;
        set => startColor = value;
    }

    public Color StartColorMax
    {
        get => startColorMax;
        set => startColorMax = value;
    }

    public bool RandomColor
    {
        get => randomColor;
        set => randomColor = value;
    }

    /// <summary>Fraction of gravity (9.81 units per second squared, downwards) acting on particles.</summary>
    public float GravityModifier
    {
        get => gravityModifier;
        set => gravityModifier = value;
    }

    /// <summary>Most particles alive at once; emission beyond it is dropped.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set => maxParticles = Math.Max(0, value);
    }

    public ParticleSimulationSpace SimulationSpace
    {
        get => simulationSpace;
        set => simulationSpace = value;
    }
}
