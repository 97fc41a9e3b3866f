using System.Text.Json;
using Engine.Graphics;

namespace Zor;

/// <summary>What the scripts use to pack a list of images into sheets and to look the packed sprites up.</summary>
public static class VantorSpineAtlasHelper
{
    // Kept for the run: the source sprites stay loaded while the sheets are made from them.
    private static readonly List<ResLoader> loaders = [];

    public static void CreateVantorSpineAtlas(string _json)
    {
        var items = JsonSerializer.Deserialize<List<AtlasItem>>(_json, AssetPacker.JsonOptions)
            ?? throw new ArgumentException("The atlas list must be a JSON array of items with \"name\" and \"isSignle\".", nameof(_json));
        var packer = RequirePacker();
        var loader = new ResLoader();
        loaders.Add(loader);
        var sprites = new Sprite?[items.Count];
        var names = new string[items.Count];
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i] ?? throw new ArgumentException($"Atlas item {i} is null.", nameof(_json));
            sprites[i] = item.isSignle ? loader.LoadSingleSprite(item.name) : loader.LoadSprite(item.name);
            names[i] = item.name;
        }
        packer.AddTexturesToPack(sprites, names);
        packer.Process(false);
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

    /// <summary>Releases the source sprites loaded for packing (the packed sprites stay).</summary>
    public static void ReleaseSources()
    {
        foreach (var l in loaders) l.Dispose();
        loaders.Clear();
    }

    private static AssetPacker RequirePacker() =>
        AssetPacker.Instance ?? throw new InvalidOperationException("No active AssetPacker in the scene; add one (GameObject:AddComponent(typeof(Zor.AssetPacker))) before using the atlas helper.");
}
