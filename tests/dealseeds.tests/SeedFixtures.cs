using System.Text.Json;

namespace Decklore.Tests;

/// <summary>Builds configured deals and seed files for tests.</summary>
internal static class SeedFixtures
{
    public static SeedConfigItem Item(string id, ESeedType type, ESeedDifficulty tep = ESeedDifficulty.Difficulty1, int date = 0, int rank = 0) => new()
    {
        seed_id = id,
        draw_type = type,
        seed_tep = tep,
        date_id = date,
        rank_id = rank,
        // A different, valid deal for every id.
        draw_sort = AsciiPile.Encode(RandomPile.Decode(id.GetHashCode(StringComparison.Ordinal) & 0xFFFF)),
    };

    public static string Json(params SeedConfigItem[] items) => JsonSerializer.Serialize(items);

    /// <summary>The deal document the facade answers for an item.</summary>
    public static string Document(SeedConfigItem item) => NormalPile.Encode(AsciiPile.Decode(item.draw_sort!), item.seed_id);

    public static string? IdOf(string document) =>
        document.Length == 0 ? null : JsonDocument.Parse(document).RootElement.GetProperty("seedId").GetString();
}
