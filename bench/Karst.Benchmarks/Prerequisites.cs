using System.Text.RegularExpressions;
using Karst.Benchmarks.ScriptRuntime;

namespace Karst.Benchmarks;

/// <summary>
/// What some benchmark classes need made before any of their processes start: the start-up benchmarks
/// (<see cref="ScriptStartBenchmarks"/>) run a prebuilt package in fresh processes of the published
/// script start host, which run no compiler. Disposing removes the published host.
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
        var start = typeof(ScriptStartBenchmarks).FullName!;
        if (!namesOrFilters.Any(name => Regex.IsMatch(start, "^" + Regex.Escape(name).Replace(@"\*", ".*", StringComparison.Ordinal) + "$")))
        {
            return new Prerequisites(null);
        }
        PrebuiltPackage.Prepare();
        return new Prerequisites(PublishedScriptHost.Publish());
    }

    public void Dispose()
    {
        if (host is not null && Directory.Exists(host))
        {
            Directory.Delete(host, recursive: true);
        }
    }
}
