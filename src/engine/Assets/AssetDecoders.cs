using System.Collections.Concurrent;
using System.Numerics;
using Engine.Core;
using Engine.Graphics;

namespace Engine.Assets;

/// <summary>Turns one index entry of a bundle into an engine object; may run off the main thread.</summary>
public delegate EngineObject? AssetDecoder(AssetDecodeContext context);

/// <summary>What a decoder gets: the entry, its bytes, and the bundle's shared textures.</summary>
public sealed class AssetDecodeContext
{
    private readonly Func<string, byte[]> readEntry;
    private readonly Func<string, Texture2D> textureAt;

    internal AssetDecodeContext(string bundleName, BundleAssetEntry entry, Func<string, byte[]> readEntry, Func<string, Texture2D> textureAt)
    {
        BundleName = bundleName;
        Entry = entry;
        this.readEntry = readEntry;
        this.textureAt = textureAt;
    }

    public string BundleName { get; }

    public BundleAssetEntry Entry { get; }

    /// <summary>The bytes of the entry's zip entry.</summary>
    public byte[] ReadBytes() => readEntry(Entry.Path);

    /// <summary>The texture decoded from a PNG entry of the bundle; one texture per entry, shared by the sprites on it.</summary>
    public Texture2D TextureAt(string entryPath) => textureAt(entryPath);
}

/// <summary>
/// The decoders of the asset kinds, by the kind name of the index. Text, bytes, textures,
/// sprites, prefabs, audio clips (WAV, Ogg Vorbis) and fonts are built in; further kinds can be
/// registered. Decoders must be safe to run off the main thread.
/// </summary>
public static class AssetDecoders
{
    private static readonly ConcurrentDictionary<string, AssetDecoder> decoders = new(StringComparer.OrdinalIgnoreCase);

    static AssetDecoders()
    {
        decoders[AssetKind.Text] = static c => new TextAsset(c.Entry.Name, c.ReadBytes());
        decoders[AssetKind.Bytes] = static c => new TextAsset(c.Entry.Name, c.ReadBytes());
        decoders[AssetKind.Texture] = static c => c.TextureAt(c.Entry.Path);
        decoders[AssetKind.Sprite] = DecodeSprite;
        decoders[AssetKind.Audio] = static c => Audio.AudioClip.Load(c.ReadBytes(), c.Entry.Name);
        decoders[AssetKind.Font] = static c => Font.Load(c.ReadBytes(), c.Entry.Name);
        decoders[AssetKind.Prefab] = static c => PrefabAsset.Parse(c.Entry.Name, System.Text.Encoding.UTF8.GetString(c.ReadBytes()));
    }

    public static void Register(string kind, AssetDecoder decoder)
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(decoder);
        decoders[kind] = decoder;
    }

    public static bool IsKnown(string kind) => decoders.ContainsKey(kind);

    internal static AssetDecoder? Find(string kind) => decoders.TryGetValue(kind, out var d) ? d : null;

    /// <summary>
    /// Decodes the PNG entries of bundle files ahead of their load, on up to
    /// <paramref name="workers"/> threads (any thread may call it): a bundle loaded later from one
    /// of these files takes the pixels of an entry whose checksum and length are unchanged instead
    /// of reading it. Font entries are inflated ahead the same way. Files past
    /// <paramref name="maxBundleBytes"/> and entries past <paramref name="maxImageBytes"/> are left
    /// to their own loads, as is anything unreadable.
    /// </summary>
    public static void PrepareBundleImages(IEnumerable<string> bundleFiles, long maxBundleBytes, long maxImageBytes, int workers)
    {
        ArgumentNullException.ThrowIfNull(bundleFiles);
        var images = new List<(string File, string Entry, uint Crc32, byte[] Png)>();
        foreach (var file in bundleFiles)
        {
            try
            {
                if (new FileInfo(file).Length > maxBundleBytes) continue;
                using var zip = System.IO.Compression.ZipFile.OpenRead(file);
                foreach (var entry in zip.Entries)
                {
                    if (entry.Length > maxImageBytes) continue;
                    if (entry.FullName.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        images.Add((file, entry.FullName, entry.Crc32, ZipEntryLimits.Read(entry, Path.GetFileName(file))));
                    else if (IsFontFile(entry.FullName))
                        PrepareBundleEntry(file, entry.FullName, entry.Crc32, ZipEntryLimits.Read(entry, Path.GetFileName(file)));
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                // Not a readable bundle: its own load says so.
            }
        }
        Parallel.ForEach(images, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, workers) }, static i =>
        {
            if (ImageConversion.TryDecode(i.Png, out _) is { } image)
                PreparedBundleEntries.Keep(i.File, i.Entry, i.Crc32, new PreparedBundleEntries.Prepared(image, System.Security.Cryptography.SHA256.HashData(i.Png), i.Png.Length));
        });
    }

    private static bool IsFontFile(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Keeps the bytes of a bundle entry read ahead of its load (any thread) for the bundle at that
    /// path that loads the entry with this checksum and length; bytes that do not match the
    /// checksum are not kept.
    /// </summary>
    public static void PrepareBundleEntry(string bundlePath, string entryPath, uint crc32, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (ZipEntryLimits.Crc32(bytes) != crc32) return;
        PreparedBundleEntries.KeepBytes(bundlePath, entryPath, crc32, bytes);
    }

    /// <summary>Decodes PNG (or JPEG) bytes into a texture, row 0 = bottom row; throws <see cref="InvalidDataException"/> for other bytes.</summary>
    public static Texture2D DecodePng(byte[] png, string name)
    {
        ArgumentNullException.ThrowIfNull(png);
        var image = ImageConversion.TryDecode(png, out var error)
            ?? throw new InvalidDataException($"'{name}' is not a readable PNG image: {error}");
        return Texture(image, System.Security.Cryptography.SHA256.HashData(png), name);
    }

    /// <summary>A texture over decoded pixels (taken, not copied) that knows the digest of its file.</summary>
    internal static Texture2D Texture(DecodedImage image, byte[] sourceDigest, string name)
    {
        var texture = new Texture2D(image.Width, image.Height, image.Rgba) { Name = name };
        texture.Apply();
        texture.SetSourceDigest(sourceDigest);
        return texture;
    }

    private static Sprite DecodeSprite(AssetDecodeContext c)
    {
        var e = c.Entry;
        var texture = c.TextureAt(e.Path);
        var rect = e.Rect is { Length: 4 } r ? new Rect(r[0], r[1], r[2], r[3]) : new Rect(0, 0, texture.Width, texture.Height);
        var pivot = e.Pivot is { Length: 2 } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
        var border = e.Border is { Length: 4 } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
        var sprite = Sprite.Create(texture, rect, pivot, e.PixelsPerUnit ?? 100f, border);
        sprite.Name = e.Name;
        return sprite;
    }
}
