namespace Karst.Engine;

/// <summary>Rendering quality level and vertical sync.</summary>
public static class QualitySettings
{
    private static readonly string[] LevelNames = ["Low", "Medium", "High"];
    private static int level = 2;

    public static IReadOnlyList<string> Names => LevelNames;

    public static int Level
    {
        get => level;
        set => level = Math.Clamp(value, 0, LevelNames.Length - 1);
    }

    /// <summary>0 draws without waiting; 1 waits for every vertical blank.</summary>
    public static int VSyncCount { get; set; }
}
