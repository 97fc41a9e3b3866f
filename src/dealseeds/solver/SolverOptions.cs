namespace Decklore;

public sealed class SolverOptions
{
    /// <summary>Cards turned from the stock at a time: 1 or 3.</summary>
    public int DrawCount { get; init; } = 1;

    /// <summary>Positions expanded before the answer is <see cref="SolverVerdict.Unknown"/>.</summary>
    public long NodeLimit { get; init; } = 5_000_000;

    /// <summary>Wall-clock budget; null for none.</summary>
    public TimeSpan? TimeLimit { get; init; }

    internal void Validate()
    {
        if (DrawCount != 1 && DrawCount != 3)
            throw new ArgumentOutOfRangeException(nameof(DrawCount), DrawCount, $"{nameof(DrawCount)} must be 1 or 3.");
        if (NodeLimit < 1)
            throw new ArgumentOutOfRangeException(nameof(NodeLimit), NodeLimit, $"{nameof(NodeLimit)} must be at least 1.");
    }
}
