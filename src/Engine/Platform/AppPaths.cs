namespace Karst.Engine;

/// <summary>
/// The folders of one run: the player's data (with its built-in resources), the package content
/// (streaming assets), the writable data folder and a temporary folder.
/// </summary>
public sealed record AppPaths(string DataPath, string StreamingAssetsPath, string PersistentDataPath, string TemporaryCachePath)
{
    /// <summary>Paths under the player's own folder and the user's data folder, for a product name.</summary>
    public static AppPaths Default(string productName = "Karst")
    {
        var data = Path.Combine(AppContext.BaseDirectory, "Data");
        var persistent = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), productName);
        return new AppPaths(data, Path.Combine(data, "StreamingAssets"), persistent, Path.Combine(Path.GetTempPath(), productName));
    }

    /// <summary>All four folders under one root (tests and tools lay out a run this way).</summary>
    public static AppPaths Under(string root) => new(
        Path.Combine(root, "Data"),
        Path.Combine(root, "Data", "StreamingAssets"),
        Path.Combine(root, "Persistent"),
        Path.Combine(root, "Temp"));
}
