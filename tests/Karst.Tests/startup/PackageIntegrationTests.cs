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

    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();
    private readonly ECDsa signer = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly Source source = new();
    private readonly MainScript main;

    public PackageIntegrationTests()
    {
        TestSettings.Install(Convert.ToBase64String(signer.ExportSubjectPublicKeyInfo()));
        Karst.Bundles.BundleManager.Instance.RuntimeMode = true;
        MainScript.PackageSource = source;
        MainScript.Success = false;
        main = new SceneObject("MainScript").AddComponent<MainScript>();
        Karst.Engine.Logging.EngineLog.Enabled = true;
    }

    public void Dispose()
    {
        Karst.Bundles.BundleManager.Instance.RuntimeMode = false;
        MainScript.Instance = null;
        signer.Dispose();
        log.Dispose();
        host.Dispose();
    }

    public static int ReplacedFrameCount() => 4242;

    private void Ship(byte[] package)
    {
        source.Package = package;
        source.Signature = TestSigning.Sign(package, signer);
    }

    [Fact]
    public void Redirections_convertors_and_the_stack_text_work_on_an_assembly_read_through_the_package_stream()
    {
        var compiled = ScriptCompiler.Compile(Script);
        Ship(CryptoHelper.AesEncrypt(compiled.Image, TestSettings.PackageKey)!);
        main.Load();
        Assert.True(MainScript.Success, string.Join("\n", log.Errors));

        var domain = MainScript.Appdomain!;
        var converted = 0;
        domain.RegisterRedirection(typeof(Karst.Engine.Timing.Time).GetProperty(nameof(Karst.Engine.Timing.Time.FrameCount))!.GetMethod!,
            typeof(PackageIntegrationTests).GetMethod(nameof(ReplacedFrameCount))!);
        domain.RegisterDelegateConvertor<Action>(a =>
        {
            converted++;
            return a;
        });

        var game = domain.LoadedTypes["HotUpdateScripts.Game"];
        Assert.Equal(4242, domain.Invoke(game.GetMethod("Frames", 0), null));
        Assert.Equal(0, Karst.Engine.Timing.Time.FrameCount);
        Assert.NotNull(domain.Invoke(game.GetMethod("MakeCallback", 0), null));
        Action mine = () => { };
        Assert.Equal(1, converted);
        GC.KeepAlive(mine);

        var stack = (string)domain.Invoke(game.GetMethod("Where", 1), null, (Func<string>)(() => domain.DebugService.GetStackTrace()))!;
        Assert.Contains("HotUpdateScripts.Game.Deeper", stack);
        Assert.Contains("HotUpdateScripts.Game.Where", stack);
        Assert.DoesNotContain("PackageIntegrationTests", stack);

        Assert.True(domain.LoadedTypes["HotUpdateScripts.Mover"].ReflectionType.IsSubclassOf(typeof(Behaviour)));
        Assert.Equal(typeof(Singleton<>), domain.LoadedTypes["HotUpdateScripts.Counter"].ReflectionType.BaseType!.GetGenericTypeDefinition());
    }

    public static TheoryData<string> BadPackages => ["truncated", "empty", "unenciphered", "missing type"];

    [Theory]
    [MemberData(nameof(BadPackages))]
    public void A_bad_package_is_logged_and_leaves_the_process_running(string kind)
    {
        var image = ScriptCompiler.Compile(Script, symbols: false).Image;
        var good = CryptoHelper.AesEncrypt(image, TestSettings.PackageKey)!;
        var missing = ScriptCompiler.CompileLibrary("Absent", "namespace Absent { public class Thing { } }");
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
        host.Step();
    }

    private sealed class Source : IHotFixPackageSource
    {
        public byte[]? Package { get; set; }

        public byte[]? Signature { get; set; }

        public byte[]? ReadPackage(string assetPath, out string error)
        {
            error = string.Empty;
            return assetPath == MainScript.PackagePath ? Package : Signature;
        }
    }
}
