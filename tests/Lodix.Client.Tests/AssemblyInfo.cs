// In-process runs of the client create the process-wide engine runtime: tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
