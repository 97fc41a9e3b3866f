using System.Text.Json;
using Engine.Core;
using Engine.Graphics;

namespace Zor;

/// <summary>What the scripts use to pack a list of images into sheets and to look the packed sprites up.</summary>
public static class VantorSpineAtlasHelper
{
    public static void CreateVantorSpineAtlas(string _json)
    {
        var packer = RequirePacker();
        ParseItems(_json);
        // Sheets cached for this version need no source: the sources are read only if packing needs them.
        packer.PackWhenNeeded(() => LoadSources(packer, _json));
        packer.Process(false);
    }

    // The last fingerprint, with what its sources were read from: a soft restart asks again for
    // the same list, and the sources are not loaded again while their bundles stay the same.
    private static (string Json, string Stamp, string Version)? s_known;

    /// <summary>
    /// A fingerprint (16 hex digits) of the listed images' names, rects and contents (the digest of
    /// the image file a sprite was decoded from, else its pixels), for a cache version that changes
    /// whenever the source art does.
    /// </summary>
    public static string GetSourceVersion(string _json)
    {
        var packer = RequirePacker();
        var stamp = StampOf(ParseItems(_json));
        if (stamp is not null && s_known is { } known && known.Json == _json && known.Stamp == stamp) return known.Version;
        var (sprites, names) = LoadSources(packer, _json);
        // One buffer hashed once: the same bytes, in the same order, as feeding a hash piece by piece.
        using var text = new MemoryStream(sprites.Length * 96);
        for (var i = 0; i < sprites.Length; i++)
        {
            text.Write(System.Text.Encoding.UTF8.GetBytes(names[i] + "\n"));
            if (sprites[i] is not { IsDestroyed: false } s) continue;
            var r = s.Rect;
            text.Write(System.Text.Encoding.UTF8.GetBytes($"{r.X},{r.Y},{r.Width},{r.Height}\n"));
            text.Write(PixelDigest(s));
        }
        var version = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(text.GetBuffer().AsSpan(0, (int)text.Length)), 0, 8);
        s_known = stamp is null ? null : (_json, stamp, version);
        return version;
    }

    private static string? StampOf(List<AtlasItem> items) =>
        ResManager.Existing is { } resources && items.TrueForAll(static i => i.name is not null)
            ? SourceStamps.Of(resources.ResDatas, items.Select(static i => (i.name, i.isSignle ? typeof(Texture2D) : typeof(Sprite))))
            : null;

    // A decoded image is told by the digest of its file (the rect is hashed beside it), so no
    // pixel is read; a sprite made at run time is told by its pixels.
    private static byte[] PixelDigest(Sprite s)
    {
        var texture = s.Texture;
        if (texture.SourceDigest is { } source) return source;
        var r = s.Rect;
        var pixels = texture.RawPixels;
        var stride = texture.Width * 4;
        using var rows = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        for (var row = (int)r.Y; row < (int)r.YMax; row++) rows.AppendData(pixels, row * stride + (int)r.X * 4, (int)r.Width * 4);
        return rows.GetHashAndReset();
    }

    public static Sprite? GetSprite(string id) => RequirePacker().GetSprite(id);

    public static List<Sprite> GetSpriteList(string id) => RequirePacker().GetSpriteList(id);

    public static void AddCompleteCallBack(Action callBack) => RequirePacker().OnProcessCompleted += callBack;

    public static void SetCacheVersion(string cacheVersion) => RequirePacker().cacheVersion = cacheVersion;

    public static string GetCacheVersion() => RequirePacker().cacheVersion;

    public static string GetCurrentVersion()
    {
        var packer = RequirePacker();
        var folder = packer.CacheFolder;
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        var subs = Directory.GetDirectories(folder);
        if (subs.Length == 0) return packer.cacheVersion;
        packer.cacheVersion = Path.GetFileName(subs[0].Replace('\\', '/').TrimEnd('/'));
        return packer.cacheVersion;
    }

    // The content asks for the fingerprint and then packs the same list: the second ask takes the
    // sprites the first loaded, unless one of them has been destroyed since.
    private static (Sprite?[] Sprites, string[] Names) LoadSources(AssetPacker packer, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (packer.LastSources is { } last && last.Json == json && !last.Sprites.Any(static s => s is { IsDestroyed: true }))
            return (last.Sprites, last.Names);
        var loaded = ReadSources(packer, json);
        packer.LastSources = (json, loaded.Sprites, loaded.Names);
        return loaded;
    }

    // The loader stays with the packer, so the source sprites stay loaded as long as it lives.
    private static (Sprite?[] Sprites, string[] Names) ReadSources(AssetPacker packer, string json)
    {
        var items = ParseItems(json);
        var loader = new ResLoader();
        packer.Hold(loader);
        var sprites = new Sprite?[items.Count];
        var names = new string[items.Count];
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            sprites[i] = item.isSignle ? loader.LoadSingleSprite(item.name) : loader.LoadSprite(item.name);
            names[i] = item.name;
        }
        return (sprites, names);
    }

    // The fingerprint and the packing read the same list: it is parsed once.
    private static (string Json, List<AtlasItem> Items)? s_parsed;

    private static List<AtlasItem> ParseItems(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (s_parsed is { } parsed && parsed.Json == json) return parsed.Items;
        var items = JsonSerializer.Deserialize<List<AtlasItem>>(json, AssetPacker.JsonOptions)
            ?? throw new ArgumentException("The atlas list must be a JSON array of items with \"name\" and \"isSignle\".", nameof(json));
        for (var i = 0; i < items.Count; i++)
            if (items[i] is null) throw new ArgumentException($"Atlas item {i} is null.", nameof(json));
        s_parsed = (json, items);
        return items;
    }

    private static AssetPacker RequirePacker() =>
        AssetPacker.Instance ?? throw new InvalidOperationException("No active AssetPacker in the scene; add one (GameObject:AddComponent(typeof(Zor.AssetPacker))) before using the atlas helper.");
}
