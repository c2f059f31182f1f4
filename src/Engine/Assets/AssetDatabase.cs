namespace Karst.Engine.Assets;

/// <summary>
/// Where scenes and templates load the assets they refer to. The host sets it: the development folder
/// (a <see cref="FolderAssetResolver"/> over the project) or, later, the asset-bundle manager.
/// </summary>
public static class AssetDatabase
{
    public static IAssetResolver? Resolver { get; set; }

    /// <summary>Loads an asset by path through the current resolver; none when absent or no resolver is set.</summary>
    public static T? Load<T>(string assetPath) where T : EngineObject => Resolver?.Load(assetPath, typeof(T)) as T;
}
