namespace Karst.Engine.Assets;

/// <summary>Finds assets by path ("Assets/.../name.ext"): the development folder, or bundles.</summary>
public interface IAssetResolver
{
    /// <summary>The asset at the path as the type asked for, or none when it does not exist.</summary>
    EngineObject? Load(string assetPath, Type type);
}

/// <summary>Helpers shared by every resolver.</summary>
public static class AssetResolverExtensions
{
    public static T? Load<T>(this IAssetResolver resolver, string assetPath) where T : EngineObject =>
        resolver.Load(assetPath, typeof(T)) as T;

    /// <summary>Loads an asset that a scene or template refers to; a missing one logs one line and gives none.</summary>
    public static EngineObject? LoadForReference(this IAssetResolver resolver, string assetPath, Type type, string where)
    {
        EngineObject? asset;
        try
        {
            asset = resolver.Load(assetPath, type);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            Logging.EngineLog.Error($"{where}: the asset '{assetPath}' could not be loaded: {e.Message}");
            return null;
        }
        if (asset is null)
        {
            Logging.EngineLog.Error($"{where}: the asset '{assetPath}' ({type.Name}) is missing; the reference stays empty.");
        }
        return asset;
    }
}
