// The engine's state (scenes, the main thread, the asset resolver) and the version store are process-wide: these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
