namespace Karst.Engine.Timing;

/// <summary>
/// The game clock as the frame loop publishes it, read on the main thread. Scaled time follows
/// <see cref="TimeScale"/> (0 pauses it); unscaled time follows the host's clock, capped per frame by
/// <see cref="MaximumDeltaTime"/>. Inside a fixed step, <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public static class Time
{
    private static float timeScale = 1f;
    private static float fixedDeltaTime = 0.02f;
    private static float maximumDeltaTime = 1f / 3f;

    /// <summary>Scaled seconds since start-up, at the start of this frame (or of this fixed step).</summary>
    public static float ScaledTime => (float)(InFixedStep ? FixedTimeAsDouble : ScaledTimeAsDouble);

    /// <summary>Scaled seconds since start-up, in double precision.</summary>
    public static double ScaledTimeAsDouble { get; internal set; }

    /// <summary>Scaled seconds of the last frame; the fixed step inside a fixed step.</summary>
    public static float DeltaTime => InFixedStep ? fixedDeltaTime : FrameDeltaTime;

    /// <summary>Unscaled seconds since start-up, at the start of this frame.</summary>
    public static float UnscaledTime => (float)UnscaledTimeAsDouble;

    public static double UnscaledTimeAsDouble { get; internal set; }

    /// <summary>Unscaled seconds of the last frame (capped by <see cref="MaximumDeltaTime"/>).</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Seconds since start-up read from the host's clock now, not at the frame start.</summary>
    public static float RealtimeSinceStartup => (float)(Clock?.Now.TotalSeconds ?? 0);

    /// <summary>Scaled time at the start of the current or last fixed step.</summary>
    public static float FixedTime => (float)FixedTimeAsDouble;

    public static double FixedTimeAsDouble { get; internal set; }

    /// <summary>Frames begun since start-up; 0 before the first frame.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>True while the loop runs the fixed-step callbacks.</summary>
    public static bool InFixedStep { get; internal set; }

    /// <summary>Factor from real to game time; 0 pauses scaled time and the fixed step.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            timeScale = value;
        }
    }

    /// <summary>Seconds of scaled time between two fixed steps (the fixed physics step).</summary>
    public static float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            fixedDeltaTime = value;
        }
    }

    /// <summary>Longest frame the loop accounts for; a longer pause (a debugger, a slow load) is cut to this.</summary>
    public static float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            maximumDeltaTime = value;
        }
    }

    internal static float FrameDeltaTime { get; set; }

    internal static IClock? Clock { get; set; }

    /// <summary>Back to the state before the first frame (a new host starts here).</summary>
    internal static void Reset(IClock clock)
    {
        Clock = clock;
        ScaledTimeAsDouble = 0;
        UnscaledTimeAsDouble = 0;
        FixedTimeAsDouble = 0;
        FrameDeltaTime = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
        InFixedStep = false;
        timeScale = 1f;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
    }
}
