namespace SeedTableBuilder;

/// <summary>A winnable deal with what the solver measured, in the order it was generated (K).</summary>
internal sealed record GradedDeal(long K, string Letters, double Score, int Grade, int CardMoves, long Nodes);
