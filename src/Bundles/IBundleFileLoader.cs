using Karst.Engine.Bundles;

namespace Karst.Bundles;

/// <summary>
/// Opens a bundle by its built-in path, when no loose file of its name lies in the update folder.
/// The shell plugs in its version store here, which looks inside the resource store before the
/// built-in path. Main thread.
/// </summary>
public interface IBundleFileLoader
{
    /// <summary>The open bundle, or none (logged) when it cannot be opened.</summary>
    AssetBundle? Load(string path);

    /// <summary>Opens the bundle over frames.</summary>
    AssetBundleLoadOperation LoadAsync(string path);
}

/// <summary>Opens the built-in path itself.</summary>
public sealed class DirectBundleFileLoader : IBundleFileLoader
{
    public AssetBundle? Load(string path) => AssetBundle.LoadFromFile(path);

    public AssetBundleLoadOperation LoadAsync(string path) => AssetBundle.LoadFromFileAsync(path);
}
