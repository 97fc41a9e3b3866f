namespace Decklore;

/// <summary>Text assets built into the application, by name without extension.</summary>
internal static class BuiltInText
{
    /// <summary>Replaced in tests; by default the engine's built-in resource store.</summary>
    internal static Func<string, string?> Loader { get; set; } = LoadFromEngine;

    public static string? Load(string name) => Loader(name);

    private static string? LoadFromEngine(string name) => Engine.Storage.BuiltinResources.LoadText(name);
}
