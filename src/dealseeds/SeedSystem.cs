using System.Collections;
using System.Globalization;
using Engine.Core;

namespace Decklore;

/// <summary>
/// The deal-seed facade the game scripts call. Set the switches and callbacks, call <see cref="Init"/>
/// once, then ask for the deal of every game; answers are deal documents, or "" when no configured
/// deal is offered.
/// </summary>
public static partial class SeedSystem
{
    /// <summary>Set at the end of a successful <see cref="Init"/>.</summary>
    public static bool init { get; internal set; }

    /// <summary>The seed files and version file packaged with the game may be used.</summary>
    public static bool CanUsePacakeConfig { get; set; }

    /// <summary>Test file names, test download folder and the test marker in analytics.</summary>
    public static bool IsDebug { get; set; }

    public static Action<string, string>? TaEventFunc { get; set; }

    public static Func<string, string>? GetConstantFunc { get; set; }

    public static Func<int>? GetTodayCountFunc { get; set; }

    public static Func<string, string?>? LoadTextFileFunc { get; set; }

    internal static SeedSetting? Setting { get; private set; }

    public static Versions Versions { get; private set; } = new();

    internal static SeedModel SeedModel { get; private set; } = new();

    internal static SeedConfigModel ConfigModel { get; private set; } = new();

    internal static DynamicDifficultyModel DynamicModel { get; private set; } = new();

    internal static int todayEnterCount;

    internal static ESeedType curSeedType = ESeedType.Normal_Draw1;

    /// <summary>Makes the generator of one normal-deal draw; tests give a seeded one.</summary>
    internal static Func<Random> DrawRandomFactory { get; set; } = static () => new Random();

    /// <summary>The cache folder of the seed files.</summary>
    internal static string CachePath => Setting is { IsDestroyed: false } s ? s.CachePath : Path.Combine(Application.PersistentDataPath, "Seed");

    /// <summary>The seed CDN download folder joined with a file name.</summary>
    internal static string DownloadUrl(string fileName)
    {
        string folder = Setting is { IsDestroyed: false } s ? s.Url : SeedSetting.DefaultUrl;
        return folder + "/" + fileName;
    }

    public static void Init()
    {
        if (init)
            return;
        Setting = SeedSetting.GetSeedSetting();
        Versions.Init();
        SeedModel.InitModel();
        ConfigModel.InitModel();
        DynamicModel.InitModel();
        Versions.RequestServerVersion();
        init = true;
    }

    public static bool IsOpen() => ConfigModel.IsOpen();

    public static string GetSolitaireNor1Seed(int layerFlag, float layer, int lineFlag, int totalEnterCount, int todayEnterCount, bool bUseNewUserSeed)
    {
        UseSeedType(ESeedType.Normal_Draw1);
        return GetSeed(EGameType.Normal, EDraw.Draw1, layerFlag, layer, lineFlag, totalEnterCount, todayEnterCount, bUseNewUserSeed);
    }

    public static string GetSolitaireNor3Seed(int layerFlag, float layer, int lineFlag, int totalEnterCount, int todayEnterCount)
    {
        UseSeedType(ESeedType.Normal_Draw3);
        return GetSeed(EGameType.Normal, EDraw.Draw3, layerFlag, layer, lineFlag, totalEnterCount, todayEnterCount, false);
    }

    public static string GetSolitaireCha1Seed(int dateId, int rankId)
    {
        UseSeedType(ESeedType.DayChallenge_Draw1);
        return GetSolitaireChaSeed(EDraw.Draw1, dateId, rankId);
    }

    /// <summary>The draw-three challenge of a day is always its rank 3 deal.</summary>
    public static string GetSolitaireCha3Seed(int dateId)
    {
        UseSeedType(ESeedType.DayChallenge_Draw3);
        return GetSolitaireChaSeed(EDraw.Draw3, dateId, 3);
    }

    public static string GetSeed(EGameType type, EDraw draw, int layerFlag, float layer, int lineFlag, int totalEnterCount, int todayEnterCount, bool bUseNewUserSeed)
    {
        if (!IsOpen())
            return "";
        // A new player gets configured deals only when the scripts ask for the beginner deals.
        if (type == EGameType.Normal && draw == EDraw.Draw1 && ConfigModel.LimitOpenIndex >= totalEnterCount && !bUseNewUserSeed)
            return "";
        SeedSystem.todayEnterCount = todayEnterCount;
        Log.I("[SeedSystem] 开始获取种子 drawIndex : {0}", totalEnterCount);
        var newbie = ConfigModel.GetNewbieSeed(type, draw, totalEnterCount);
        if (newbie is not null)
            return Document(newbie);
        var group = ConfigModel.GetSeedGroup(type, draw);
        if (group is null)
            return "";
        var difficulty = ConfigModel.RandomDifficulty(todayEnterCount);
        if (DynamicModel.CheckLineIsOpen(lineFlag))
        {
            int d = DynamicModel.GetDynamicDifficulty(layerFlag, layer, lineFlag, todayEnterCount);
            if (d >= 1)
                difficulty = (ESeedDifficulty)d;
        }
        return Document(DrawAvoidingHistory(group, difficulty));
    }

    public static string GetSeed(EGameType type, EDraw draw, int drawIndex)
    {
        if (!IsOpen())
            return "";
        Log.I("[SeedSystem] 开始获取种子 drawIndex : {0}", drawIndex);
        var newbie = ConfigModel.GetNewbieSeed(type, draw, drawIndex);
        if (newbie is not null)
            return Document(newbie);
        var group = ConfigModel.GetSeedGroup(type, draw)
            ?? throw new InvalidOperationException($"No configured deals of {type} {draw}; ask for deals of a seed type that the seed files hold.");
        int todayCount = GetTodayCount();
        Log.I("[SeedSystem] 这是今日第: {0} 次进关.", todayCount);
        return Document(DrawAvoidingHistory(group, ConfigModel.RandomDifficulty(todayCount)));
    }

    /// <summary>A deal from the number alone, as the scripts' LuaJIT would shuffle it; 0 deals from the current time.</summary>
    public static string RandomSeed(long seed)
    {
        if (seed == 0)
            seed = DateTime.Now.Ticks;
        return NormalPile.Encode(RandomPile.Decode(seed), seed.ToString(CultureInfo.InvariantCulture));
    }

    public static void PlaySeed(string? seedId)
    {
        if (string.IsNullOrEmpty(seedId))
            return;
        var item = ConfigModel.GetSeedItem(seedId, curSeedType);
        if (item is not null)
            SeedModel.PlaySeed(item);
    }

    public static void OnGameEnd(string result, int step, int magic) => SeedModel.OnGameEnd(result, step, magic);

    internal static string GetSolitaireChaSeed(EDraw draw, int dateId, int rankId)
    {
        if (!IsOpen())
            return "";
        var item = ConfigModel.GetSeedGroup(EGameType.DayChallenge, draw)?.GetChallengeSeedItem(dateId, rankId);
        return item is null ? "" : Document(item);
    }

    internal static string GetConstant(string key) => GetConstantFunc?.Invoke(key) ?? "";

    internal static int GetTodayCount() => GetTodayCountFunc?.Invoke() ?? 0;

    internal static string? LoadTextFile(string fileName) =>
        LoadTextFileFunc is not null ? LoadTextFileFunc(fileName) : BuiltInText.Load(fileName);

    internal static void TaEvent(string eventName, string data) => TaEventFunc?.Invoke(eventName, data);

    /// <summary>Runs a stepwise routine on the SeedSetting object, advanced once per frame.</summary>
    internal static Routine StartRoutine(IEnumerator routine)
    {
        var setting = Setting is { IsDestroyed: false } s ? s : Setting = SeedSetting.GetSeedSetting();
        return setting.StartRoutine(routine);
    }

    /// <summary>Back to the state at process start; for tests.</summary>
    internal static void Reset()
    {
        init = false;
        CanUsePacakeConfig = false;
        IsDebug = false;
        TaEventFunc = null;
        GetConstantFunc = null;
        GetTodayCountFunc = null;
        LoadTextFileFunc = null;
        Setting = null;
        Versions = new Versions();
        SeedModel = new SeedModel();
        ConfigModel = new SeedConfigModel();
        DynamicModel = new DynamicDifficultyModel();
        todayEnterCount = 0;
        curSeedType = ESeedType.Normal_Draw1;
        DrawRandomFactory = static () => new Random();
    }

    private static void UseSeedType(ESeedType seedType)
    {
        curSeedType = seedType;
        ConfigModel.UpdateCurSeedConstant(seedType);
    }

    /// <summary>Up to ten draws for a deal not in the history; the tenth is served even when it is.</summary>
    private static SeedConfigItem DrawAvoidingHistory(SeedGroup group, ESeedDifficulty difficulty)
    {
        var candidates = group.GetDifficultyItems(difficulty);
        if (candidates is null || candidates.Count == 0)
            candidates = group.Items;
        if (candidates.Count == 0)
            throw new InvalidOperationException($"Seed type {group.SeedType} holds no normal deals; ask normal deals only of normal seed types.");
        var random = DrawRandomFactory();
        SeedConfigItem item = candidates[random.Next(candidates.Count)];
        for (int draw = 1; draw < 10 && SeedModel.ContainsSeed(item.seed_id); draw++)
            item = candidates[random.Next(candidates.Count)];
        return item;
    }

    private static string Document(SeedConfigItem item) =>
        NormalPile.Encode(AsciiPile.Decode(item.draw_sort ?? ""), item.seed_id);
}
