using Engine.Storage;

namespace Decklore;

/// <summary>The engine's persistent preferences.</summary>
internal sealed class EnginePreferenceStore : ISeedPreferenceStore
{
    public string GetString(string key) => Preferences.GetString(key, "");

    public void SetString(string key, string value) => Preferences.SetString(key, value);

    // The deal being chosen is saved without holding up the frame that chose it.
    public void Save() => _ = Preferences.SaveAsync();
}
