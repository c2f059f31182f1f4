namespace Karst.Engine.Routines;

/// <summary>Something a routine can yield to wait on; the engine checks it once per frame.</summary>
public abstract class Wait
{
    /// <summary>True when the routine may resume.</summary>
    public abstract bool IsSatisfied();
}

/// <summary>Resumes once the given seconds of scaled game time have passed (pauses with the time scale).</summary>
public sealed class WaitForSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;

    // Timing lives in the routine, so one instance can be yielded by many routines.
    public override bool IsSatisfied() => false;
}

/// <summary>Resumes once the given seconds of real time have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : Wait
{
    public float Seconds { get; } = seconds;

    public override bool IsSatisfied() => false;
}

/// <summary>Resumes in the first frame in which the condition is true.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public override bool IsSatisfied() => condition();
}

/// <summary>Resumes in the first frame in which the condition is false.</summary>
public sealed class WaitWhile(Func<bool> condition) : Wait
{
    public override bool IsSatisfied() => !condition();
}
