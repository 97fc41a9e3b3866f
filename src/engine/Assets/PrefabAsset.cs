using System.Text.Json;
using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// A scene object template kept as JSON: a tree of objects, each with its name, active flag,
/// tag, layer, transform and components with their public fields. A field may refer to another
/// object of the same template by path ({"ref": "Child/Grandchild"}, "" for the root) or to an
/// asset of the bundle the template came from ({"asset": "name"}).
/// <code>
/// {"root": {"name": "Panel", "rectTransform": true, "position": [0, 10, 0],
///   "components": [{"type": "Image", "fields": {"color": [1, 1, 1, 1], "target": {"ref": "Icon"}}}],
///   "children": [{"name": "Icon"}]}}
/// </code>
/// </summary>
public sealed class PrefabAsset : EngineObject
{
    private JsonDocument? document;

    private PrefabAsset(string name, string json, JsonDocument document)
    {
        Name = name;
        Json = json;
        this.document = document;
    }

    public string Json { get; }

    /// <summary>The bundle that loaded the template; its assets answer {"asset": ...} fields.</summary>
    public AssetBundle? SourceBundle { get; internal set; }

    /// <summary>Parses a template; throws <see cref="InvalidDataException"/> when the JSON has no "root" object.</summary>
    public static PrefabAsset Parse(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"Template '{name}' is not valid JSON: {ex.Message}", ex);
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("root", out var root) || root.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw new InvalidDataException($"Template '{name}' needs a \"root\" object.");
        }
        return new PrefabAsset(name, json, doc);
    }

    /// <summary>
    /// Builds the objects of the template under <paramref name="parent"/> (or at the scene root).
    /// Fields are set before any behaviour of the copy wakes. Component types are found by
    /// name through <see cref="ComponentTypes"/>; an unknown type is logged and skipped.
    /// </summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        var doc = document ?? throw new InvalidOperationException($"Template '{Name}' was destroyed.");
        return new PrefabBuilder(this).Build(doc.RootElement.GetProperty("root"), parent);
    }

    internal void DestroyNowForWriter() => DestroyNow();

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        document?.Dispose();
        document = null;
    }
}
