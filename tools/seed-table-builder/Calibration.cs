using System.Globalization;
using Decklore;

namespace SeedTableBuilder;

/// <summary>
/// Measures the difficulty scores of random deals (a stream of their own, apart from the tables')
/// and prints the sextiles: the thresholds that split the winnable deals into six equal grades.
/// </summary>
internal static class Calibration
{
    public static int Run(BuildOptions o)
    {
        foreach (int draw in new[] { 1, 3 })
        {
            var pool = new DealPool(o.Seed, 100 + draw, draw, o.NodeBudget, o.Threads, $"calibration draw {draw}");
            pool.FillUntil(w => pool.Generated >= o.CalibrationDeals);
            var scores = pool.Winnable.Select(d => d.Score).Order().ToArray();
            string Q(double q) => scores[(int)(q * (scores.Length - 1))].ToString("F2", CultureInfo.InvariantCulture);
            Console.WriteLine($"draw {draw}: {pool.Generated} deals, {scores.Length} winnable, {pool.Unwinnable} unwinnable, {pool.Unknown} undecided");
            Console.WriteLine($"  score min {Q(0)}, median {Q(0.5)}, max {Q(1)}");
            Console.WriteLine($"  sextiles (thresholds of grades 1-5): [{string.Join(", ", Enumerable.Range(1, 5).Select(i => Q(i / 6.0)))}]");
            var current = DifficultyGrader.Thresholds(draw);
            Console.WriteLine($"  grades under the current thresholds: " +
                              string.Join(' ', Enumerable.Range(1, 6).Select(g => $"{g}:{scores.Count(s => DifficultyGrader.Grade(s, draw) == g)}")));
        }
        return 0;
    }
}
