namespace Decklore;

/// <summary>The engine's persistent preferences.</summary>
internal sealed class EnginePreferenceStore : ISeedPreferenceStore
{
    public string GetString(string key) => throw new NotImplementedException();

    public void SetString(string key, string value) => throw new NotImplementedException();

    public void Save() => throw new NotImplementedException();
}
