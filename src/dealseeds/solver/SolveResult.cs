namespace Decklore;

public enum SolverVerdict
{
    /// <summary>A winning line was found; it is in <see cref="SolveResult.Moves"/>.</summary>
    Winnable = 0,
    /// <summary>Every position reachable under the solver's moves was searched without a win.</summary>
    Unwinnable = 1,
    /// <summary>The node or time budget ran out first.</summary>
    Unknown = 2,
}

public sealed class SolveResult
{
    public SolverVerdict Verdict { get; init; }

    /// <summary>The winning line, move by move from the given position; empty unless winnable.</summary>
    public IReadOnlyList<SolverMove> Moves { get; init; } = Array.Empty<SolverMove>();

    /// <summary>Positions expanded.</summary>
    public long Nodes { get; init; }

    /// <summary>Distinct positions recorded in the transposition table.</summary>
    public long Positions { get; init; }

    public TimeSpan Elapsed { get; init; }

    /// <summary>Moves of the line that were forced (safe foundation moves and the finish), not chosen.</summary>
    public int ForcedMoves { get; init; }

    /// <summary>Positions on the winning line where more than one move was open.</summary>
    public int DecisionPoints { get; init; }

    /// <summary>Positions on the line (including its start) where the search tried a move that failed before the right one.</summary>
    public int WrongTurns { get; init; }

    public bool IsDecided => Verdict != SolverVerdict.Unknown;
}
