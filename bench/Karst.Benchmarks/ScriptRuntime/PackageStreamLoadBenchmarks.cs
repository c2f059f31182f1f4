/*
 * Compares two loads of one generated assembly, which setup compiles once and keeps both as a
 * plain image and as an AES package. Each benchmark wraps its array in a new stream and passes it
 * to the shared load method, so the measured difference comes from the stream alone.
 */
using BenchmarkDotNet.Attributes;
using Karst.ScriptRuntime.Domain;
using Karst.ScriptRuntime.Tests.Support;

namespace Karst.Benchmarks.ScriptRuntime;

/// <summary>
/// Loading a hot-fix assembly of more than 1 MB through the deciphering package stream, against
/// loading the same bytes from a plain memory stream, in the same run.
/// </summary>
[MemoryDiagnoser]
public class PackageStreamLoadBenchmarks
{
    /// <summary>
    /// Enciphers the package in setup and opens it in the benchmark, so both uses must keep the
    /// same value.
    /// </summary>
    private const string Key = "BenchPackageKey1";

    private byte[] image = null!;
    private byte[] package = null!;

    [GlobalSetup]
    public void Setup()
    {
        Karst.PlayerSettings.Current = new Karst.PlayerSettings
        {
            PackageKey = Key,
            DefaultPackageKey = "BenchDefaultKey1",
            DevelopmentKey = "BenchDevelopKey1",
            PackagePublicKey = string.Empty,
            LogServerUrl = "http://127.0.0.1:9",
            LogSigningKey = new string('0', 32),
            StoreClientId = "BenchClientId00018",
            StoreClientToken = new string('0', 40),
            StoreServerUrl = "https://127.0.0.1:9",
            IdentityServiceUrl = "https://127.0.0.1:9",
            IdentityAppCode = new string('0', 32),
        };
        image = ScriptCompiler.Compile(ScriptLoadBenchmarks.GenerateSource(), symbols: false, optimize: true).Image;
        package = Karst.CryptoHelper.AesEncrypt(image, Key)!;
        Console.WriteLine($"// Assembly: {image.Length} bytes, package: {package.Length} bytes");
    }

    /// <summary>
    /// A stream is used up by reading, so every call needs a new one over the shared array.
    /// </summary>
    [Benchmark(Baseline = true)]
    public ScriptDomainState Load_unenciphered() => Load(new MemoryStream(image, writable: false));

    [Benchmark]
    public ScriptDomainState Load_through_the_package_stream() => Load(new Karst.KarstStream(package, Key));

    /// <summary>
    /// A new domain per call keeps loads independent. The state is read before unloading, so it
    /// describes the loaded domain, and returning it gives BenchmarkDotNet a result to consume.
    /// </summary>
    private static ScriptDomainState Load(Stream stream)
    {
        var domain = new ScriptDomain();
        domain.LoadAssembly(stream);
        var state = domain.State;
        domain.Unload();
        return state;
    }
}
