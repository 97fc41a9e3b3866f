namespace Decklore;

/// <summary>The persistent preferences as the history uses them.</summary>
internal interface ISeedPreferenceStore
{
    /// <summary>The text under the key, or "" when there is none.</summary>
    string GetString(string key);

    void SetString(string key, string value);

    /// <summary>Writes the preferences to storage.</summary>
    void Save();
}

internal static class SeedPreferences
{
    /// <summary>By default the engine's persistent preferences.</summary>
    internal static ISeedPreferenceStore Store { get; set; } = new EnginePreferenceStore();

    public static string GetString(string key) => Store.GetString(key);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void Save() => Store.Save();
}
