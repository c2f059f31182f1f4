/*
 * Opens the bundles of finished builds with the engine's and the shell's readers: as loose files
 * in the download folder, at their offsets inside the store file "res", and through a
 * BundleManager set up on the package. The builds are shared between tests and only read here; the
 * constructor gives each test its own temp folder, headless host and log capture, and Dispose
 * takes them down again. Both tests end by requiring that no error was logged, so a load that logs
 * a problem and still returns something fails too.
 */
using Karst.Bundles;
using Karst.ContentBuilder.Tests.Support;
using Karst.Engine;
using Karst.Engine.Assets;
using Karst.Engine.Bundles;
using Karst.Engine.Hosting;
using Karst.Engine.Logging;
using Karst.Engine.Rendering;

namespace Karst.ContentBuilder.Tests;

/// <summary>The built bundles as the engine and the shell read them: loose, from the store, and through the bundle manager.</summary>
[Collection(BuiltContentCollection.Name)]
public sealed class BundleContentTests : IDisposable
{
    private readonly BuiltContent built;
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host;
    private readonly LogCapture log = new();

    public BundleContentTests(BuiltContent built)
    {
        this.built = built;
        host = new HeadlessHost(AppPaths.Under(folder.Path));
        // The game's layers and tags, which its scenes and templates use, as the player has them.
        ProjectSettings.Load(Path.Combine(Repository.Game, "ProjectSettings.json")).Apply();
    }

    /// <summary>
    /// The resolver is static and may still point at bundles the test has unloaded, so it is
    /// cleared for the next test. The temp folder goes last, because the host's paths lie under it.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        AssetDatabase.Resolver = null;
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>The bundle manifest of the download base <paramref name="downloads"/>, read from its bundle.</summary>
    internal static BundleManifest ManifestIn(string downloads)
    {
        var bundle = AssetBundle.LoadFromFile(Path.Combine(downloads, BundleManifest.BundleName))!;
        // The text is read and parsed before finally closes the bundle, so the caller gets a
        // manifest that needs no open bundle; a parse that throws still closes it.
        try
        {
            return BundleManifest.Parse(bundle.LoadAsset<TextAsset>(BundleManifest.AssetPath)!.Text);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// Answers a reference from the first open bundle that contains the path, or with null when
    /// none does. It follows no dependency list, so a bundle that a template refers to must be in
    /// the list before the template is loaded.
    /// </summary>
    private sealed class OpenBundles(List<AssetBundle> bundles) : IAssetResolver
    {
        public EngineObject? Load(string assetPath, Type type) => bundles.FirstOrDefault(b => b.Contains(assetPath))?.LoadAsset(assetPath, type);
    }

    private string[] Errors => [.. log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)];

    [Fact]
    public void Every_loose_bundle_opens_as_the_manifest_says_and_every_asset_imports()
    {
        var manifest = ManifestIn(built.Version1.Downloads);
        // A file such as Texture/Wall.png is expected as
        // "Assets/HotUpdateResources/Texture/Wall.png". A path with a part ending in "~" is left
        // out, whether that part is a folder or the file itself, and the script package's three
        // files are added by name.
        var expected = Directory.EnumerateFiles(Repository.Content, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Repository.Content, f).Replace('\\', '/'))
            .Where(f => !f.Split('/').Any(part => part.EndsWith('~')))
            .Select(f => "Assets/HotUpdateResources/" + f)
            .Append(MainScript.PackagePath).Append(MainScript.SignaturePath).Append(MainScript.SymbolsPath);

        // Both sides are sorted the same way and compared item by item, so a missing file, an
        // extra one and one listed in two bundles each fail.
        Assert.Equal(expected.Order(StringComparer.Ordinal), manifest.Bundles.SelectMany(b => b.Assets.Concat(b.Scenes)).Order(StringComparer.Ordinal));
        Assert.Equal([MainScript.PackagePath, MainScript.SignaturePath, MainScript.SymbolsPath], manifest.Bundles.Single(b => b.Name == "dll").Assets);
        Assert.Equal(["texture", "ui"], manifest.Bundles.Single(b => b.Name == "scene").Dependencies);
        Assert.Equal(["Assets/HotUpdateResources/Scene/Arena.scene.json"], manifest.Bundles.Single(b => b.Name == "scene").Scenes);
        var bundles = manifest.Bundles.Select(b => AssetBundle.LoadFromFile(Path.Combine(built.Version1.Downloads, b.Name))!).ToList();
        // Templates resolve their asset references while they import: from these bundles, as the manager would.
        AssetDatabase.Resolver = new OpenBundles(bundles);
        foreach (var (info, bundle) in manifest.Bundles.Zip(bundles))
        {
            Assert.NotNull(bundle);
            Assert.Equal(info.Name, bundle.Name);
            Assert.Equal(info.Dependencies, bundle.Dependencies);
            Assert.Equal(info.Assets, bundle.AllAssetPaths);
            Assert.Equal(info.Scenes, bundle.AllScenePaths);
            foreach (var path in bundle.AllAssetPaths)
            {
                foreach (var type in AssetImporters.TypesFor(path).Append(typeof(TextAsset)))
                {
                    Assert.True(bundle.LoadAsset(path, type) is not null, $"'{path}' did not load as {type.Name}");
                }
            }
        }
        bundles.ForEach(b => b.Unload(true));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_player_reads_bundles_from_inside_the_store_and_trusts_the_package(int version)
    {
        var output = version == 1 ? built.Version1 : built.Version2;
        var store = Path.Combine(output.Package, "res");
        Assert.True(VersionStore.OpenResourceStore(store));
        foreach (var entry in VersionStore.Store.files)
        {
            // The path is built as if the bundle were a file of its own in the package folder.
            // With the store open, the bundle comes back from "res" instead, at the entry's offset
            // and with its length.
            var bundle = VersionStore.LoadBundleFile(Path.Combine(output.Package, entry.name));
            Assert.NotNull(bundle);
            Assert.Equal((store, entry.offset, entry.name, entry.len), (bundle.FilePath, bundle.Offset, bundle.Name, bundle.Length));
            bundle.Unload(true);
        }

        // The test puts no bundle into the update folder, so they have to come from the package,
        // through the store loader.
        var manager = new BundleManager
        {
            RuntimeMode = true,
            UpdateFolder = folder.Path + "/",
            BuiltInFolder = output.Package,
            BuiltInLoader = new StoreBundleLoader(),
        };
        try
        {
            var init = manager.Initialize();
            Assert.True(host.RunUntil(() => init.IsDone, 200, TimeSpan.FromMilliseconds(200)));
            Assert.Equal("", init.Error);

            var source = new BundlePackageSource(manager);
            var package = source.ReadPackage(MainScript.PackagePath, out var error);
            Assert.True(package is not null, error);
            var signature = source.ReadPackage(MainScript.SignaturePath, out _);
            var settings = PlayerSettings.Load(output.PlayerSettingsFile);
            // Verify returns null when the signature fits. It is given the package as it was read,
            // still encrypted, so the signature covers the encrypted bytes; decrypting them must
            // then give back the compiled assembly exactly.
            Assert.Null(PackageSigner.Verify(package, signature, settings.PackagePublicKey));
            Assert.Equal(File.ReadAllBytes(built.Game.AssemblyPath), CryptoHelper.AesDecrypt(package, settings.PackageKey));
            // A development build (version 1) carries the assembly's symbols beside it, for errors with the script's lines; a release build none.
            Assert.Equal(version == 1 ? File.ReadAllBytes(built.Game.SymbolsPath) : null, source.ReadPackage(MainScript.SymbolsPath, out _));
            // The package that start-up reads out of the store is the one the signed manifest names.
            var trust = new ContentTrust(settings.PackagePublicKey, folder.File("trust"));
            Assert.True(trust.Verify(File.ReadAllBytes(Path.Combine(output.Package, ContentManifest.FileName)), "the package", ManifestOrigin.Package).Accepted);
            Assert.Null(trust.CheckPackage(package));

            foreach (var scenePath in ManifestIn(output.Downloads).Bundles.SelectMany(b => b.Scenes))
            {
                var scene = manager.LoadSceneAsync(scenePath, additive: false);
                Assert.True(host.RunUntil(() => scene.IsDone, 200, TimeSpan.FromMilliseconds(200)));
                Assert.Equal("", scene.Error);
                Assert.NotEmpty(scene.Scene!.GetRootObjects());
                // The search for the floor below runs after this release, so it relies on the
                // scene's objects staying alive.
                scene.Release();
            }
            // The arena's floor found its texture in another bundle, through the scene bundle's dependency.
            var floor = EngineObject.FindAll<MeshRenderer>().Single(r => r.SceneObject.Name == "Floor");
            Assert.NotNull(floor.Texture);
        }
        finally
        {
            manager.Shutdown();
        }
        Assert.Empty(Errors);
    }
}
