namespace Decklore;

/// <summary>
/// Solves Klondike with every card known (draw 1 or 3, unlimited passes through the stock, cards
/// may come back off the foundations): winnable with a winning line, unwinnable when the whole
/// search space was exhausted, or unknown when the budget ran out. An instance keeps its search
/// tables between calls; use one instance per calling thread (with
/// <see cref="SolverOptions.Threads"/> above 1 it starts threads of its own for each hard position).
/// </summary>
public sealed class KlondikeSolver
{
    readonly KlondikeSearch search = new();
    ParallelSearch? parallel;

    public SolveResult Solve(KlondikePosition position, SolverOptions options)
    {
        ArgumentNullException.ThrowIfNull(position);
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        if (options.Threads == 1)
            return search.Solve(position, options);
        return (parallel ??= new ParallelSearch()).Solve(position, options, search);
    }

    /// <summary>Solves a deal (52 cards in deal order) laid out as <see cref="DealLayout"/> defines.</summary>
    public SolveResult SolveDeal(IReadOnlyList<int> deal, SolverOptions options) =>
        Solve(KlondikePosition.FromDeal(deal), options);

    public SolveResult SolveDeal(Pile pile, SolverOptions options) =>
        Solve(KlondikePosition.FromPile(pile), options);
}
