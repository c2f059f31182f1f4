namespace Karst;

/// <summary>The device folders as the engine's web loaders take them.</summary>
public static class AppPath
{
    /// <summary>The package's files: <see cref="AppConstant.StreamingAsset"/>.</summary>
    public static string StreamingAsset => AppConstant.StreamingAsset;

    /// <summary>The persistent folder as a "file://" URL ending in "/".</summary>
    public static string PersistentDataPath
    {
        get
        {
            var path = AppConstant.PersistentDataPath;
            return path.StartsWith("file://", StringComparison.Ordinal) ? path : "file://" + path;
        }
    }
}
