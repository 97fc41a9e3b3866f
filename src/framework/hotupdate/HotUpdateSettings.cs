using System.Text.Json;
using Engine.Core;

namespace Zor;

/// <summary>
/// The build settings of hot update, from the built-in resource "hotupdate_settings" that the
/// content build writes: the public key that content manifests must be signed with (Base64 of
/// its SubjectPublicKeyInfo), and the content and house-ad server addresses the scripts use.
/// Without the resource there is no key, so no downloaded content is ever trusted.
/// </summary>
public sealed class HotUpdateSettings
{
    public const string ResourceName = "hotupdate_settings";

    private static HotUpdateSettings? current;

    public string publicKey { get; set; } = string.Empty;

    /// <summary>Base address of the content server (the folder above the version folders); empty: no update check.</summary>
    public string serverUrl { get; set; } = string.Empty;

    /// <summary>Base address of the house-ad server; empty: no ads are fetched.</summary>
    public string adServerUrl { get; set; } = string.Empty;

    /// <summary>The settings of this build, read once.</summary>
    public static HotUpdateSettings Current
    {
        get => current ??= Load();
        set => current = value;
    }

    public static HotUpdateSettings GetCurrent() => Current;

    /// <summary>Reads the resource again at next use (tests and a full restart of a profile).</summary>
    public static void Reset() => current = null;

    // One instance, so its serializer is built once, not at every read.
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        TypeInfoResolver = StartJson.PropertiesResolver,
    };

    public static HotUpdateSettings FromJson(string json) =>
        JsonSerializer.Deserialize<HotUpdateSettings>(json, JsonOptions) ?? new HotUpdateSettings();

    private static HotUpdateSettings Load()
    {
        var text = ResourcesTools.LoadText(ResourceName);
        if (string.IsNullOrEmpty(text)) return new HotUpdateSettings();
        try
        {
            return FromJson(text);
        }
        catch (JsonException ex)
        {
            Logger.Error("[HotUpdate] The built-in \"" + ResourceName + "\" is not valid JSON, hot update stays off: " + ex.Message);
            return new HotUpdateSettings();
        }
    }
}
