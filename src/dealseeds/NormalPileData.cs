namespace Decklore;

/// <summary>The deal document handed to the game scripts; the member names are its JSON keys.</summary>
public sealed class NormalPileData
{
    public long seed { get; set; }

    public string? seedId { get; set; }

    public List<string>? seedStrArr { get; set; }
}
