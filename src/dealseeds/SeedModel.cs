namespace Decklore;

/// <summary>The history of the last configured deals played, kept in the preferences, and the deal in play.</summary>
public sealed class SeedModel
{
    public const int SEED_MAX = 30;

    public const string KEY = "SEED_MODLE_KEY";

    /// <summary>Where a history that cannot be read is kept, so that it is not lost by the next save.</summary>
    public const string DamagedKey = KEY + "_damaged";

    public SeedVO vo = new();

    public PlaySeedData? playData;

    public void InitModel()
    {
        string json = SeedPreferences.GetString(KEY);
        try
        {
            vo = string.IsNullOrEmpty(json)
                ? new SeedVO()
                : SerializeTool.FromJson<SeedVO>(json) ?? new SeedVO();
        }
        catch (System.Text.Json.JsonException e)
        {
            Log.E("[SeedModel] The history under the preference key {0} cannot be read ({1}); it is kept under {2} and an empty history starts.", KEY, e.Message, DamagedKey);
            SeedPreferences.SetString(DamagedKey, json);
            SeedPreferences.Save();
            vo = new SeedVO();
        }
        vo.HistorySeedIds ??= new List<string>();
        vo.HistorySeedIds.RemoveAll(id => id is null);
    }

    public List<string> GetHistorySeedIds() => vo.HistorySeedIds;

    public void PlaySeed(SeedConfigItem item)
    {
        playData = new PlaySeedData(TimeTool.GetCurrentLocalTimestamp(), item);
        var ids = vo.HistorySeedIds;
        ids.Add(item.seed_id ?? "");
        if (ids.Count > SEED_MAX)
            ids.RemoveRange(0, ids.Count - SEED_MAX);
        SaveModel();
        Log.I("[SeedModel] 使用的种子ID是:{0}   标签类型是:{1}", item.seed_id, item.seed_tep);
        SeedTaEventHelper.SendEvent(item, "enter", 0, 0, 0);
    }

    public void OnGameEnd(string result, int step, int magic)
    {
        if (playData is null)
            return;
        int playTime = (int)(TimeTool.GetCurrentLocalTimestamp() - playData.Time);
        SeedTaEventHelper.SendEvent(playData.Item, result, playTime, step, magic);
        playData = null;
    }

    public bool ContainsSeed(string? seedId) => seedId is not null && vo.HistorySeedIds.Contains(seedId);

    public void SaveModel()
    {
        SeedPreferences.SetString(KEY, SerializeTool.ToJson(vo));
        SeedPreferences.Save();
    }
}
