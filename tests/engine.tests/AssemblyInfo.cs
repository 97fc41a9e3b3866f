// The engine keeps one world per process; its tests share it and must not run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
