namespace Karst.Engine.Assets;

/// <summary>Names derived from asset paths.</summary>
public static class AssetNames
{
    /// <summary>The file name without its extensions: "Assets/UI/MessageBox.template.json" gives "MessageBox".</summary>
    public static string NameOf(string assetPath)
    {
        var file = Path.GetFileName(assetPath);
        var dot = file.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>Paths compare with forward slashes, case-sensitively, as the content builder writes them.</summary>
    public static string Normalize(string assetPath) => assetPath.Replace('\\', '/');
}
