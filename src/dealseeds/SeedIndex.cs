namespace Decklore;

/// <summary>
/// Deals looked up by key (seed id and seed type) and grouped by seed type, with what could not be
/// added: a key met twice keeps its first deal, a daily challenge met twice keeps its first too.
/// Built from the deals alone and logging nothing, so it can be built on any thread.
/// </summary>
internal sealed class SeedIndex
{
    public Dictionary<string, SeedConfigItem> ByKey { get; } = new();

    public Dictionary<ESeedType, SeedGroup> Groups { get; } = new();

    public List<string> RepeatedKeys { get; } = [];

    public List<string> RepeatedChallenges { get; } = [];

    public static SeedIndex Of(IEnumerable<SeedConfigItem> items)
    {
        var index = new SeedIndex();
        foreach (var item in items)
        {
            string key = SeedConfigModel.GetSeedItemKey(item.seed_id, item.draw_type);
            if (!index.ByKey.TryAdd(key, item))
            {
                index.RepeatedKeys.Add(key);
                continue;
            }
            if (!index.Groups.TryGetValue(item.draw_type, out var group))
                index.Groups[item.draw_type] = group = new SeedGroup(item.draw_type);
            if (!group.TryAddSeedItem(item))
                index.RepeatedChallenges.Add(SeedGroup.GetDailyChallengeKey(item.date_id, item.rank_id));
        }
        return index;
    }

    /// <summary>Says on the main thread's log what the index left out.</summary>
    public void LogRepeats()
    {
        // Seed ids must be unique within a seed type; the first deal keeps the id.
        foreach (var key in RepeatedKeys)
            Log.E("[SeedConfigModel] Two configured deals share the key \"{0}\" (seed id and seed type); the second is skipped.", key);
        foreach (var key in RepeatedChallenges)
            Log.W("dailyChallenge seed " + key + " 重复!!!!!!");
    }
}
