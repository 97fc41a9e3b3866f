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

    internal readonly record struct Key(string BundlePath, string Entry, uint Crc32, long Length);

    internal sealed record Prepared(DecodedImage Image, byte[] SourceDigest);

    private static readonly object Gate = new();
    private static readonly Dictionary<Key, Prepared> Entries = [];
    private static readonly Dictionary<Key, byte[]> Raw = [];
    private static long bytes;

    static PreparedBundleEntries() => Application.UnloadingUnusedAssets += Clear;

    /// <summary>Images and raw entries waiting.</summary>
    public static int Count
    {
        get { lock (Gate) return Entries.Count + Raw.Count; }
    }

    public static Key KeyOf(string bundlePath, string entry, uint crc32, long length) => new(Path.GetFullPath(bundlePath), entry, crc32, length);

    /// <summary>The image decoded ahead for this entry, now the caller's; null when there is none.</summary>
    public static Prepared? Take(Key key)
    {
        lock (Gate)
        {
            if (!Entries.Remove(key, out var prepared)) return null;
            bytes -= prepared.Image.Rgba.Length;
            return prepared;
        }
    }

    /// <summary>Keeps a decoded image (the cache owns it from now on) for the load of that entry.</summary>
    public static void Keep(Key key, Prepared prepared)
    {
        lock (Gate)
        {
            if (bytes + prepared.Image.Rgba.Length > MaxBytes || Entries.ContainsKey(key)) return;
            Entries[key] = prepared;
            bytes += prepared.Image.Rgba.Length;
        }
    }

    /// <summary>The bytes read ahead for this entry, now the caller's; null when there are none.</summary>
    public static byte[]? TakeBytes(Key key)
    {
        lock (Gate)
        {
            if (Raw.Count == 0 || !Raw.Remove(key, out var data)) return null;
            bytes -= data.Length;
            return data;
        }
    }

    /// <summary>Keeps an entry's bytes (the cache owns them from now on) for the load of that entry.</summary>
    public static void KeepBytes(Key key, byte[] data)
    {
        lock (Gate)
        {
            if (bytes + data.Length > MaxBytes || Raw.ContainsKey(key)) return;
            Raw[key] = data;
            bytes += data.Length;
        }
    }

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
