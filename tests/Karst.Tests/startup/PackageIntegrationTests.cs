/*
 * Encrypts and signs compiled script assemblies, then has MainScript load them through an
 * in-memory package source in place of a stored package. The constructor prepares the host,
 * settings and static MainScript state before the component is added. Each test then calls Ship to
 * place the package and its signature, and only afterwards main.Load, which reads both back from
 * the source. The outcome is read from MainScript.Success, MainScript.Appdomain and the captured
 * log.
 */
using System.Security.Cryptography;
using Karst.Engine;
using Karst.Engine.Hosting;
using Karst.ScriptRuntime.Tests.Support;
using Karst.Tests.Support;

namespace Karst.Tests.startup;

/// <summary>Script assemblies loaded through the package stream, as the start-up loads them.</summary>
public sealed class PackageIntegrationTests : IDisposable
{
    private const string Script = """
        namespace HotUpdateScripts
        {
            public sealed class Mover : Karst.Engine.Behaviour { }

            public sealed class Counter : Karst.Singleton<Counter> { }

            public static class Game
            {
                public static int Frames() => Karst.Engine.Timing.Time.FrameCount;

                public static System.Action MakeCallback() => () => { };

                public static string Where(System.Func<string> probe) => Deeper(probe);

                private static string Deeper(System.Func<string> probe) => probe();
            }
        }
        """;

    private readonly TempFolder folder = new();
    private readonly HeadlessHost host;
    private readonly LogCapture log = new();
    private readonly ECDsa signer = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly Source source = new();
    private readonly MainScript main;

    /// <summary>
    /// PackageSource and Success are static, so they are set anew for each test. Success starts as
    /// false, so a true value afterwards can only come from this test's own load.
    /// </summary>
    public PackageIntegrationTests()
    {
        host = new HeadlessHost(AppPaths.Under(folder.Path));
        TestSettings.Install(Convert.ToBase64String(signer.ExportSubjectPublicKeyInfo()));
        Karst.Bundles.BundleManager.Instance.RuntimeMode = true;
        MainScript.PackageSource = source;
        MainScript.Success = false;
        main = new SceneObject("MainScript").AddComponent<MainScript>();
        Karst.Engine.Logging.EngineLog.Enabled = true;
    }

    /// <summary>
    /// Static state is put back first, and the temporary folder goes last because the host's paths
    /// lie under it.
    /// </summary>
    public void Dispose()
    {
        Karst.Bundles.BundleManager.Instance.RuntimeMode = false;
        MainScript.Instance = null;
        signer.Dispose();
        log.Dispose();
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Must run before Load. The signature is made over the bytes exactly as shipped, encrypted or
    /// not, so even a bad package carries a matching one and the contents are what is put to the
    /// test.
    /// </summary>
    private void Ship(byte[] package)
    {
        source.Package = package;
        source.Signature = TestSigning.Sign(package, signer);
        TestSigning.Vouch(package, signer);
    }

    [Fact]
    public void Registrations_after_the_load_record_shapes_but_refuse_redirections_and_convertors_clearly()
    {
        var compiled = ScriptCompiler.Compile(Script);
        Ship(CryptoHelper.AesEncrypt(compiled.Image, TestSettings.PackageKey)!);
        main.Load();
        Assert.True(MainScript.Success, string.Join("\n", log.Errors));
        var domain = MainScript.Appdomain!;

        // Runs after the load on purpose: delegate shapes may still be recorded then, whereas the
        // two registrations below must throw.
        TapSdkMgr.InitSDK();

        Assert.Contains(domain.DelegateShapes, s => s.ParameterTypes.SequenceEqual([typeof(TapCallBackInfo)]));
        var frameCount = typeof(Karst.Engine.Timing.Time).GetProperty(nameof(Karst.Engine.Timing.Time.FrameCount))!.GetMethod!;
        Assert.Contains("before script code runs", Assert.Throws<InvalidOperationException>(() =>
            domain.RegisterRedirection(frameCount, typeof(PackageIntegrationTests).GetMethod(nameof(Frames))!)).Message);
        Assert.Contains("before script code runs", Assert.Throws<InvalidOperationException>(() =>
            domain.RegisterDelegateConvertor<Func<string>>(f => f)).Message);
        // The probe is a shell lambda that reads the stack while Where and Deeper are still
        // running, so the trace has to name the private Deeper.
        var stack = (string)domain.Invoke(domain.LoadedTypes["HotUpdateScripts.Game"].GetMethod("Where", 1), null, (Func<string>)(() => domain.DebugService.GetStackTrace()))!;
        Assert.Contains("HotUpdateScripts.Game.Deeper", stack);
    }

    public static int Frames() => 0;

    public static TheoryData<string> BadPackages => ["truncated", "empty", "unenciphered", "missing type"];

    [Theory]
    [MemberData(nameof(BadPackages))]
    public void A_bad_package_is_logged_and_leaves_the_process_running(string kind)
    {
        var image = ScriptCompiler.Compile(Script, symbols: false).Image;
        var good = CryptoHelper.AesEncrypt(image, TestSettings.PackageKey)!;
        // This library is only a compile-time reference. Its image is not shipped, so UsesAbsent
        // has a field whose type cannot be found at load.
        var missing = ScriptCompiler.CompileLibrary("Absent", "namespace Absent { public class Thing { } }");
        // The truncated case keeps a whole number of 16-byte AES blocks: 4112 bytes would give
        // 4112 / 2 / 16 = 128 blocks, or 2048 bytes. The cut is therefore not betrayed by an odd
        // length alone.
        var package = kind switch
        {
            "truncated" => good[..(good.Length / 2 / 16 * 16)],
            "empty" => [],
            "unenciphered" => image,
            _ => CryptoHelper.AesEncrypt(ScriptCompiler.Compile(
                "public sealed class UsesAbsent { public Absent.Thing? Value; }", symbols: false, replaceReferences: [missing]).Image, TestSettings.PackageKey)!,
        };
        Ship(package);

        main.Load();

        Assert.False(MainScript.Success);
        Assert.Contains(log.Errors, e => e.Contains(MainScript.LoadErrorMessage, StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains(MainScript.LoadFailedMessage, StringComparison.Ordinal));
        // One more frame after the failed load: an exception escaping from it would fail the test.
        host.Step();
    }

    private sealed class Source : IHotFixPackageSource
    {
        public byte[]? Package { get; set; }

        public byte[]? Signature { get; set; }

        /// <summary>
        /// Any path other than PackagePath gets the signature. The error text stays empty, so a
        /// problem can show only through the bytes returned.
        /// </summary>
        public byte[]? ReadPackage(string assetPath, out string error)
        {
            error = string.Empty;
            return assetPath == MainScript.PackagePath ? Package : Signature;
        }
    }
}
