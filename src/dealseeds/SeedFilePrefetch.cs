using System.Collections.Concurrent;
using Engine.Security;

namespace Decklore;

/// <summary>
/// The packaged seed files read and parsed on worker threads while the game window opens, so the
/// first deal does not wait for a megabyte of JSON. The model takes a parse only when the text it
/// reads itself is the text that was parsed, under the same cipher settings; anything else (a
/// debug build's test files, a replaced loader, a parse that failed) is parsed as before.
/// </summary>
public static class SeedFilePrefetch
{
    private sealed record Parsed(string Text, XxteaSettings Cipher, List<SeedConfigItem> Items);

    private static readonly ConcurrentDictionary<string, Task<Parsed?>> Prepared = new(StringComparer.Ordinal);

    /// <summary>Starts parsing the packaged seed files; safe on any thread, at most once per file.</summary>
    public static void Begin()
    {
        foreach (var name in SolitaireConst.SeedFileNames)
            Prepared.GetOrAdd(name, static n => Task.Run(() => Parse(n)));
    }

    /// <summary>The parse of <paramref name="text"/> made ahead for this file, taken once; null when there is none that fits.</summary>
    internal static List<SeedConfigItem>? Take(string name, string text)
    {
        if (!Prepared.TryRemove(name, out var task)) return null;
        var parsed = task.GetAwaiter().GetResult();
        if (parsed is null || !ReferenceEquals(parsed.Cipher, XXTEA.Current) || !string.Equals(parsed.Text, text, StringComparison.Ordinal)) return null;
        return parsed.Items;
    }

    /// <summary>Forgets what was prepared; for tests.</summary>
    internal static void Clear() => Prepared.Clear();

    private static Parsed? Parse(string name)
    {
        try
        {
            var text = BuiltInText.Load(name);
            if (string.IsNullOrEmpty(text)) return null;
            var cipher = XXTEA.Current;
            return new Parsed(text, cipher, SeedConfigModel.ParseSeedFile(text));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The model parses the file itself and reports what is wrong with it.
            return null;
        }
    }
}
