namespace Karst;

/// <summary>Where the text tables lie among the content; the reader and the content builder share it.</summary>
public static class TXTTables
{
    /// <summary>The asset path of a table, with {0} for its name.</summary>
    public const string PathPattern = "Assets/HotUpdateResources/TextAsset/Txts/{0}.txt";

    private static readonly string Prefix = PathPattern[..PathPattern.IndexOf('{', StringComparison.Ordinal)];
    private static readonly string Suffix = PathPattern[(PathPattern.IndexOf('}', StringComparison.Ordinal) + 1)..];

    /// <summary>True for the asset path of a table (a name that may hold folders).</summary>
    public static bool IsTablePath(string assetPath) =>
        assetPath.Length > Prefix.Length + Suffix.Length
        && assetPath.StartsWith(Prefix, StringComparison.Ordinal)
        && assetPath.EndsWith(Suffix, StringComparison.Ordinal);
}
