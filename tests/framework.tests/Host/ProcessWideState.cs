namespace Zor.Tests;

/// <summary>
/// Tests that change process-wide state (log level, clock, build configuration, cipher settings,
/// singletons) run in this collection, alone, after the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "Process-wide state";
}
