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

    /// <summary>
    /// The deals of the cached seed files. A cached file that does not match its digest in the
    /// cache manifest, cannot be read or holds two deals with one id is set aside (so the next
    /// download replaces it) and the packaged file of the same name serves in its place; so does
    /// the packaged file when a file the cache manifest lists is missing.
    /// </summary>
    public List<SeedConfigItem> LoadCacheConfig()
    {
        string folder = SeedSystem.CachePath;
        var manifest = SeedSystem.Versions.CacheVeirsion;
        var result = new List<SeedConfigItem>();
        foreach (string name in SolitaireConst.SeedFileNames)
        {
            string path = Path.Combine(folder, name);
            // The draw-one file of older caches may carry a ".json" extension.
            if (!File.Exists(path) && name == SolitaireConst.NorDraw1FileName && File.Exists(path + ".json"))
                path += ".json";
            var listed = manifest?.fileList?.FirstOrDefault(f => f.name == name);
            if (!File.Exists(path))
            {
                if (listed is not null)
                {
                    Log.W("[SeedConfigModel] The cached seed file {0} is missing; the packaged one serves until it is fetched again.", name);
                    result.AddRange(LoadPackageFile(name));
                }
                continue;
            }
            string? problem;
            List<SeedConfigItem>? items = null;
            try
            {
                string text = File.ReadAllText(path);
                if (listed?.md5 is { Length: > 0 } expected && MD5Tool.GetStringMd5(text) != expected)
                {
                    problem = "its MD5 differs from the cache manifest's " + expected;
                }
                else
                {
                    items = ParseSeedFile(text);
                    problem = DuplicateIn(items);
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                problem = e.Message;
            }
            if (problem is null)
            {
                result.AddRange(items!);
                continue;
            }
            // A damaged copy is set aside so the next download replaces it; the package serves meanwhile.
            Log.E("缓存种子文件解析错误" + " " + path + ": " + problem + "; the packaged file serves instead.");
            SetAside(path);
            result.AddRange(LoadPackageFile(name));
        }
        return result;
    }

    public List<SeedConfigItem> LoadPackageConfig() => LoadPackageParts().SelectMany(part => part).ToList();

    /// <summary>The deals of each packaged seed file, in file order.</summary>
    private static List<List<SeedConfigItem>> LoadPackageParts() => SolitaireConst.SeedFileNames.Select(LoadPackageFile).ToList();

    /// <summary>The deals of one packaged seed file; none, with a log line, when it is missing or damaged.</summary>
    private static List<SeedConfigItem> LoadPackageFile(string baseName)
    {
        string name = SeedSystem.IsDebug ? baseName + "_test" : baseName;
        string? text = SeedSystem.LoadTextFile(name);
        if (string.IsNullOrEmpty(text))
            return [];
        try
        {
            return SeedFilePrefetch.Take(name, text) ?? ParseSeedFile(text);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.E("包内种子文件解析错误" + " " + name + ": " + e.Message);
            return [];
        }
    }

    private static string? DuplicateIn(List<SeedConfigItem> items)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            if (!keys.Add(GetSeedItemKey(item.seed_id, item.draw_type)))
                return "two deals share the seed id \"" + item.seed_id + "\" of seed type " + (int)item.draw_type;
        }
        return null;
    }

    private static void SetAside(string path)
    {
        try
        {
            File.Move(path, path + ".damaged", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileTool.DeleteFile(path);
        }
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

    /// <summary>The deals of a seed file; a deal whose letters are not cards is refused here, not when served.</summary>
    internal static List<SeedConfigItem> ParseSeedFile(string text)
    {
        string json = XXTEA.ZorResDecrypt(text);
        var items = JsonSerializer.Deserialize<List<SeedConfigItem>>(json, SerializeTool.Compact)
            ?? throw new JsonException("The seed file holds the JSON null; it must be an array of deals.");
        items.RemoveAll(item =>
        {
            if (item is not null && IsLetterDeal(item.draw_sort))
                return false;
            Log.E("[SeedConfigModel] The deal \"{0}\" is refused: its draw_sort \"{1}\" is not a deal in letter notation (A-Z, a-z).", item?.seed_id ?? "", item?.draw_sort ?? "");
            return true;
        });
        return items;
    }

    private static bool IsLetterDeal(string? letters) =>
        !string.IsNullOrEmpty(letters) && letters.All(c => AsciiCard.ascii.Contains(c));

    private void LoadItems()
    {
        SeedIndex? index = null;
        if (SeedSystem.Versions.IsCache)
        {
            items = LoadCacheConfig();
            // Downloaded seed files serve: nothing will take what was parsed ahead from the package.
            SeedFilePrefetch.Clear();
        }
        else if (items is null && SeedSystem.CanUsePacakeConfig)
        {
            var parts = LoadPackageParts();
            items = parts.SelectMany(part => part).ToList();
            // Every file parsed ahead was indexed ahead too.
            index = SeedFilePrefetch.TakeIndex(parts);
        }
        if (items is null || items.Count == 0)
            return;
        index ??= SeedIndex.Of(items);
        itemDic = index.ByKey;
        seedGroupDic = index.Groups;
        index.LogRepeats();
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
