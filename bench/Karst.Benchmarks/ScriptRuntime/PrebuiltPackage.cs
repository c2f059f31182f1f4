using System.Security.Cryptography;
using System.Text;
using Karst.ScriptRuntime.Tests.Support;

namespace Karst.Benchmarks.ScriptRuntime;

/// <summary>
/// A hot-fix package of more than 1 MB with its symbols, compiled and enciphered once by the process
/// that runs the benchmarks (before any benchmark process starts), so that the start-up benchmarks load
/// a prebuilt package in fresh processes that run no compiler. Kept in the temp folder under the hash of
/// its source; the folder is handed to the benchmark processes through an environment variable.
/// </summary>
public static class PrebuiltPackage
{
    public const string Key = "BenchPackageKey1";
    public const string FolderVariable = "KARST_BENCH_PACKAGE";
    public const string PackageFile = "HotUpdateScripts.bytes";
    public const string SymbolFile = "HotUpdateScripts.pdb";
    public const string SettingsFile = "playersettings.json";

    private const int Classes = 300;
    private const int MethodsPerClass = 10;

    /// <summary>The folder holding the package, made when missing; sets <see cref="FolderVariable"/> for the benchmark processes.</summary>
    public static string Prepare()
    {
        var source = Source();
        var folder = Path.Combine(Path.GetTempPath(), "karst-bench-package-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(source)))[..16]);
        if (!File.Exists(Path.Combine(folder, PackageFile)))
        {
            Console.WriteLine("// Compiling the benchmark hot-fix package (once per source) ...");
            var compiled = ScriptCompiler.Compile(source, symbols: true, optimize: true);
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, SymbolFile), compiled.Symbols!);
            File.WriteAllBytes(Path.Combine(folder, PackageFile), CryptoHelper.AesEncrypt(compiled.Image, Key)!);
            Console.WriteLine($"// Package: {compiled.Image.Length} bytes of assembly, {compiled.Symbols!.Length} bytes of symbols, in {folder}");
        }
        File.WriteAllText(Path.Combine(folder, SettingsFile), SettingsJson);
        Environment.SetEnvironmentVariable(FolderVariable, folder);
        return folder;
    }

    /// <summary>The prepared folder (in a benchmark process).</summary>
    public static string Folder => Environment.GetEnvironmentVariable(FolderVariable) is { Length: > 0 } folder && Directory.Exists(folder)
        ? folder
        : throw new InvalidOperationException($"No prebuilt package: run the benchmarks through Program.Main, which prepares it ({FolderVariable}).");

    /// <summary>Player settings with the package's key, for the script host.</summary>
    private const string SettingsJson = $$"""
        {
          "packageKey": "{{Key}}", "defaultPackageKey": "BenchDefaultKey1", "developmentKey": "BenchDevelopKey1", "packagePublicKey": "",
          "logServerUrl": "http://127.0.0.1:9", "logSigningKey": "00000000000000000000000000000000",
          "storeClientId": "BenchClientId00018", "storeClientToken": "0000000000000000000000000000000000000000",
          "storeServerUrl": "https://127.0.0.1:9", "identityServiceUrl": "https://127.0.0.1:9", "identityAppCode": "00000000000000000000000000000000",
          "updateServerUrl": "http://127.0.0.1:9"
        }
        """;

    // Game-like code: engine calls the glue redirects, log lines, callbacks of converted delegate types.
    private static string Source()
    {
        var source = new StringBuilder("using System;\nusing Karst.Engine;\nusing Karst.Engine.Logging;\n\nnamespace Game.Generated\n{\n");
        for (var c = 0; c < Classes; c++)
        {
            source.Append($"    public class Unit{c} : Behaviour\n    {{\n        private int offset = {c};\n        public string Label = \"unit {c}\";\n");
            for (var m = 0; m < MethodsPerClass; m++)
            {
                source.Append($$"""
                            public int Act{{m}}(int value)
                            {
                                var total = value + {{m}} + offset;
                                if (total > {{m * 13}}) { EngineLog.Warning("unit {{c}} act {{m}} went above its threshold of {{m * 13}} on this frame with " + total); }
                                Action done = () => total += {{m}};
                                done();
                                Func<int, int> scale = x => x * offset + {{m}};
                                for (var i = 0; i < 3; i++) { total += scale(i); }
                                var found = GetComponent<Transform>();
                                if (found == null) { SendMessage("Missing{{m}}", total, SendMessageOptions.DontRequireReceiver); }
                                return total + Label.Length;
                            }

                    """);
            }
            source.Append("    }\n");
        }
        return source.Append("}\n").ToString();
    }
}
