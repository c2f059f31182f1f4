// The engine's state and the window are process-wide: these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
