// NLua keeps its delegate and class conversions in process-wide tables that are not thread-safe,
// and the host uses Lua from its main thread only; the tests do the same.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
