using System.Globalization;
using System.Text.Json;

namespace Decklore;

/// <summary>Every configured deal by seed type, and the constants that decide when and how deals are served.</summary>
public sealed class SeedConfigModel
{
    public const string ConfigConstantKey = "seed_computer_config";

    public const string LegacyConstantKey = "seed_computer";

    /// <summary>Serves the difficulty draw and <see cref="RandomSeedItem"/>; tests replace it with a seeded one.</summary>
    public Random random = new();

    public List<SeedConfigItem>? items;

    public Dictionary<string, SeedConfigItem> itemDic = new();

    public Dictionary<ESeedType, SeedGroup> seedGroupDic = new();

    public Dictionary<ESeedType, SeedConstant> seedConstantDic = new();

    /// <summary>Number of games for which a new player is served the beginner deals.</summary>
    public int LimitOpenIndex { get; set; }

    public SeedConstant? CurSeedConstant { get; private set; }

    public void InitModel()
    {
        // A failed earlier Init may have filled part of the model; start from empty.
        items = null;
        itemDic = new();
        seedGroupDic = new();
        seedConstantDic = new();
        LimitOpenIndex = 0;
        CurSeedConstant = null;

        LoadItems();
        LoadConstants();
        UpdateCurSeedConstant(ESeedType.Normal_Draw1);
    }

    public List<SeedConfigItem> LoadCacheConfig()
    {
        string folder = SeedSystem.CachePath;
        var result = new List<SeedConfigItem>();
        var candidates = new List<string>();
        string first = Path.Combine(folder, SolitaireConst.NorDraw1FileName);
        if (File.Exists(first))
            candidates.Add(first);
        else if (File.Exists(first + ".json"))
            candidates.Add(first + ".json");
        foreach (string name in SolitaireConst.SeedFileNames.Skip(1))
        {
            string path = Path.Combine(folder, name);
            if (File.Exists(path))
                candidates.Add(path);
        }
        foreach (string path in candidates)
        {
            string text = File.ReadAllText(path);
            try
            {
                result.AddRange(ParseSeedFile(text));
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or FormatException)
            {
                // A damaged copy is dropped so the next download replaces it.
                FileTool.DeleteFile(path);
                Log.E("缓存种子文件解析错误" + e.Message);
            }
        }
        return result;
    }

    public List<SeedConfigItem> LoadPackageConfig()
    {
        var result = new List<SeedConfigItem>();
        foreach (string baseName in SolitaireConst.SeedFileNames)
        {
            string name = SeedSystem.IsDebug ? baseName + "_test" : baseName;
            string? text = SeedSystem.LoadTextFile(name);
            if (string.IsNullOrEmpty(text))
                continue;
            try
            {
                result.AddRange(ParseSeedFile(text));
            }
            catch (JsonException e)
            {
                Log.E("包内种子文件解析错误" + e.Message);
            }
        }
        return result;
    }

    public void UpdateCurSeedConstant(ESeedType seedType) => CurSeedConstant = seedConstantDic.GetValueOrDefault(seedType);

    public bool IsOpen() => CurSeedConstant is { IsOpen: true };

    public static string GetSeedItemKey(string? seedId, ESeedType seedType) =>
        string.Format(CultureInfo.InvariantCulture, "{0}-{1}", seedId, (int)seedType);

    public SeedConfigItem? GetSeedItem(string? seedId, ESeedType seedType) => itemDic.GetValueOrDefault(GetSeedItemKey(seedId, seedType));

    public bool IsNewUserLevel(EGameType gType, EDraw draw, int enterCount) =>
        gType == EGameType.Normal && draw == EDraw.Draw1 && LimitOpenIndex >= enterCount;

    /// <summary>The gameCount-th beginner deal while the player is within the beginner limit; null otherwise.</summary>
    public SeedConfigItem? GetNewbieSeed(EGameType type, EDraw draw, int gameCount)
    {
        if (type != EGameType.Normal || draw != EDraw.Draw1 || gameCount < 1 || gameCount > LimitOpenIndex)
            return null;
        var list = GetItems(EGameType.Normal, EDraw.Draw1, ESeedDifficulty.Newbie);
        if (list is null || list.Count < gameCount)
            return null;
        return list[gameCount - 1];
    }

    public List<SeedConfigItem>? GetItems(EGameType type, EDraw draw, ESeedDifficulty difficulty) =>
        GetSeedGroup(type, draw)?.GetDifficultyItems(difficulty);

    public SeedGroup? GetSeedGroup(EGameType type, EDraw draw) =>
        seedGroupDic.GetValueOrDefault(SeedConfigHelper.GetSeedType(type, draw));

    /// <summary>Draws a difficulty index from today's table of the current constant.</summary>
    public ESeedDifficulty RandomDifficulty(int todayCount)
    {
        int a = random.Next(0, 100);
        return (ESeedDifficulty)PickIndex(GetSeedProbConstant(todayCount).ProbList, a);
    }

    /// <summary>The first table for at least todayCount games, else the last one.</summary>
    public SeedProbConstant GetSeedProbConstant(int todayCount)
    {
        var constant = CurSeedConstant
            ?? throw new InvalidOperationException("No seed constant is current; make a seed type current with UpdateCurSeedConstant first.");
        var list = constant.SeedProbList;
        foreach (var table in list)
        {
            if (table.GameCount >= todayCount)
                return table;
        }
        if (list.Count == 0)
            throw new ArgumentOutOfRangeException(nameof(todayCount), "The current seed constant has no probability table; give it at least one.");
        return list[^1];
    }

    public SeedConfigItem? RandomSeedItem(EGameType type, EDraw draw, ESeedDifficulty difficulty)
    {
        var list = GetItems(type, draw, difficulty);
        return list is null ? null : list[random.Next(list.Count)];
    }

    /// <summary>First index at which the running sum of the percentages exceeds a; the last index when none does.</summary>
    internal static int PickIndex(IReadOnlyList<int> probabilities, int a)
    {
        int sum = 0;
        for (int i = 0; i < probabilities.Count; i++)
        {
            sum += probabilities[i];
            if (sum > a)
                return i;
        }
        return probabilities.Count - 1;
    }

    internal static List<SeedConfigItem> ParseSeedFile(string text)
    {
        string json = XXTEA.ZorResDecrypt(text);
        return JsonSerializer.Deserialize<List<SeedConfigItem>>(json, SerializeTool.Compact)
            ?? throw new JsonException("The seed file holds the JSON null; it must be an array of deals.");
    }

    private void LoadItems()
    {
        if (SeedSystem.Versions.IsCache)
            items = LoadCacheConfig();
        else if (items is null && SeedSystem.CanUsePacakeConfig)
            items = LoadPackageConfig();
        if (items is null || items.Count == 0)
            return;
        foreach (var item in items)
        {
            string key = GetSeedItemKey(item.seed_id, item.draw_type);
            if (!itemDic.TryAdd(key, item))
                throw new InvalidDataException($"Two configured deals share the key \"{key}\" (seed id and seed type); seed ids must be unique within a seed type.");
            if (!seedGroupDic.TryGetValue(item.draw_type, out var group))
                seedGroupDic[item.draw_type] = group = new SeedGroup(item.draw_type);
            group.AddSeedItem(item);
        }
    }

    private void LoadConstants()
    {
        string config = SeedSystem.GetConstant(ConfigConstantKey);
        if (!string.IsNullOrEmpty(config))
            ParseConfigConstant(config);
        else
            ParseLegacyConstant(SeedSystem.GetConstant(LegacyConstantKey));
    }

    /// <summary>"seedType=constant|seedType=constant|...".</summary>
    internal void ParseConfigConstant(string value)
    {
        foreach (string entry in value.Split('|'))
        {
            string[] parts = entry.Split('=');
            if (parts.Length != 2)
                continue;
            var seedType = (ESeedType)SeedProbConstant.ParseInt(parts[0]);
            var constant = SeedConstant.Parse(parts[1]);
            if (seedConstantDic.ContainsKey(seedType))
            {
                Log.W("玩法 {0} 常量seed_computer_config配置重复!!!!!", (int)seedType);
                continue;
            }
            // Normal deals are drawn by difficulty, which needs a table.
            if (seedType is ESeedType.Normal_Draw1 or ESeedType.Normal_Draw3 && constant.IsOpen && constant.SeedProbList.Count == 0)
                constant.IsOpen = false;
            seedConstantDic[seedType] = constant;
            if (seedType == ESeedType.Normal_Draw1)
                LimitOpenIndex = constant.SwitchV;
        }
    }

    /// <summary>The older draw-one-only form: "limit|games-p0;p1;...|...".</summary>
    internal void ParseLegacyConstant(string value)
    {
        Log.I("拉取到的常量是" + value);
        var constant = new SeedConstant();
        if (!string.IsNullOrEmpty(value) && items is not null)
        {
            string[] fields = value.Split('|');
            if (int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int limit))
            {
                LimitOpenIndex = limit;
                constant.IsOpen = limit > 0;
                foreach (string field in fields.Skip(1))
                {
                    if (field.Length == 0)
                    {
                        constant.SeedProbList.Clear();
                        break;
                    }
                    string[] parts = field.Split('-');
                    if (parts.Length < 2)
                        throw new FormatException($"A table of \"{LegacyConstantKey}\" is games \"-\" probabilities, but \"{field}\" has no \"-\"; fix the remote constant.");
                    var table = new SeedProbConstant { GameCount = SeedProbConstant.ParseInt(parts[0]) };
                    foreach (string p in parts[1].Split(';'))
                        table.ProbList.Add(SeedProbConstant.ParseInt(p));
                    constant.SeedProbList.Add(table);
                }
                if (constant.SeedProbList.Count == 0)
                    constant.IsOpen = false;
            }
        }
        seedConstantDic[ESeedType.Normal_Draw1] = constant;
    }
}
