// The engine runtime is process-wide and SDL allows one window at a time: tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
