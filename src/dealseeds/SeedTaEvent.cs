namespace Decklore;

/// <summary>The analytics document of a configured deal, at its start and at its end; the member names are its JSON keys.</summary>
public sealed class SeedTaEvent
{
    public string? g_seed_id_str { get; set; }

    public string g_user_is_debug { get; set; } = "formal";

    public string? g_seed_result { get; set; }

    public string g_draw_way { get; set; } = "";

    public int g_draw_type { get; set; }

    public int g_seed_time { get; set; }

    public int g_seed_step { get; set; }

    public int g_seed_magic { get; set; }

    public int g_seed_tep { get; set; }

    public int g_ws_tep { get; set; }

    public string? g_seed_version { get; set; }
}
