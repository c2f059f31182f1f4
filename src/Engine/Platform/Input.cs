namespace Karst.Engine;

/// <summary>Input settings the host applies.</summary>
public static class Input
{
    /// <summary>When false only the first pointer reaches the event system.</summary>
    public static bool MultiTouchEnabled { get; set; } = true;
}
