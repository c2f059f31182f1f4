namespace Karst.Engine.Bundles;

/// <summary>The load of one asset from a bundle over frames: its bytes are read on a worker and imported on the main thread.</summary>
public sealed class AssetLoadOperation : ResultOperation<EngineObject>
{
    internal AssetLoadOperation(string assetPath, Type type)
    {
        AssetPath = assetPath;
        AssetType = type;
    }

    public string AssetPath { get; }

    /// <summary>The type asked for.</summary>
    public Type AssetType { get; }

    /// <summary>The asset once done; none when it is not in the bundle or could not be imported as the type asked for.</summary>
    public EngineObject? Asset => Result;
}
