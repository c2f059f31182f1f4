// The engine's state (time, scenes, the main thread, the asset resolver) is process-wide: these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
