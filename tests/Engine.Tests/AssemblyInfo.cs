// The engine's state (time, scenes, the main thread) is process-wide: engine tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
