// The engine, the update flow and the player settings are process-wide: these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
