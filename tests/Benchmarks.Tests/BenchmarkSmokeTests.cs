using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Xunit.Abstractions;

namespace Karst.Benchmarks.Tests;

/// <summary>
/// Every benchmark class runs once, in this process, with one warm-up and one measured invocation
/// of each case (its own jobs set aside): a benchmark that throws, or that measures nothing (NA),
/// fails here instead of rotting unseen until someone wants its figure. It proves the benchmarks
/// run, not how fast. Benchmarks that need an X server or nginx start their own, as the tests do.
/// </summary>
public sealed class BenchmarkSmokeTests(ITestOutputHelper output)
{
    /// <summary>The full names of the benchmark classes: every public type with a method marked as a benchmark.</summary>
    public static TheoryData<string> Classes() =>
        [.. typeof(Program).Assembly.GetTypes()
            .Where(type => type.IsPublic && !type.IsAbstract && type.GetMethods().Any(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null))
            .Select(type => type.FullName!)
            .Order()];

    [Theory]
    [MemberData(nameof(Classes))]
    public void Every_case_of_the_benchmark_class_runs_and_measures(string className)
    {
        var type = typeof(Program).Assembly.GetType(className, throwOnError: true)!;
        var artifacts = Directory.CreateTempSubdirectory("karst-benchmark-smoke-");
        var log = new AccumulationLogger();
        try
        {
            using var prerequisites = Prerequisites.For([className]);
            var config = ManualConfig.CreateEmpty()
                .AddLogger(log)
                .AddColumnProvider(DefaultConfig.Instance.GetColumnProviders().ToArray())
                .WithArtifactsPath(artifacts.FullName)
                // A smoke run measures nothing, so it may run against assemblies built without optimisation.
                .WithOptions(ConfigOptions.DisableOptimizationsValidator);
            // Each case once with the quick in-process job, in place of the jobs the class asks for.
            var smoke = Job.Dry.WithToolchain(InProcessEmitToolchain.Instance).WithId("Smoke").Freeze();
            var planned = BenchmarkConverter.TypeToBenchmarks(type, config);
            var cases = planned.BenchmarksCases
                .DistinctBy(c => (c.Descriptor, c.Parameters.DisplayInfo))
                .Select(c => BenchmarkCase.Create(c.Descriptor, smoke, c.Parameters, planned.Config))
                .ToArray();
            var summary = BenchmarkRunner.Run(new BenchmarkRunInfo(cases, type, planned.Config));

            var failed = summary.Reports.Where(r => !r.Success || r.ResultStatistics is null).Select(r => r.BenchmarkCase.DisplayInfo).ToList();
            var expected = typeof(Program).Assembly.GetType(className)!.GetMethods().Count(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null);
            if (failed.Count > 0 || summary.HasCriticalValidationErrors || summary.Reports.Length < expected)
            {
                output.WriteLine(log.GetLog());
            }
            Assert.False(summary.HasCriticalValidationErrors, string.Join("\n", summary.ValidationErrors.Select(e => e.Message)));
            Assert.True(summary.Reports.Length >= expected, $"{summary.Reports.Length} cases ran of the {expected} benchmarks of {className}");
            Assert.True(failed.Count == 0, $"these cases threw or measured nothing: {string.Join(", ", failed)}");
        }
        finally
        {
            artifacts.Delete(recursive: true);
        }
    }
}
