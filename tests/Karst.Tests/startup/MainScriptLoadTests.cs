/*
 * Tests how MainScript finds, checks and loads the hot-fix assembly. In development mode it reads
 * a build from the project folder, with symbols if they qualify; in runtime mode it takes an
 * enciphered package and its signature from a package source. The first class covers both modes,
 * using a dictionary as the runtime source, and the second sends the signed package through a real
 * bundle file. Success, Instance, PackageSource and the bundle manager are shared static state, so
 * constructors and Dispose set or reset what the tests depend on.
 */
using System.Security.Cryptography;
using Karst.Engine;
using Karst.Engine.Hosting;
using Karst.ScriptRuntime.Tests.Support;
using Karst.Tests.Support;

namespace Karst.Tests.startup;

public sealed class MainScriptLoadTests : IDisposable
{
    /// <summary>
    /// The two classes derive from host types, a behaviour and a generic singleton, so loading has
    /// to resolve base classes across the assembly border.
    /// </summary>
    private const string Script = """
        namespace HotUpdateScripts
        {
            public sealed class Mover : Karst.Engine.Behaviour
            {
                public int Speed = 3;
            }

            public sealed class Stats : Karst.Singleton<Stats>
            {
                public int Kills;
            }
        }
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("karst-main").FullName;
    private readonly HeadlessHost host;
    private readonly LogCapture log;
    private readonly MainScript main;

    public MainScriptLoadTests()
    {
        host = new HeadlessHost(AppPaths.Under(folder));
        // Must come before the component is created, because MainScript takes its key from the
        // installed settings at that moment.
        TestSettings.Install();
        Karst.Bundles.BundleManager.Instance.ProjectFolder = folder;
        Karst.Bundles.BundleManager.Instance.RuntimeMode = false;
        MainScript.PackageSource = new BundlePackageSource(Karst.Bundles.BundleManager.Instance);
        // Success is static and may still be true from an earlier test, which would hide a load
        // that fails here.
        MainScript.Success = false;
        log = new LogCapture();
        main = new SceneObject("MainScript").AddComponent<MainScript>();
        Karst.Engine.Logging.EngineLog.Enabled = true; // the component switched it off; tests read it
    }

    /// <summary>
    /// The folder is deleted last, after the log and the host working on it are disposed. Instance
    /// and RuntimeMode are reset because they outlive the test object.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
        MainScript.Instance = null;
        Karst.Bundles.BundleManager.Instance.RuntimeMode = false;
        Directory.Delete(folder, recursive: true);
    }

    private string Dll => Path.Combine(folder, MainScript.DLLPath);

    private string Pdb => Path.Combine(folder, MainScript.PdbPath);

    /// <summary>
    /// With null symbols no symbols file is written, which is how a test sets up a build without
    /// them. Only the assembly's directory is created, so the symbols path relies on its own
    /// directory being there.
    /// </summary>
    private void WriteBuild(byte[] image, byte[]? symbols = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Dll)!);
        File.WriteAllBytes(Dll, image);
        if (symbols is not null)
        {
            File.WriteAllBytes(Pdb, symbols);
        }
    }

    /// <summary>
    /// Matches by substring, because logged errors carry a prefix and can carry details around the
    /// message constant.
    /// </summary>
    private int Count(string message) => log.Errors.Count(e => e.Contains(message, StringComparison.Ordinal));

    /// <summary>
    /// The log is switched on beforehand so that finding it off proves the component did it. No
    /// frame is stepped, so creation alone must have moved the object, set the key and silenced the
    /// log.
    /// </summary>
    [Fact]
    public void Creation_keeps_the_object_across_scenes_and_switches_the_log_off()
    {
        using var fresh = new HeadlessHost();
        Karst.Engine.Logging.EngineLog.Enabled = true;
        var component = new SceneObject("MainScript").AddComponent<MainScript>();
        Assert.False(Karst.Engine.Logging.EngineLog.Enabled);
        Assert.Equal("KeepAcrossScenes", component.SceneObject.Scene!.Name);
        Assert.Equal(TestSettings.PackageKey, component.key);
    }

    [Fact]
    public void Development_build_loads_with_symbols_and_copies_the_debug_switch()
    {
        var compiled = ScriptCompiler.Compile(Script);
        WriteBuild(compiled.Image, compiled.Symbols);
        main.usePdb = true;
        main.debug = false;
        // Set to the opposite of main.debug, so the later False can only come from Load copying
        // the switch.
        GameStats.Debug = true;

        main.Load();

        Assert.True(MainScript.Success, string.Join("\n", log.Errors));
        Assert.Same(main, MainScript.Instance);
        Assert.False(GameStats.Debug);
        Assert.NotNull(main._pdb);
        Assert.Contains("HotUpdateScripts.Mover", MainScript.Appdomain!.LoadedTypes.Keys);
        var stats = MainScript.Appdomain.Instantiate("HotUpdateScripts.Stats");
        Assert.IsAssignableFrom<Karst.Engine.Behaviour>(Activator.CreateInstance(MainScript.Appdomain.LoadedTypes["HotUpdateScripts.Mover"].ReflectionType)!);
        Assert.NotNull(stats);
    }

    /// <summary>
    /// The whole error list is compared, so one message and nothing else may be logged. The script
    /// domain is created even though no assembly enters it.
    /// </summary>
    [Fact]
    public void A_missing_build_logs_its_message_and_loads_nothing()
    {
        main.Load();
        Assert.False(MainScript.Success);
        Assert.Equal([Log.ErrorPrefix + MainScript.DllMissingMessage], log.Errors);
        Assert.NotNull(MainScript.Appdomain);
    }

    [Fact]
    public void A_failing_load_with_symbols_retries_once_without_them()
    {
        // Neither array is a valid file. The symbols are written right after the assembly, so
        // their age does not exclude them and the first attempt includes them.
        WriteBuild([1, 2, 3, 4, 5], [9, 9]);
        main.usePdb = true;

        main.LoadHotFixAssembly();

        Assert.False(MainScript.Success);
        // One load error comes from the attempt with symbols and one from the attempt without. The
        // unusable-symbols message is logged once between them, and usePdb stays off afterwards.
        Assert.Equal(2, Count(MainScript.LoadErrorMessage));
        Assert.Equal(1, Count(MainScript.PdbUnusableMessage));
        Assert.Equal(1, Count(MainScript.LoadFailedMessage));
        Assert.False(main.usePdb);
    }

    [Fact]
    public void A_key_the_cipher_refuses_surfaces_as_a_load_error()
    {
        // The file holds a plain image, yet the unusable key still breaks the load, so a
        // development build passes through the cipher as well. Without symbols there is no second
        // attempt, hence a single load error.
        WriteBuild(ScriptCompiler.Compile(Script, symbols: false).Image);
        main.key = "twenty-characters-20";
        main.LoadHotFixAssembly();
        Assert.False(MainScript.Success);
        Assert.Equal(1, Count(MainScript.LoadErrorMessage));
        Assert.Equal(1, Count(MainScript.LoadFailedMessage));
    }

    [Theory]
    [InlineData(45, false)] // symbols 45 s older: seconds component 45
    [InlineData(70, true)] // 1 min 10 s older: seconds component 10
    [InlineData(-10, true)] // written after the assembly
    [InlineData(29, true)]
    [InlineData(30, false)]
    public void Symbols_are_used_by_the_seconds_component_of_the_write_time_difference(int symbolsOlderBy, bool used)
    {
        var compiled = ScriptCompiler.Compile(Script);
        WriteBuild(compiled.Image, compiled.Symbols);
        // One timestamp serves both files, so their difference is exactly the tested number of
        // seconds; a second call to Now would add a fraction and blur the step from 29 to 30.
        var now = DateTime.Now;
        File.SetLastWriteTime(Dll, now);
        File.SetLastWriteTime(Pdb, now.AddSeconds(-symbolsOlderBy));
        main.usePdb = true;
        main.LoadHotFixAssembly();
        Assert.True(MainScript.Success);
        // The load succeeds in each case; only _pdb tells whether the symbols were taken along.
        Assert.Equal(used, main._pdb is not null);
    }

    [Fact]
    public void Runtime_mode_loads_only_a_package_whose_signature_matches_the_public_key()
    {
        using var signer = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Replaces the settings from the constructor with ones that carry this signer's public
        // key; the key pair is new on each run.
        TestSettings.Install(Convert.ToBase64String(signer.ExportSubjectPublicKeyInfo()));
        var package = CryptoHelper.AesEncrypt(ScriptCompiler.Compile(Script, symbols: false).Image, TestSettings.PackageKey)!;
        var source = new FakeSource { [MainScript.PackagePath] = package, [MainScript.SignaturePath] = TestSigning.Sign(package, signer) };
        Karst.Bundles.BundleManager.Instance.RuntimeMode = true;
        MainScript.PackageSource = source;
        // A matching signature is not enough: the accepted manifest has to name this very package
        // too, and this call arranges that.
        TestSigning.Vouch(package, signer);

        main.LoadHotFixAssembly();
        Assert.True(MainScript.Success);

        // Another genuinely signed package (an older release, say) is not the one the accepted manifest names.
        MainScript.Success = false;
        // The added space gives the compiler different input, and the test needs a package that
        // differs from the vouched one. It is signed with the same key, so the manifest check is
        // what refuses it.
        var other = CryptoHelper.AesEncrypt(ScriptCompiler.Compile(Script + " ", symbols: false).Image, TestSettings.PackageKey)!;
        source[MainScript.PackagePath] = other;
        source[MainScript.SignaturePath] = TestSigning.Sign(other, signer);
        main.LoadHotFixAssembly();
        Assert.False(MainScript.Success);
        Assert.Contains(log.Errors, e => e.Contains("The hot-fix package is not loaded: ", StringComparison.Ordinal) && e.Contains("but the signed manifest (version 1) says", StringComparison.Ordinal));
        // Puts the signature of the first package back, so the next case fails for its altered
        // bytes and not for a leftover signature.
        source[MainScript.SignaturePath] = TestSigning.Sign(package, signer);

        // Works on a clone because the intact package is needed again below. Flipping the lowest
        // bit of one byte is enough to break the match.
        var tampered = (byte[])package.Clone();
        tampered[100] ^= 1;
        source[MainScript.PackagePath] = tampered;
        main.LoadHotFixAssembly();
        Assert.False(MainScript.Success);
        Assert.Contains(log.Errors, e => e.Contains("does not match", StringComparison.Ordinal));

        // The package is the good one again, which leaves the absent signature as the only reason
        // for the refusal.
        source.Remove(MainScript.SignaturePath);
        source[MainScript.PackagePath] = package;
        main.LoadHotFixAssembly();
        Assert.False(MainScript.Success);
        Assert.Contains(log.Errors, e => e.Contains("no signature", StringComparison.Ordinal));

        source.Remove(MainScript.PackagePath);
        main.LoadHotFixAssembly();
        // The source's own error text must reach the end of the logged message, so the log tells
        // which asset was missing.
        Assert.Contains(log.Errors, e => e.EndsWith("missing: " + MainScript.PackagePath, StringComparison.Ordinal));
    }

    /// <summary>
    /// TryGetValue sets bytes to null for an unknown path, so a miss returns null together with an
    /// error, and a hit returns the stored array with an empty error.
    /// </summary>
    private sealed class FakeSource : Dictionary<string, byte[]>, IHotFixPackageSource
    {
        public byte[]? ReadPackage(string assetPath, out string error)
        {
            error = TryGetValue(assetPath, out var bytes) ? string.Empty : "missing: " + assetPath;
            return bytes;
        }
    }
}

/// <summary>
/// Runs the runtime path from end to end: package and signature are written into a bundle, listed
/// in a manifest, and read back through the initialised bundle manager.
/// </summary>
public sealed class MainScriptBundleTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("karst-bundled").FullName;
    private readonly HeadlessHost host;
    private readonly LogCapture log = new();

    public MainScriptBundleTests()
    {
        host = new HeadlessHost(AppPaths.Under(folder));
    }

    /// <summary>
    /// The manager is shut down first because its bundle files lie in the folder that is deleted at
    /// the end.
    /// </summary>
    public void Dispose()
    {
        Karst.Bundles.BundleManager.Instance.Shutdown();
        Karst.Bundles.BundleManager.Instance.RuntimeMode = false;
        log.Dispose();
        host.Dispose();
        MainScript.Instance = null;
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Runtime_mode_reads_the_signed_package_from_a_bundle()
    {
        using var signer = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        TestSettings.Install(Convert.ToBase64String(signer.ExportSubjectPublicKeyInfo()));
        var package = CryptoHelper.AesEncrypt(ScriptCompiler.Compile("public sealed class Hello { }", symbols: false).Image, TestSettings.PackageKey)!;
        var writer = new Karst.Engine.Bundles.AssetBundleWriter("dll");
        writer.AddAsset(MainScript.PackagePath, package);
        writer.AddAsset(MainScript.SignaturePath, TestSigning.Sign(package, signer));
        TestSigning.Vouch(package, signer);
        // The trailing slash is needed because file names are appended by plain concatenation: the
        // folder, "/" and "dll".
        var updateFolder = folder + "/";
        writer.WriteToFile(updateFolder + "dll");
        // The manifest maps both asset paths to the bundle "dll"; the bundle's name and its asset
        // list must agree with what the writer stored above.
        new Karst.Bundles.BundleManifest
        {
            Bundles = [new Karst.Bundles.BundleInfo { Name = "dll", Assets = [MainScript.PackagePath, MainScript.SignaturePath] }],
        }.WriteBundle(updateFolder + Karst.Bundles.BundleManifest.BundleName);
        var manager = Karst.Bundles.BundleManager.Instance;
        // Folders and mode are set before Initialize, which works from them.
        manager.UpdateFolder = updateFolder;
        manager.BuiltInFolder = folder;
        manager.RuntimeMode = true;
        MainScript.PackageSource = new BundlePackageSource(manager);
        var init = manager.Initialize();
        Assert.True(host.RunUntil(() => init.IsDone, 100, TimeSpan.FromMilliseconds(50)));
        // IsDone alone does not mean success; an empty Error does.
        Assert.Equal("", init.Error);

        var main = new SceneObject("MainScript").AddComponent<MainScript>();
        // Creating the component switched the log off, so it is turned on again before Load;
        // otherwise the errors quoted on failure would be missing.
        Karst.Engine.Logging.EngineLog.Enabled = true;
        main.Load();

        Assert.True(MainScript.Success, string.Join("\n", log.Errors));
        // The class has no namespace, so its key in LoadedTypes is the bare name.
        Assert.Contains("Hello", MainScript.Appdomain!.LoadedTypes.Keys);
    }
}
