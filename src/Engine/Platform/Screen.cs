namespace Karst.Engine;

/// <summary>The screen (window) size in pixels and the device's sleep time-out.</summary>
public static class Screen
{
    /// <summary>The screen never dims.</summary>
    public const int NeverSleep = -1;

    /// <summary>The system's own sleep setting.</summary>
    public const int SystemSetting = -2;

    public static int Width { get; private set; } = 960;

    public static int Height { get; private set; } = 540;

    /// <summary>Seconds without input before the screen dims, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Called by the host when the window size changes.</summary>
    public static void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }
}
