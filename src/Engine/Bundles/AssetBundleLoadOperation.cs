namespace Karst.Engine.Bundles;

/// <summary>The opening of a bundle over frames: its table of contents is read on a worker, and the bundle is handed over on the main thread.</summary>
public sealed class AssetBundleLoadOperation : ResultOperation<AssetBundle>
{
    internal AssetBundleLoadOperation(string path, long offset)
    {
        Path = path;
        Offset = offset;
    }

    public string Path { get; }

    public long Offset { get; }

    /// <summary>The open bundle once done; none when it could not be opened.</summary>
    public AssetBundle? AssetBundle => Result;
}
