namespace SeedTableBuilder;

/// <summary>
/// A winnable deal with what was measured on it, in the order it was generated (K): the solver's
/// search-effort score and grade, the simulated players' win shares, and the grade the tables use,
/// read from those shares.
/// </summary>
internal sealed record GradedDeal(long K, string Letters, double Score, int SearchGrade, int CardMoves, long Nodes, int WrongTurns, PlayoutRates Rates, int Grade);
