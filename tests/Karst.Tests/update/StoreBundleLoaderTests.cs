/*
 * Checks the order in which `BundleManager` looks for a bundle when `StoreBundleLoader` serves as
 * its built-in loader. The test puts the manifest and one bundle in the store and another bundle
 * in the package folder, and gives each a text that names its source. Loading an asset and reading
 * its text therefore tells where the bundle came from. `VersionStore` is static, so the store
 * opened by the test is the one the loader reads.
 */
using System.Text;
using Karst.Bundles;
using Karst.Engine;
using Karst.Engine.Assets;
using Karst.Engine.Bundles;
using Karst.Engine.Hosting;

namespace Karst.Tests.update;

/// <summary>The bundle manager over the version store: downloaded loose bundles, then the store, then the package.</summary>
public sealed class StoreBundleLoaderTests : IDisposable
{
    private const string Greeting = "Assets/Text/greeting.txt";
    private const string Farewell = "Assets/Text/farewell.txt";

    private readonly TempFolder folder = new();
    private readonly HeadlessHost host;
    private readonly BundleManager manager;

    public StoreBundleLoaderTests()
    {
        VersionStore.Reset();
        host = new HeadlessHost(AppPaths.Under(folder.Path));
        Directory.CreateDirectory(folder.File("DLC"));
        Directory.CreateDirectory(folder.File("package"));
        // `UpdateFolder` is where loose downloads are found. `BuiltInFolder` is the package,
        // reached when the store does not hold the bundle.
        manager = new BundleManager
        {
            RuntimeMode = true,
            UpdateFolder = folder.File("DLC/"),
            BuiltInFolder = folder.File("package"),
            BuiltInLoader = new StoreBundleLoader(),
        };
    }

    public void Dispose()
    {
        host.Dispose();
        VersionStore.Reset();
        folder.Dispose();
    }

    private static void WriteText(string path, string assetPath, string text)
    {
        var writer = new AssetBundleWriter(Path.GetFileName(path));
        writer.AddAsset(assetPath, Encoding.UTF8.GetBytes(text));
        writer.WriteToFile(path);
    }

    private string Load(string assetPath)
    {
        // Initialisation runs over several host steps, so the host is driven until it is done. It
        // happens on the first load and again after a shutdown.
        if (!manager.IsInitialized)
        {
            var init = manager.Initialize();
            Assert.True(host.RunUntil(() => init.IsDone, 200, TimeSpan.FromMilliseconds(200)));
            Assert.Equal("", init.Error);
        }
        var request = manager.LoadAsset(assetPath, typeof(TextAsset));
        // The request is read straight away, without stepping the host, so the asset has to be
        // there when `LoadAsset` returns.
        Assert.Equal("", request.Error);
        return ((TextAsset)request.Asset!).Text;
    }

    [Fact]
    public void Bundles_come_from_a_loose_download_then_the_store_then_the_package()
    {
        var manifest = new BundleManifest
        {
            Bundles = [new BundleInfo { Name = "text", Assets = [Greeting] }, new BundleInfo { Name = "extra", Assets = [Farewell] }],
        };
        manifest.WriteBundle(folder.File("DLC/manifest"));
        WriteText(folder.File("DLC/text"), Greeting, "from the store");
        VersionStore.BuildVersionFiles(folder.File("DLC"), ["manifest", "text"], 3);
        // With the loose files gone, the manifest and `text` can come from the store alone.
        File.Delete(folder.File("DLC/manifest"));
        File.Delete(folder.File("DLC/text"));
        WriteText(folder.File("package/extra"), Farewell, "from the package");
        Assert.True(VersionStore.OpenResourceStore(folder.File("DLC/res")));

        Assert.Equal("from the store", Load(Greeting));
        Assert.Equal("from the package", Load(Farewell));

        // Shutting down makes the next `Load` initialise again, so the new loose file is found
        // instead of a bundle that is already loaded. The store still holds `text`, which shows
        // that the download wins.
        manager.Shutdown();
        WriteText(folder.File("DLC/text"), Greeting, "from the download");
        Assert.Equal("from the download", Load(Greeting));
    }
}
