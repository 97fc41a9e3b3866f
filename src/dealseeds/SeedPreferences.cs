namespace Decklore;

/// <summary>The engine's persistent preferences, as the history uses them.</summary>
internal static class SeedPreferences
{
    public static string GetString(string key) => throw new NotImplementedException();

    public static void SetString(string key, string value) => throw new NotImplementedException();

    public static void Save() => throw new NotImplementedException();
}
