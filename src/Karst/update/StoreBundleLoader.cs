using Karst.Bundles;
using Karst.Engine.Bundles;

namespace Karst;

/// <summary>
/// Opens built-in bundles through the version store: a loose file at the built-in path, else the
/// file of that name inside the open resource store, else the built-in path itself. The update flow
/// sets it as the bundle manager's <see cref="BundleManager.BuiltInLoader"/>.
/// </summary>
public sealed class StoreBundleLoader : IBundleFileLoader
{
    public AssetBundle? Load(string path) => VersionStore.LoadBundleFile(path);

    public AssetBundleLoadOperation LoadAsync(string path) => VersionStore.LoadBundleFileAsync(path);
}
