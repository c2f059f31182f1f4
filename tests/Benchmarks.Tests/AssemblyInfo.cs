// Benchmarks run in this process one class at a time: the engine's state and the window are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
