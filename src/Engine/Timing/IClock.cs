namespace Karst.Engine.Timing;

/// <summary>The frame loop's source of real time: elapsed time since the host started.</summary>
public interface IClock
{
    TimeSpan Now { get; }
}
