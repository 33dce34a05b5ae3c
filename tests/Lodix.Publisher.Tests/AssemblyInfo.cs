// The publisher steps an engine runtime to check templates, and the runtime is process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
