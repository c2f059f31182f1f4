using Karst.Engine;

namespace Karst.Bundles;

/// <summary>The handle of an asset load: the asset once done, none when the load failed (see <see cref="BundleRequest.Error"/>).</summary>
public sealed class AssetRequest : BundleRequest
{
    internal AssetRequest(Action<BundleRequest> lastReleased, string assetPath, Type assetType)
        : base(lastReleased)
    {
        AssetPath = assetPath;
        AssetType = assetType;
    }

    public string AssetPath { get; }

    /// <summary>The type asked for.</summary>
    public Type AssetType { get; }

    public EngineObject? Asset { get; private set; }

    /// <summary>The bundle entry this request holds a use of (runtime mode).</summary>
    internal LoadedBundle? Bundle { get; set; }

    /// <summary>True while a synchronous load of this request runs (guards against a template that refers to itself).</summary>
    internal bool Loading { get; set; }

    internal void Succeed(EngineObject asset)
    {
        Asset = asset;
        Succeed();
    }

    public override string ToString() => $"asset request '{AssetPath}' ({AssetType.Name})";
}
