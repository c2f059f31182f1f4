using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Karst.Benchmarks.Engine.UpdateDispatchBenchmarks).Assembly).Run(args);
