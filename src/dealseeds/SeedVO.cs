namespace Decklore;

/// <summary>The persisted play history: seed ids, oldest first.</summary>
public sealed class SeedVO
{
    public List<string> HistorySeedIds { get; set; } = new();
}
