/*
 * Runs the script host in separate processes and reads from each one's output whether it wove the
 * script package or took a woven image from the cache. The test compiles two variants of one
 * script and passes them to Start in an order that matters, because each start finds the cache
 * folder as the one before left it. Start writes the inputs to a temporary folder, runs the host
 * and returns its standard output.
 */
using System.Diagnostics;
using System.Text;
using Karst.ScriptRuntime.Tests.Support;
using Karst.Tests.Support;

namespace Karst.Tests.startup;

/// <summary>The woven-image cache between player processes: each start here is a process of its own, from the same binaries.</summary>
public sealed class WovenImageCacheProcessTests : IDisposable
{
    /// <summary>
    /// The second package is made by replacing value * 2 in this text, so the expression has to
    /// stay: Replace returns the text unchanged when it finds nothing, and both packages would then
    /// share one source.
    /// </summary>
    private const string Script = """
        using System;
        using Karst.Engine;
        using Karst.Engine.Logging;

        namespace Game
        {
            public class Mover : Behaviour
            {
                public int Step(int value)
                {
                    Action logged = () => EngineLog.Info("moved " + value);
                    logged();
                    return GetComponent<Transform>() is null ? value : value * 2;
                }
            }
        }
        """;

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_second_process_starts_from_the_image_the_first_one_cached_and_a_changed_package_is_woven_again()
    {
        var cache = folder.File("ScriptCache");
        var first = ScriptCompiler.Compile(Script, symbols: true, optimize: true);
        var second = ScriptCompiler.Compile(Script.Replace("value * 2", "value * 3", StringComparison.Ordinal), symbols: true, optimize: true);

        Assert.Contains("sites woven", Start(first, cache));
        // Same package and cache folder, but a new process, so a hit can come only from what the
        // first start left on disk.
        Assert.Contains("woven image from the cache", Start(first, cache));
        Assert.Contains("sites woven", Start(second, cache));
        // One entry per package: the new package's image replaced the old one.
        Assert.Single(Directory.GetFiles(cache));
        Assert.Contains("woven image from the cache", Start(second, cache));
    }

    /// <summary>One start of the script host in a new process (see bench/Karst.ScriptStartHost); its one line.</summary>
    private string Start(CompiledScript script, string cache)
    {
        var package = folder.Write("HotUpdateScripts.bytes", CryptoHelper.AesEncrypt(script.Image, TestSettings.PackageKey)!);
        var symbols = folder.Write("HotUpdateScripts.pdb", script.Symbols!);
        var settings = folder.Write("playersettings.json", Settings());
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Karst.ScriptStartHost.dll"), "--package", package, "--symbols", symbols, "--settings", settings, "--cache", cache })
        {
            info.ArgumentList.Add(argument);
        }
        using var process = Process.Start(info)!;
        var errors = new StringBuilder();
        // Standard error is drained by events while ReadToEnd blocks on standard output; a child
        // that filled an unread error pipe would stall, and this process with it.
        process.ErrorDataReceived += (_, line) => errors.AppendLine(line.Data);
        process.BeginErrorReadLine();
        var output = process.StandardOutput.ReadToEnd();
        // Without a timeout this also waits for the error events, so errors is complete for the
        // message below.
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {output}{errors}");
        return output;
    }

    /// <summary>
    /// The packageKey is the value Start encrypts with, so the two change together. Single braces
    /// are JSON here; only double ones are filled in.
    /// </summary>
    private static string Settings() => $$"""
        {
          "packageKey": "{{TestSettings.PackageKey}}", "defaultPackageKey": "{{TestSettings.DefaultKey}}", "developmentKey": "DevelopmentKey16",
          "packagePublicKey": "", "logServerUrl": "{{TestSettings.Unreachable}}", "logSigningKey": "{{TestSettings.LogSigningKey}}",
          "storeClientId": "{{TestSettings.StoreClientId}}", "storeClientToken": "{{TestSettings.StoreClientToken}}",
          "storeServerUrl": "https://127.0.0.1:9", "identityServiceUrl": "https://127.0.0.1:9", "identityAppCode": "{{TestSettings.IdentityAppCode}}",
          "updateServerUrl": "http://127.0.0.1:9"
        }
        """;
}
