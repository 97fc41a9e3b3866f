namespace Decklore;

/// <summary>
/// What a game's menu needs beyond the dealing by probability: a deal of a chosen difficulty, a
/// configured deal found again by its id (to replay a deal code), and the grade of a deal.
/// </summary>
public static partial class SeedSystem
{
    /// <summary>
    /// A normal deal of the given difficulty (1 to 6) for draw one or three, avoiding the history
    /// like every normal deal; the empty string when that seed type is closed or holds no deals.
    /// The seed type becomes current, so <see cref="PlaySeed"/> records the deal.
    /// </summary>
    public static string GetNormalSeedOfDifficulty(EDraw draw, int difficulty)
    {
        UseSeedType(draw == EDraw.Draw1 ? ESeedType.Normal_Draw1 : ESeedType.Normal_Draw3);
        if (!IsOpen())
            return "";
        var group = ConfigModel.GetSeedGroup(EGameType.Normal, draw);
        if (group is null || group.Items.Count == 0)
            return "";
        return Document(DrawAvoidingHistory(group, (ESeedDifficulty)Math.Clamp(difficulty, 1, 6)));
    }

    /// <summary>
    /// The document of the configured deal with this id (a normal deal or a daily challenge),
    /// making its seed type current so <see cref="PlaySeed"/> records it; the empty string when no
    /// table holds it.
    /// </summary>
    public static string FindSeed(string? seedId)
    {
        foreach (var type in new[] { ESeedType.Normal_Draw1, ESeedType.Normal_Draw3, ESeedType.DayChallenge_Draw1, ESeedType.DayChallenge_Draw3 })
        {
            var item = ConfigModel.GetSeedItem(seedId, type);
            if (item is null)
                continue;
            UseSeedType(type);
            return Document(item);
        }
        return "";
    }

    /// <summary>The grade of a configured deal (1 to 6, 1000 for a beginner deal), or 0 when the id is unknown.</summary>
    public static int GetSeedDifficulty(string? seedId)
    {
        foreach (ESeedType type in Enum.GetValues<ESeedType>())
        {
            if (ConfigModel.GetSeedItem(seedId, type) is { } item)
                return (int)item.seed_tep;
        }
        return 0;
    }
}
