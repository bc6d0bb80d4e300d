// The engine's clock, scene and caches are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
