using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Assets;

/// <summary>
/// The index entry of a bundle file ("bundle.index.json"): the bundle's name, the names of the
/// bundles it depends on, and its assets with their kind and the zip entry that holds them.
/// </summary>
public sealed class BundleIndex
{
    /// <summary>Name of the zip entry that holds the index.</summary>
    public const string EntryName = "bundle.index.json";

    /// <summary>Index layout version; a newer one is refused rather than misread.</summary>
    public const int CurrentFormat = 1;

    [JsonPropertyName("format")] public int Format { get; set; } = CurrentFormat;

    [JsonPropertyName("name")] public string Name { get; set; } = string.Empty;

    [JsonPropertyName("dependencies")] public List<string> Dependencies { get; set; } = [];

    [JsonPropertyName("assets")] public List<BundleAssetEntry> Assets { get; set; } = [];

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = JsonTypeInfoResolver.Combine(BundleIndexJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    /// <summary>Parses and checks an index; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static BundleIndex Parse(string json)
    {
        BundleIndex? index;
        try
        {
            index = JsonSerializer.Deserialize<BundleIndex>(json, JsonOptions);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"The bundle index is not valid JSON: {ex.Message}", ex);
        }
        if (index is null) throw new InvalidDataException("The bundle index is empty.");
        if (index.Format > CurrentFormat)
            throw new InvalidDataException($"The bundle index has format {index.Format}; this engine reads format {CurrentFormat} or older. Rebuild the content with this engine's builder.");
        if (string.IsNullOrEmpty(index.Name)) throw new InvalidDataException("The bundle index has no \"name\".");
        index.Dependencies ??= [];
        index.Assets ??= [];
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var a in index.Assets)
        {
            if (a is null || string.IsNullOrEmpty(a.Name) || string.IsNullOrEmpty(a.Type) || string.IsNullOrEmpty(a.Path))
                throw new InvalidDataException($"Bundle '{index.Name}' has an asset without \"name\", \"type\" or \"path\".");
            if (!seen.Add(a.Name))
                throw new InvalidDataException($"Bundle '{index.Name}' lists the asset name '{a.Name}' twice (names are compared ignoring case).");
        }
        return index;
    }
}

/// <summary>One asset of a bundle. Sprite entries also carry their rectangle, pivot, pixels per unit and border.</summary>
public sealed class BundleAssetEntry
{
    [JsonPropertyName("name")] public string Name { get; set; } = string.Empty;

    /// <summary>One of the <see cref="AssetKind"/> names.</summary>
    [JsonPropertyName("type")] public string Type { get; set; } = string.Empty;

    /// <summary>The zip entry with the asset's bytes.</summary>
    [JsonPropertyName("path")] public string Path { get; set; } = string.Empty;

    /// <summary>Sprite rectangle in pixels from the texture's bottom-left: x, y, width, height; absent = the whole texture.</summary>
    [JsonPropertyName("rect")] public float[]? Rect { get; set; }

    [JsonPropertyName("pivot")] public float[]? Pivot { get; set; }

    [JsonPropertyName("ppu")] public float? PixelsPerUnit { get; set; }

    /// <summary>Sprite border: left, bottom, right, top in pixels.</summary>
    [JsonPropertyName("border")] public float[]? Border { get; set; }
}
