namespace Decklore;

/// <summary>One configured deal; the member names are its JSON keys.</summary>
public sealed class SeedConfigItem
{
    public string? seed_id { get; set; }

    /// <summary>The deal in letter notation, 52 letters.</summary>
    public string? draw_sort { get; set; }

    public ESeedType draw_type { get; set; }

    public ESeedDifficulty seed_tep { get; set; }

    public int date_id { get; set; }

    public int rank_id { get; set; }

    /// <summary>A further label passed on to analytics; -1 when the seed file does not give it.</summary>
    public int ws_tep { get; set; } = -1;
}
