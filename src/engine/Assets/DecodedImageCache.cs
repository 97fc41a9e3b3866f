using Engine.Core;
using Engine.Graphics;

namespace Engine.Assets;

/// <summary>
/// Bundle images decoded once and kept across an unload of everything (a soft restart clears the
/// resources and loads the same card faces again at once). An image is found by its encoded bytes,
/// so a changed file (a hot update) is decoded anew. Each unload of unused assets drops the images
/// nobody decoded since the one before: what the next state loads again is kept, what it does not
/// is released one unload later. Safe on any thread; at most <see cref="MaxBytes"/> of pixels are kept.
/// </summary>
internal static class DecodedImageCache
{
    public const long MaxBytes = 64L << 20;

    private sealed class Entry(byte[] encoded, DecodedImage image)
    {
        public byte[] Encoded { get; } = encoded;
        public DecodedImage Image { get; } = image;
        public bool Used { get; set; } = true;
    }

    private static readonly object Gate = new();
    private static readonly Dictionary<int, List<Entry>> Entries = [];
    private static long bytes;

    static DecodedImageCache() => Application.UnloadingUnusedAssets += Roll;

    public static int Count
    {
        get { lock (Gate) return Entries.Values.Sum(l => l.Count); }
    }

    /// <summary>The pixels of these encoded bytes as a fresh array the caller owns, or null when they were not decoded before.</summary>
    public static DecodedImage? Find(byte[] encoded)
    {
        var key = Key(encoded);
        lock (Gate)
        {
            if (!Entries.TryGetValue(key, out var list)) return null;
            foreach (var entry in list)
            {
                if (!entry.Encoded.AsSpan().SequenceEqual(encoded)) continue;
                entry.Used = true;
                return entry.Image with { Rgba = (byte[])entry.Image.Rgba.Clone() };
            }
            return null;
        }
    }

    /// <summary>Keeps a copy of a decoded image for the next load of the same bytes.</summary>
    public static void Keep(byte[] encoded, DecodedImage image)
    {
        var key = Key(encoded);
        lock (Gate)
        {
            if (bytes + image.Rgba.Length > MaxBytes) return;
            if (!Entries.TryGetValue(key, out var list)) Entries[key] = list = [];
            if (list.Any(e => e.Encoded.AsSpan().SequenceEqual(encoded))) return;
            list.Add(new Entry((byte[])encoded.Clone(), image with { Rgba = (byte[])image.Rgba.Clone() }));
            bytes += image.Rgba.Length;
        }
    }

    /// <summary>Drops what was not used since the last roll and starts a new round.</summary>
    public static void Roll()
    {
        lock (Gate)
        {
            foreach (var key in Entries.Keys.ToArray())
            {
                var list = Entries[key];
                foreach (var gone in list.Where(e => !e.Used)) bytes -= gone.Image.Rgba.Length;
                list.RemoveAll(e => !e.Used);
                foreach (var e in list) e.Used = false;
                if (list.Count == 0) Entries.Remove(key);
            }
        }
    }

    /// <summary>Forgets everything (tests).</summary>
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
