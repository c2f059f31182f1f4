using Karst.Bundles;
using Karst.Engine.Assets;

namespace Karst;

/// <summary>Reads the hot-fix package through the asset-bundle manager, as a text asset, synchronously.</summary>
public sealed class BundlePackageSource(BundleManager manager) : IHotFixPackageSource
{
    public byte[]? ReadPackage(string assetPath, out string error)
    {
        var request = manager.LoadAsset(assetPath, typeof(TextAsset));
        try
        {
            error = request.Error;
            if (!string.IsNullOrEmpty(error))
            {
                return null;
            }
            if (request.Asset is not TextAsset text)
            {
                error = $"'{assetPath}' did not load as a text asset.";
                return null;
            }
            // A copy: the asset's bytes belong to the manager, which may unload them once released.
            return [.. text.Bytes];
        }
        finally
        {
            manager.Release(request);
        }
    }
}
