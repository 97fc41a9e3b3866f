// The builder's output is read back through the engine, whose world is process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
