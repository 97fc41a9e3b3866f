using System.Globalization;

namespace Decklore;

/// <summary>The deals of one seed type: normal deals by difficulty, daily challenges by day and rank.</summary>
public sealed class SeedGroup
{
    public SeedGroup(ESeedType seedType)
    {
        SeedType = seedType;
    }

    public ESeedType SeedType { get; }

    public List<SeedConfigItem> Items { get; } = new();

    public Dictionary<ESeedDifficulty, List<SeedConfigItem>> ItemDic { get; } = new();

    public Dictionary<string, SeedConfigItem> DailyChaItemDic { get; } = new();

    public static string GetDailyChallengeKey(int dateId, int rankId) => string.Format(CultureInfo.InvariantCulture, "{0}-{1}", dateId, rankId);

    /// <summary>Adds a deal; false for a daily challenge whose day and rank the group already has (the first one stays).</summary>
    public bool TryAddSeedItem(SeedConfigItem item)
    {
        if (item.draw_type is ESeedType.DayChallenge_Draw1 or ESeedType.DayChallenge_Draw3)
            return DailyChaItemDic.TryAdd(GetDailyChallengeKey(item.date_id, item.rank_id), item);
        Items.Add(item);
        if (!ItemDic.TryGetValue(item.seed_tep, out var list))
            ItemDic[item.seed_tep] = list = new List<SeedConfigItem>();
        list.Add(item);
        return true;
    }

    public List<SeedConfigItem>? GetDifficultyItems(ESeedDifficulty difficulty) => ItemDic.GetValueOrDefault(difficulty);

    public SeedConfigItem? GetChallengeSeedItem(int dateId, int rankId) =>
        DailyChaItemDic.GetValueOrDefault(GetDailyChallengeKey(dateId, rankId));
}
