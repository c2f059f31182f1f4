using Karst.Engine.Bundles;

namespace Karst;

public static partial class VersionStore
{
    /// <summary>
    /// Opens a bundle: the loose file at <paramref name="path"/> when there is one, else the file of
    /// that name (its last path component) inside the open store, at its offset, else
    /// <paramref name="path"/> itself, which fails the engine's way (an error logged, none returned).
    /// Loose files always win over the store.
    /// </summary>
    public static AssetBundle? LoadBundleFile(string path)
    {
        var (file, offset) = BundleLocation(path);
        return AssetBundle.LoadFromFile(file, offset);
    }

    /// <summary>Makes the choice of <see cref="LoadBundleFile"/> and opens the bundle over frames.</summary>
    public static AssetBundleLoadOperation LoadBundleFileAsync(string path)
    {
        var (file, offset) = BundleLocation(path);
        return AssetBundle.LoadFromFileAsync(file, offset);
    }

    private static (string File, long Offset) BundleLocation(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (File.Exists(path))
        {
            return (path, 0);
        }
        return Store.GetFile(path) is { } stored ? (Store.name, stored.offset) : (path, 0);
    }
}
