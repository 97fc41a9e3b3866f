using Decklore;

namespace SeedTableBuilder;

/// <summary>Picks the deals of each seed file from its pool.</summary>
internal static class SeedTables
{
    /// <summary>
    /// A normal table: the beginner deals first, easiest first (the most games won by the simulated
    /// players, then the least search; the n-th is served for a new player's n-th game), then each
    /// difficulty in generation order.
    /// </summary>
    public static List<SeedConfigItem> Normal(DealPool pool, ESeedType type, string idPrefix, int perDifficulty, int beginners, HashSet<string> used)
    {
        pool.FillUntil(w => Enumerable.Range(1, 6).All(g => w.Count(d => d.Grade == g && !used.Contains(d.Letters)) >= perDifficulty + (g == 1 ? beginners : 0)));
        var fresh = pool.Winnable.Where(d => !used.Contains(d.Letters)).ToList();
        var easiest = fresh.OrderByDescending(d => d.Rates.Overall).ThenBy(d => d.Score).ThenBy(d => d.K).Take(beginners).ToList();
        var items = new List<SeedConfigItem>();
        int n = 0;
        foreach (var d in easiest)
            items.Add(Item(d, type, $"{idPrefix}{++n}", ESeedDifficulty.Newbie, used));
        var beginnerSet = easiest.Select(d => d.K).ToHashSet();
        for (int g = 1; g <= 6; g++)
        {
            foreach (var d in fresh.Where(d => d.Grade == g && !beginnerSet.Contains(d.K)).Take(perDifficulty))
                items.Add(Item(d, type, $"{idPrefix}{++n}", (ESeedDifficulty)g, used));
        }
        return items;
    }

    /// <summary>Grades of the deals of each daily-challenge rank: rank 1 is easy, rank 3 hard.</summary>
    public static readonly int[][] RankGrades = [[1, 2], [3, 4], [5, 6]];

    /// <summary>A daily-challenge table: ranks 1 to 3 for every day, date ids yyyyMMdd.</summary>
    public static List<SeedConfigItem> Challenges(DealPool pool, ESeedType type, string idPrefix, DateOnly from, DateOnly to, HashSet<string> used)
    {
        int days = to.DayNumber - from.DayNumber + 1;
        pool.FillUntil(w => RankGrades.All(gs => w.Count(d => gs.Contains(d.Grade) && !used.Contains(d.Letters)) >= days));
        var queues = RankGrades
            .Select(gs => new Queue<GradedDeal>(pool.Winnable.Where(d => gs.Contains(d.Grade) && !used.Contains(d.Letters))))
            .ToArray();
        var items = new List<SeedConfigItem>();
        for (var day = from; day <= to; day = day.AddDays(1))
        {
            int dateId = day.Year * 10000 + day.Month * 100 + day.Day;
            for (int rank = 1; rank <= 3; rank++)
            {
                var d = queues[rank - 1].Dequeue();
                var item = Item(d, type, $"{idPrefix}{dateId}{rank}", (ESeedDifficulty)d.Grade, used);
                item.date_id = dateId;
                item.rank_id = rank;
                items.Add(item);
            }
        }
        return items;
    }

    static SeedConfigItem Item(GradedDeal d, ESeedType type, string id, ESeedDifficulty tep, HashSet<string> used)
    {
        if (!used.Add(d.Letters))
            throw new InvalidOperationException($"Deal {d.Letters} was picked twice; every configured deal must be unique.");
        return new SeedConfigItem
        {
            seed_id = id,
            draw_sort = d.Letters,
            draw_type = type,
            seed_tep = tep,
            ws_tep = d.CardMoves,
        };
    }
}
