using Engine.Core;
using Engine.Graphics;

namespace Engine.Assets;

/// <summary>
/// Entries of bundle files read (and images decoded) ahead of their load on worker threads while
/// the window opens, waiting for the bundle that loads the same entry: it takes the bytes or pixels
/// as they are, without reading, inflating or copying anything, and the entry is gone. An entry is
/// found by the bundle file, the entry and the checksum and length the archive lists for it, so a
/// changed file (a hot update) is read anew. What nobody took by the next unload of unused assets
/// is released. Safe on any thread; at most <see cref="MaxBytes"/> wait at once.
/// </summary>
internal static class PreparedBundleEntries
{
    public const long MaxBytes = 64L << 20;

    internal sealed record Prepared(DecodedImage Image, byte[] SourceDigest, long SourceLength);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Prepared> Entries = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, byte[]> Raw = new(StringComparer.Ordinal);
    private static long bytes;

    static PreparedBundleEntries() => Application.UnloadingUnusedAssets += Clear;

    /// <summary>Images and raw entries waiting.</summary>
    public static int Count
    {
        get { lock (Gate) return Entries.Count + Raw.Count; }
    }

    /// <summary>The image decoded ahead for this entry, now the caller's; null when there is none.</summary>
    public static Prepared? Take(string bundlePath, string entry, uint crc32, long length)
    {
        lock (Gate)
        {
            if (Entries.Count == 0 || !Entries.Remove(KeyOf(bundlePath, entry, crc32, length), out var prepared)) return null;
            bytes -= prepared.Image.Rgba.Length;
            return prepared;
        }
    }

    /// <summary>Keeps a decoded image (the cache owns it from now on) for the load of that entry.</summary>
    public static void Keep(string bundlePath, string entry, uint crc32, Prepared prepared)
    {
        var key = KeyOf(bundlePath, entry, crc32, prepared.SourceLength);
        lock (Gate)
        {
            if (bytes + prepared.Image.Rgba.Length > MaxBytes || !Entries.TryAdd(key, prepared)) return;
            bytes += prepared.Image.Rgba.Length;
        }
    }

    /// <summary>The bytes read ahead for this entry, now the caller's; null when there are none.</summary>
    public static byte[]? TakeBytes(string bundlePath, string entry, uint crc32, long length)
    {
        lock (Gate)
        {
            if (Raw.Count == 0 || !Raw.Remove(KeyOf(bundlePath, entry, crc32, length), out var data)) return null;
            bytes -= data.Length;
            return data;
        }
    }

    /// <summary>Keeps an entry's bytes (the cache owns them from now on) for the load of that entry.</summary>
    public static void KeepBytes(string bundlePath, string entry, uint crc32, byte[] data)
    {
        var key = KeyOf(bundlePath, entry, crc32, data.Length);
        lock (Gate)
        {
            if (bytes + data.Length > MaxBytes || !Raw.TryAdd(key, data)) return;
            bytes += data.Length;
        }
    }

    // One string: a dictionary keyed by a struct of ours would be compiled by the JIT at start-up,
    // one keyed by a string runs the runtime's precompiled code.
    private static string KeyOf(string bundlePath, string entry, uint crc32, long length) =>
        string.Concat(Path.GetFullPath(bundlePath), "\n", entry, "\n", crc32.ToString("x8", System.Globalization.CultureInfo.InvariantCulture), "\n", length.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Releases everything nobody took.</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Entries.Clear();
            Raw.Clear();
            bytes = 0;
        }
    }
}
