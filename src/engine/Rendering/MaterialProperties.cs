namespace Engine.Rendering;

/// <summary>
/// Named shader values of a renderer ("_ZPosition" and the like). The renderers here draw with
/// one fixed shader, so the values are kept for the game's art and its scripts to read back.
/// </summary>
public sealed class MaterialProperties
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public void SetFloat(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        floats[name] = value;
    }

    /// <summary>The value set under <paramref name="name"/>, or 0.</summary>
    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public bool HasProperty(string name) => floats.ContainsKey(name);
}
