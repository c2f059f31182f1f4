using System.Text.RegularExpressions;
using Karst.Benchmarks.ScriptRuntime;
using Karst.Benchmarks.Update;

namespace Karst.Benchmarks;

/// <summary>
/// What some benchmark classes need made before any of their processes start: the start-up benchmarks
/// (<see cref="ScriptStartBenchmarks"/>) run a prebuilt package in fresh processes of the published
/// script start host, which run no compiler; the patch decoder's (<see cref="PatchDecodeBenchmarks"/>)
/// read patches made once. Disposing removes the published host.
/// </summary>
public sealed class Prerequisites : IDisposable
{
    private readonly string? host;

    private Prerequisites(string? host) => this.host = host;

    /// <summary>
    /// Prepares what the benchmarks chosen need: <paramref name="namesOrFilters"/> are full class names
    /// or the command line's arguments, whose filters (<c>*</c> for any text) pick classes by full name.
    /// </summary>
    public static Prerequisites For(IEnumerable<string> namesOrFilters)
    {
        var chosen = namesOrFilters.ToList();
        if (Picks(chosen, typeof(PatchDecodeBenchmarks)))
        {
            PatchFiles.Prepare();
        }
        if (!Picks(chosen, typeof(ScriptStartBenchmarks)))
        {
            return new Prerequisites(null);
        }
        PrebuiltPackage.Prepare();
        return new Prerequisites(PublishedScriptHost.Publish());
    }

    private static bool Picks(IEnumerable<string> namesOrFilters, Type benchmark) =>
        namesOrFilters.Any(name => Regex.IsMatch(benchmark.FullName!, "^" + Regex.Escape(name).Replace(@"\*", ".*", StringComparison.Ordinal) + "$"));

    public void Dispose()
    {
        if (host is not null && Directory.Exists(host))
        {
            Directory.Delete(host, recursive: true);
        }
    }
}
