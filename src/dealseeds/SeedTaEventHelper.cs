namespace Decklore;

/// <summary>Builds the deal and download events and hands them to the scripts' analytics callback.</summary>
public static class SeedTaEventHelper
{
    public const string SeedEventName = "g_seed";

    public const string DownEventName = "g_seed_down";

    /// <summary>Remote constant that switches the download events on; empty or "0" keeps them off.</summary>
    public const string DownloadConfigKey = "Seed_Download_Config";

    private static readonly Dictionary<EGameType, string> GameTypeNames = new()
    {
        [EGameType.Normal] = "normal",
        [EGameType.DayChallenge] = "daily_challenge",
        [EGameType.ActiveNormal] = "active_normal",
    };

    public static string GameTypeToName(EGameType type) => GameTypeNames.GetValueOrDefault(type, "");

    public static void SendEvent(SeedConfigItem seedItem, string? result, int playTime, int step, int magic)
    {
        var e = new SeedTaEvent
        {
            g_seed_id_str = seedItem.seed_id,
            g_user_is_debug = SeedSystem.IsDebug ? "test" : "formal",
            g_seed_result = result,
            g_draw_way = GameTypeToName(SeedConfigHelper.GetGameType(seedItem.draw_type)),
            g_draw_type = (int)seedItem.draw_type % 2 == 1 ? 1 : 3,
            g_seed_time = playTime,
            g_seed_step = step,
            g_seed_magic = magic,
            g_seed_tep = (int)seedItem.seed_tep,
            g_ws_tep = seedItem.ws_tep,
            g_seed_version = SeedSystem.Versions.Version.version,
        };
        string json = SerializeTool.ToJson(e);
        SeedSystem.TaEvent(SeedEventName, json);
        Log.I(json);
    }

    public static void SendDownEvent(string status, string? seedTypes)
    {
        string config = SeedSystem.GetConstant(DownloadConfigKey);
        if (string.IsNullOrEmpty(config) || config == "0")
            return;
        var e = new SeedDownEvent { g_seed_down_status = status, g_seed_down_types = seedTypes ?? "" };
        if (status != "request")
        {
            e.g_down_current_version = SeedSystem.Versions.Version.version ?? "";
            e.g_down_target_version = SeedSystem.Versions.VersionRequest.Version?.version ?? "";
        }
        string json = SerializeTool.ToJson(e);
        SeedSystem.TaEvent(DownEventName, json);
        Log.I(json);
    }
}
