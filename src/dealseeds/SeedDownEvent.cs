namespace Decklore;

/// <summary>The analytics document of one step of the seed download; the member names are its JSON keys.</summary>
public sealed class SeedDownEvent
{
    public string g_seed_down_status { get; set; } = "";

    public string g_down_current_version { get; set; } = "";

    public string g_down_target_version { get; set; } = "";

    public string g_seed_down_types { get; set; } = "";
}
