using Raylib_cs;
using EngineTexture = Engine.Graphics.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// GPU copies of engine textures, keyed by the texture object. A texture is uploaded when first
/// drawn and again when its <see cref="EngineTexture.Version"/> changes; its copy is freed once the
/// texture is destroyed or has not been drawn for <see cref="UnusedFramesBeforeFree"/> frames.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    public const int UnusedFramesBeforeFree = 600;

    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> expired = [];

    public int Count => entries.Count;

    /// <summary>Uploads made, for tests and the benchmark.</summary>
    public int Uploads { get; private set; }

    /// <summary>The GL texture id to draw <paramref name="texture"/> with this frame.</summary>
    public unsafe uint Get(EngineTexture texture, int frame)
    {
        if (entries.TryGetValue(texture, out var entry))
        {
            entry.LastUsedFrame = frame;
            if (entry.Version == texture.Version && entry.Filter == texture.FilterMode) return entry.Id;
            if (entry.Width == texture.Width && entry.Height == texture.Height)
            {
                fixed (byte* p = texture.RawPixels)
                {
                    Rlgl.UpdateTexture(entry.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
                }
                entry.Version = texture.Version;
                ApplyFilter(entry, texture.FilterMode);
                Uploads++;
                return entry.Id;
            }
            Rlgl.UnloadTexture(entry.Id);
            entries.Remove(texture);
        }

        uint id;
        fixed (byte* p = texture.RawPixels)
        {
            id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        if (id == 0) return Rlgl.GetTextureIdDefault();
        entry = new Entry { Id = id, Width = texture.Width, Height = texture.Height, Version = texture.Version, LastUsedFrame = frame };
        ApplyFilter(entry, texture.FilterMode);
        Raylib.SetTextureWrap(AsRaylib(entry), TextureWrap.Clamp);
        entries[texture] = entry;
        Uploads++;
        return id;
    }

    /// <summary>Frees copies of destroyed textures and of ones not drawn for a while.</summary>
    public void Sweep(int frame)
    {
        expired.Clear();
        foreach (var (texture, entry) in entries)
        {
            if (texture.IsDestroyed || frame - entry.LastUsedFrame > UnusedFramesBeforeFree) expired.Add(texture);
        }
        foreach (var texture in expired)
        {
            Rlgl.UnloadTexture(entries[texture].Id);
            entries.Remove(texture);
        }
        expired.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values) Rlgl.UnloadTexture(entry.Id);
        entries.Clear();
    }

    private static void ApplyFilter(Entry entry, Graphics.FilterMode mode)
    {
        entry.Filter = mode;
        Raylib.SetTextureFilter(AsRaylib(entry), mode == Graphics.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
    }

    private static Texture2D AsRaylib(Entry e) => new()
    {
        Id = e.Id,
        Width = e.Width,
        Height = e.Height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    private sealed class Entry
    {
        public uint Id;
        public int Width;
        public int Height;
        public int Version;
        public Graphics.FilterMode Filter;
        public int LastUsedFrame;
    }
}
