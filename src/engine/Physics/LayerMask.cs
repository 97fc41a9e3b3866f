namespace Engine.Physics;

/// <summary>
/// Names of the 32 object layers and masks built from them. Layer 0 is "Default" and layer 2
/// "Ignore Raycast" (left out of ray casts unless a mask names it); the game names the others.
/// </summary>
public static class LayerMask
{
    public const int AllLayers = ~0;
    public const int IgnoreRaycastLayer = 2;

    private static readonly string[] names = CreateDefaultNames();

    /// <summary>The layer index of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Array.IndexOf(names, name);
    }

    public static string LayerToName(int layer) => (uint)layer < 32u ? names[layer] : string.Empty;

    /// <summary>Names a layer (an empty name clears it).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= 32u) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layer must be between 0 and 31.");
        ArgumentNullException.ThrowIfNull(name);
        var existing = name.Length == 0 ? -1 : NameToLayer(name);
        if (existing >= 0 && existing != layer)
            throw new ArgumentException($"Layer name '{name}' is already used by layer {existing}; clear it there first.", nameof(name));
        names[layer] = name;
    }

    /// <summary>The mask of the named layers; names no layer has are left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        var mask = 0;
        foreach (var n in layerNames)
        {
            var layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    internal static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;

    private static string[] CreateDefaultNames()
    {
        var result = Enumerable.Repeat(string.Empty, 32).ToArray();
        result[0] = "Default";
        result[IgnoreRaycastLayer] = "Ignore Raycast";
        result[5] = "UI";
        return result;
    }
}
