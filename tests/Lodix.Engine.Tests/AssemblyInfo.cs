// The engine runtime is process-wide: tests that step it must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
