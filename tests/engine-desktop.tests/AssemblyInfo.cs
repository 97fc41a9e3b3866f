// One window per process, and the engine world is process-wide: no parallel tests here.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
