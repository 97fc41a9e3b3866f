using System.Diagnostics;
using System.Globalization;
using Decklore;

namespace SeedTableBuilder;

/// <summary>
/// Measures random deals (a stream of their own, apart from the tables'): the solver's search-effort
/// scores with their sextiles, and the simulated players' win shares with theirs, the thresholds of
/// the playout grades; then how the two gradings agree.
/// </summary>
internal static class Calibration
{
    static string F(double v) => v.ToString("F3", CultureInfo.InvariantCulture);

    public static int Run(BuildOptions o)
    {
        foreach (int draw in new[] { 1, 3 })
        {
            var clock = Stopwatch.StartNew();
            var pool = new DealPool(o.Seed, 100 + draw, draw, o.NodeBudget, o.Threads, $"calibration draw {draw}", o.Playouts, o.PlayoutSeed);
            pool.FillUntil(w => pool.Generated >= o.CalibrationDeals);
            var deals = pool.Winnable;
            var scores = deals.Select(d => d.Score).ToArray();
            var rates = deals.Select(d => d.Rates.Overall).ToArray();
            string Q(double[] v, double q) => F(RankStatistics.Quantile(v, q));
            Console.WriteLine($"draw {draw}: {pool.Generated} deals, {deals.Count} winnable, {pool.Unwinnable} unwinnable, {pool.Unknown} undecided; " +
                              $"{o.Playouts} playouts a level, {clock.Elapsed.TotalSeconds:F0} s");
            Console.WriteLine($"  search score min {Q(scores, 0)}, median {Q(scores, 0.5)}, max {Q(scores, 1)}; " +
                              $"sextiles (thresholds of search grades 1-5): [{string.Join(", ", Enumerable.Range(1, 5).Select(i => Q(scores, i / 6.0)))}]");
            Console.WriteLine($"  win share by level: " + string.Join(", ", SkillLevel.All.Select((l, i) =>
                $"{l.Name} {F(deals.Average(d => d.Rates.ByLevel[i]))}")) +
                $"; mean {F(rates.Average())}; deals never won {deals.Count(d => d.Rates.Overall == 0)}, always won {deals.Count(d => d.Rates.Overall == 1)}");
            Console.WriteLine($"  playout grade thresholds (lowest win share of grades 1-5): [{string.Join(", ", Thresholds(rates).Select(t => t.ToString("F4", CultureInfo.InvariantCulture)))}]");
            Console.WriteLine($"  playout grades under the current thresholds: " +
                              string.Join(' ', Enumerable.Range(1, 6).Select(g => $"{g}:{deals.Count(d => d.Grade == g)}")));

            var searchGrades = deals.Select(d => (double)d.SearchGrade).ToArray();
            var playoutGrades = deals.Select(d => (double)d.Grade).ToArray();
            Console.WriteLine($"  Spearman: win share against search score {F(RankStatistics.Spearman(rates, scores))}, " +
                              $"playout grade against search grade {F(RankStatistics.Spearman(playoutGrades, searchGrades))}, " +
                              $"win share against the solver's wrong turns on its line {F(RankStatistics.Spearman(rates, deals.Select(d => (double)d.WrongTurns).ToArray()))}");
            for (int a = 0; a < SkillLevel.All.Count; a++)
                for (int b = a + 1; b < SkillLevel.All.Count; b++)
                    Console.WriteLine($"    {SkillLevel.All[a].Name} against {SkillLevel.All[b].Name}: " +
                                      F(RankStatistics.Spearman(deals.Select(d => d.Rates.ByLevel[a]).ToArray(), deals.Select(d => d.Rates.ByLevel[b]).ToArray())));
            Console.WriteLine("  playout grade (rows) against search grade (columns):");
            for (int g = 1; g <= 6; g++)
                Console.WriteLine($"    {g}: " + string.Join(' ', Enumerable.Range(1, 6).Select(s => deals.Count(d => d.Grade == g && d.SearchGrade == s).ToString().PadLeft(5))));
            Console.WriteLine("  win share by playout grade, median [IQR]: " + string.Join("; ", Enumerable.Range(1, 6).Select(g =>
            {
                var v = deals.Where(d => d.Grade == g).Select(d => d.Rates.Overall).ToArray();
                return v.Length == 0 ? $"{g}: -" : $"{g}: {Q(v, 0.5)} [{Q(v, 0.25)}, {Q(v, 0.75)}]";
            })));
        }
        return 0;
    }

    /// <summary>
    /// Sextile bounds of the win shares, high to low. Shares come in steps of one game, so many deals
    /// tie; each bound lies halfway between two shares that occur, and a block of equal shares at a
    /// bound goes to the harder grade.
    /// </summary>
    internal static double[] Thresholds(IReadOnlyList<double> rates)
    {
        var s = rates.OrderDescending().ToArray();
        var t = new double[5];
        for (int i = 1; i <= 5; i++)
        {
            double a = s[(int)Math.Round(i * s.Length / 6.0)];
            double above = s.Where(v => v > a).DefaultIfEmpty(1).Min();
            t[i - 1] = Math.Round((a + above) / 2, 4);
        }
        return t;
    }
}
