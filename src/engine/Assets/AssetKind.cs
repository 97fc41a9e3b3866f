namespace Engine.Assets;

/// <summary>The asset kinds a bundle index names in its "type" field.</summary>
public static class AssetKind
{
    /// <summary>UTF-8 text, loaded as a <see cref="TextAsset"/>.</summary>
    public const string Text = "text";

    /// <summary>Raw bytes, loaded as a <see cref="TextAsset"/> (read its Bytes).</summary>
    public const string Bytes = "bytes";

    /// <summary>A PNG image, loaded as a Texture2D.</summary>
    public const string Texture = "texture";

    /// <summary>A PNG image with a rectangle, pivot and pixels per unit, loaded as a Sprite.</summary>
    public const string Sprite = "sprite";

    /// <summary>WAV or OGG audio.</summary>
    public const string Audio = "audio";

    /// <summary>A TrueType font.</summary>
    public const string Font = "font";

    /// <summary>A JSON object template, loaded as a <see cref="PrefabAsset"/>.</summary>
    public const string Prefab = "prefab";
}
