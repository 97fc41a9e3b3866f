using Engine.Core;
using Engine.Graphics;

namespace Engine.Assets;

/// <summary>
/// Images decoded ahead of their load on worker threads (while the window opens), waiting for the
/// load that meets the same encoded bytes: that load takes the pixels as they are, without a copy,
/// and the entry is gone. An image is found by its encoded bytes, so a changed file (a hot update)
/// is decoded anew. What nobody took by the next unload of unused assets is released. Safe on any
/// thread; at most <see cref="MaxBytes"/> of pixels wait at once.
/// </summary>
internal static class DecodedImageCache
{
    public const long MaxBytes = 64L << 20;

    private sealed record Entry(byte[] Encoded, DecodedImage Image);

    private static readonly object Gate = new();
    private static readonly Dictionary<int, List<Entry>> Entries = [];
    private static long bytes;

    static DecodedImageCache() => Application.UnloadingUnusedAssets += Clear;

    public static int Count
    {
        get { lock (Gate) return Entries.Values.Sum(l => l.Count); }
    }

    /// <summary>The pixels decoded ahead for these encoded bytes, now the caller's; null when there are none.</summary>
    public static DecodedImage? Take(byte[] encoded)
    {
        var key = Key(encoded);
        lock (Gate)
        {
            if (!Entries.TryGetValue(key, out var list)) return null;
            for (var i = 0; i < list.Count; i++)
            {
                var entry = list[i];
                if (!entry.Encoded.AsSpan().SequenceEqual(encoded)) continue;
                list.RemoveAt(i);
                if (list.Count == 0) Entries.Remove(key);
                bytes -= entry.Image.Rgba.Length;
                return entry.Image;
            }
            return null;
        }
    }

    /// <summary>Keeps a decoded image (the cache owns it from now on) for the load of the same bytes.</summary>
    public static void Keep(byte[] encoded, DecodedImage image)
    {
        var key = Key(encoded);
        lock (Gate)
        {
            if (bytes + image.Rgba.Length > MaxBytes) return;
            // Two files of the same bytes (one face under two names) are two loads: each takes its own.
            if (!Entries.TryGetValue(key, out var list)) Entries[key] = list = [];
            list.Add(new Entry(encoded, image));
            bytes += image.Rgba.Length;
        }
    }

    /// <summary>Releases every image nobody took.</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Entries.Clear();
            bytes = 0;
        }
    }

    private static int Key(byte[] encoded)
    {
        var hash = new HashCode();
        hash.Add(encoded.Length);
        hash.AddBytes(encoded);
        return hash.ToHashCode();
    }
}
