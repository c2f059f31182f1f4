namespace Karst;

/// <summary>
/// The instance pool's timing: the sweep interval (also what each sweep adds to an idle instance's
/// timer) and how long an idle instance waits for reuse. Main thread only.
/// </summary>
public static class AssetTime
{
    /// <summary>Milliseconds in a minute.</summary>
    public const int minute = 60000;

    /// <summary>Milliseconds between sweeps (read once, when the pool is made) and added to each idle instance's timer per sweep (read in every sweep).</summary>
    public static int updateTime = 1000;

    /// <summary>Minutes an idle instance waits for reuse before it is destroyed.</summary>
    public static float Retain = 3;

    public static int UpdateTime => updateTime;

    /// <summary>The retain time in milliseconds: <see cref="Retain"/> × 60000.</summary>
    public static float RetainTime => Retain * minute;

    /// <summary>Replaces the sweep step in milliseconds, unchecked.</summary>
    public static void SetAssetUpdateTime(int _time) => updateTime = _time;

    /// <summary>Replaces the retain time in minutes, unchecked.</summary>
    public static void SetAssetRetainTime(float _time) => Retain = _time;
}
