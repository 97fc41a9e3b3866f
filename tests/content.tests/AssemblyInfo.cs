// NLua keeps its conversions in process-wide tables that are not thread-safe; one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
