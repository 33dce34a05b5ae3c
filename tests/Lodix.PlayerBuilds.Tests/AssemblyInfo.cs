// Each start test opens a window of its own and the Wine test starts a Wine server: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
