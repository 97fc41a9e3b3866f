using System.Globalization;
using Decklore;

namespace SeedTableBuilder;

/// <summary>
/// Checks a finished table against the pool it was drawn from and prints its grading figures:
/// every deal must be one the solver won (so it has a winning line that replayed move by move),
/// and each grade's win shares, median and middle half, show how far apart the grades lie.
/// </summary>
internal static class GradingReport
{
    static string F(double v) => v.ToString("F3", CultureInfo.InvariantCulture);

    public static void Write(DealPool pool, IReadOnlyList<SeedConfigItem> items)
    {
        var won = pool.Winnable.ToDictionary(d => d.Letters);
        var deals = new List<(SeedConfigItem Item, GradedDeal Deal)>();
        foreach (var item in items)
        {
            if (!won.TryGetValue(item.draw_sort!, out var d))
                throw new InvalidOperationException($"{item.seed_id} is not a deal the solver won; only winnable deals may go into a table.");
            deals.Add((item, d));
        }
        var rates = deals.Select(x => x.Deal.Rates.Overall).ToArray();
        Console.Error.WriteLine($"{pool.Label} (draw {pool.DrawCount}): {items.Count} deals, all won by the solver; " +
                                $"Spearman of win share against search score {F(RankStatistics.Spearman(rates, deals.Select(x => x.Deal.Score).ToArray()))} " +
                                $"(pool of {pool.Winnable.Count}: {F(RankStatistics.Spearman(pool.Winnable.Select(d => d.Rates.Overall).ToArray(), pool.Winnable.Select(d => d.Score).ToArray()))})");
        foreach (var group in deals.GroupBy(x => (int)x.Item.seed_tep).OrderBy(g => g.Key))
        {
            var v = group.Select(x => x.Deal.Rates.Overall).ToArray();
            string name = group.Key == (int)ESeedDifficulty.Newbie ? "beginner" : $"grade {group.Key}";
            Console.Error.WriteLine($"  {name}: {v.Length} deals, win share median {F(RankStatistics.Quantile(v, 0.5))} " +
                                    $"[{F(RankStatistics.Quantile(v, 0.25))}, {F(RankStatistics.Quantile(v, 0.75))}], " +
                                    $"by level {string.Join(' ', SkillLevel.All.Select((l, i) => $"{l.Name} {F(group.Average(x => x.Deal.Rates.ByLevel[i]))}"))}");
        }
    }
}
