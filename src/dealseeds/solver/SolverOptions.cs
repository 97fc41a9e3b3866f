namespace Decklore;

public sealed class SolverOptions
{
    /// <summary>Cards turned from the stock at a time: 1 or 3.</summary>
    public int DrawCount { get; init; } = 1;

    /// <summary>Positions expanded before the answer is <see cref="SolverVerdict.Unknown"/>.</summary>
    public long NodeLimit { get; init; } = 5_000_000;

    /// <summary>Wall-clock budget; null for none.</summary>
    public TimeSpan? TimeLimit { get; init; }

    /// <summary>Ends the search early, as a spent budget does (the answer is then <see cref="SolverVerdict.Unknown"/>).</summary>
    public CancellationToken Cancellation { get; init; }

    /// <summary>
    /// Threads searching the one position together, 1 to 64. With 1 the search is deterministic
    /// (same line, same counts every time), as the difficulty grades need; with more a hard
    /// position is decided sooner, but which winning line is found, its decision counts and the node
    /// counts vary from run to run. The node limit is over all threads. The threads share a table
    /// (up to 256 MB) that the solver keeps for its next call.
    /// </summary>
    public int Threads { get; init; } = 1;

    internal const int MaxThreads = 64;

    /// <summary>With more than one thread, nodes searched alone first; tests set 0 to start the threads at once.</summary>
    internal long NodesAlone { get; init; } = 16_000;

    /// <summary>With draw 3, whether each position entered is first asked about with draw 1 (see <see cref="DrawOneCheck"/>).</summary>
    internal bool DrawOneChecks { get; init; }

    /// <summary>Positions the shared table of the threads is sized for; 0 sizes it from the budget.</summary>
    internal long TablePositions { get; init; }

    internal void Validate()
    {
        if (DrawCount != 1 && DrawCount != 3)
            throw new ArgumentOutOfRangeException(nameof(DrawCount), DrawCount, $"{nameof(DrawCount)} must be 1 or 3.");
        if (NodeLimit < 1)
            throw new ArgumentOutOfRangeException(nameof(NodeLimit), NodeLimit, $"{nameof(NodeLimit)} must be at least 1.");
        if (Threads < 1 || Threads > MaxThreads)
            throw new ArgumentOutOfRangeException(nameof(Threads), Threads, $"{nameof(Threads)} must be between 1 and {MaxThreads}.");
    }
}
