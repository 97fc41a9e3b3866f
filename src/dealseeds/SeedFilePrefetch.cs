using System.Collections.Concurrent;
using Engine.Security;

namespace Decklore;

/// <summary>
/// The packaged seed files read and parsed on worker threads while the game window opens, so the
/// first deal does not wait for a megabyte of JSON, and their deals indexed once all are parsed.
/// The model takes a parse only when the text it reads itself is the text that was parsed, under
/// the same cipher settings; anything else (a debug build's test files, a replaced loader, a parse
/// that failed) is parsed as before. It takes the index only when every file's deals came from here.
/// </summary>
public static class SeedFilePrefetch
{
    private sealed record Parsed(string Text, XxteaSettings Cipher, List<SeedConfigItem> Items);

    private sealed record Indexed(List<SeedConfigItem>[] Parts, SeedIndex Index);

    private static readonly ConcurrentDictionary<string, Task<Parsed?>> Prepared = new(StringComparer.Ordinal);
    private static readonly object IndexGate = new();
    private static Task<Indexed?>? indexed;

    /// <summary>Starts parsing the packaged seed files; safe on any thread, at most once per file.</summary>
    public static void Begin()
    {
        var files = SolitaireConst.SeedFileNames.Select(name => Prepared.GetOrAdd(name, static n => Task.Run(() => Parse(n)))).ToArray();
        lock (IndexGate)
            indexed ??= Task.WhenAll(files).ContinueWith(static (done, _) => done.IsCompletedSuccessfully ? Index(done.Result) : null, null,
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// The index made ahead of exactly these deals (the lists <see cref="Take"/> handed out, one per
    /// file in file order), taken once; null when any part was read another way.
    /// </summary>
    internal static SeedIndex? TakeIndex(IReadOnlyList<List<SeedConfigItem>> parts)
    {
        Task<Indexed?>? task;
        lock (IndexGate)
        {
            task = indexed;
            indexed = null;
        }
        if (task?.GetAwaiter().GetResult() is not { } made || made.Parts.Length != parts.Count) return null;
        for (var i = 0; i < parts.Count; i++)
            if (!ReferenceEquals(made.Parts[i], parts[i])) return null;
        return made.Index;
    }

    private static Indexed? Index(Parsed?[] files)
    {
        if (files.Any(f => f is null)) return null;
        var parts = files.Select(f => f!.Items).ToArray();
        return new Indexed(parts, SeedIndex.Of(parts.SelectMany(part => part)));
    }

    /// <summary>The parse of <paramref name="text"/> made ahead for this file, taken once; null when there is none that fits.</summary>
    internal static List<SeedConfigItem>? Take(string name, string text)
    {
        if (!Prepared.TryRemove(name, out var task)) return null;
        var parsed = task.GetAwaiter().GetResult();
        if (parsed is null || !ReferenceEquals(parsed.Cipher, XXTEA.Current) || !string.Equals(parsed.Text, text, StringComparison.Ordinal)) return null;
        return parsed.Items;
    }

    /// <summary>Forgets what was prepared and not taken (its deals are not kept alive for nothing).</summary>
    internal static void Clear()
    {
        Prepared.Clear();
        lock (IndexGate) indexed = null;
    }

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
