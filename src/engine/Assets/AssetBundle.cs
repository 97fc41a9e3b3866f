using System.IO.Compression;
using System.Text;
using Engine.Core;
using Engine.Graphics;

namespace Engine.Assets;

/// <summary>
/// A loaded bundle file: a zip archive with an index (<see cref="BundleIndex"/>) of its assets,
/// their kinds and the bundles it depends on. Dependencies are not loaded for the caller; load
/// them first. A bundle name can be loaded once at a time; a second load is refused until the
/// first is unloaded. Each asset is decoded once; later loads return the same object until the
/// bundle is unloaded with its objects.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly List<AssetBundle> loaded = [];
    private static readonly object loadedGate = new();
    private static int generation;

    private readonly object gate = new();
    private readonly Dictionary<string, BundleAssetEntry> entries;
    private readonly Dictionary<string, EngineObject> objects = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    private readonly FileStamp stamp;
    private ZipArchive? archive;

    // What the file was when it was read: a file replaced since (a hot update) is another bundle.
    private readonly record struct FileStamp(long Length, DateTime WrittenUtc)
    {
        public static FileStamp Of(string path)
        {
            var info = new FileInfo(path);
            return info.Exists ? new FileStamp(info.Length, info.LastWriteTimeUtc) : default;
        }
    }

    private AssetBundle(BundleIndex index, ZipArchive archive, string path, FileStamp stamp)
    {
        Index = index;
        this.archive = archive;
        FilePath = path;
        this.stamp = stamp;
        Name = index.Name;
        entries = index.Assets.ToDictionary(a => a.Name, StringComparer.OrdinalIgnoreCase);
    }

    public BundleIndex Index { get; }

    public string FilePath { get; }

    public bool IsUnloaded => archive is null;

    /// <summary>True while the file on disk is still the one this bundle was read from (same length and write time).</summary>
    public bool IsFileUnchanged() => !IsUnloaded && stamp != default && FileStamp.Of(FilePath) == stamp;

    /// <summary>Names of the bundles this one depends on.</summary>
    public IReadOnlyList<string> GetAllDependencies() => Index.Dependencies;

    public string[] GetAllAssetNames() => Index.Assets.Select(a => a.Name).ToArray();

    public bool Contains(string name) => !string.IsNullOrEmpty(name) && entries.ContainsKey(name);

    /// <summary>The kind of a named asset, or null when the bundle has no such asset.</summary>
    public string? GetAssetKind(string name) => entries.TryGetValue(name, out var e) ? e.Type : null;

    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (loadedGate) return loaded.ToArray();
    }

    /// <summary>Loads a bundle file; a missing, corrupt or already loaded bundle logs why and gives null.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var opened = Open(path, null);
        return opened is null ? null : Register(opened);
    }

    /// <summary>Reads the file off the main thread; the request completes on the main thread.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var request = new AssetBundleCreateRequest(path);
        var gen = Volatile.Read(ref generation);
        Task.Run(() =>
        {
            AssetBundle? opened = null;
            try { opened = Open(path, request.ReportProgress); }
            catch (Exception ex) { Logger.Exception(ex); }
            MainThread.Post(() =>
            {
                // An engine reset in between makes this load moot.
                if (gen != Volatile.Read(ref generation))
                {
                    opened?.CloseArchive();
                    return;
                }
                request.Finish(opened is null ? null : Register(opened));
            });
        });
        return request;
    }

    /// <summary>Loads a named asset, or null (with a log line) when it is missing, of another type or cannot be decoded.</summary>
    public EngineObject? LoadAsset(string name, Type? type = null)
    {
        type ??= typeof(EngineObject);
        if (!CheckLoadable(name, type, out var entry)) return null;
        return Decode(entry, type);
    }

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>Decodes the asset off the main thread; the request completes on the main thread.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type? type = null)
    {
        type ??= typeof(EngineObject);
        var request = new AssetBundleRequest(name);
        if (!CheckLoadable(name, type, out var entry))
        {
            MainThread.Post(() => request.Finish(null));
            return request;
        }
        var gen = Volatile.Read(ref generation);
        Task.Run(() =>
        {
            EngineObject? result = null;
            try { result = Decode(entry, type); }
            catch (Exception ex) { Logger.Exception(ex); }
            MainThread.Post(() => request.Finish(gen == Volatile.Read(ref generation) ? result : null));
        });
        return request;
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>
    /// Unloads the bundle. With <paramref name="unloadAllLoadedObjects"/> every object loaded
    /// from it is destroyed; without, those objects stay usable and the bundle can be loaded again.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (loadedGate) loaded.Remove(this);
        EngineObject[] owned;
        lock (gate)
        {
            CloseArchive();
            owned = unloadAllLoadedObjects ? objects.Values.Concat(textures.Values).Distinct().ToArray() : [];
            objects.Clear();
            textures.Clear();
        }
        foreach (var o in owned) DestroyImmediate(o);
        IsDestroyed = true;
    }

    /// <summary>Unloads every loaded bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    /// <summary>For the engine reset: unloads everything and makes loads in flight complete as moot.</summary>
    internal static void Clear()
    {
        Interlocked.Increment(ref generation);
        UnloadAllAssetBundles(true);
    }

    internal override void DestroyNow() => Unload(true);

    private bool CheckLoadable(string name, Type type, out BundleAssetEntry entry)
    {
        entry = null!;
        if (IsUnloaded)
        {
            Logger.Error($"Cannot load '{name}' from bundle '{Name}': the bundle was unloaded. Load the bundle again first.");
            return false;
        }
        if (string.IsNullOrEmpty(name) || !entries.TryGetValue(name, out entry!))
        {
            Logger.Warning($"Bundle '{Name}' has no asset named '{name}'.");
            return false;
        }
        if (!typeof(EngineObject).IsAssignableFrom(type))
        {
            Logger.Error($"Cannot load '{name}' as {type.Name}: assets are engine objects.");
            return false;
        }
        return true;
    }

    private EngineObject? Decode(BundleAssetEntry entry, Type type)
    {
        EngineObject? obj;
        lock (gate)
        {
            if (IsUnloaded) return null;
            // An object destroyed since (unloading unused assets, say) is decoded afresh, never served.
            if (!objects.TryGetValue(entry.Name, out obj) || obj.IsDestroyed)
            {
                var decoder = AssetDecoders.Find(entry.Type);
                if (decoder is null)
                {
                    Logger.Error($"Bundle '{Name}': no decoder for the asset kind '{entry.Type}' of '{entry.Name}'; register one with {nameof(AssetDecoders)}.{nameof(AssetDecoders.Register)}.");
                    return null;
                }
                try
                {
                    obj = decoder(new AssetDecodeContext(Name, entry, ReadEntry, TextureAt));
                }
                catch (Exception ex) when (ex is InvalidDataException or IOException or FormatException or ArgumentException or System.Text.Json.JsonException)
                {
                    Logger.Error($"Bundle '{Name}': the asset '{entry.Name}' could not be decoded: {ex.Message}");
                    return null;
                }
                if (obj is null) return null;
                if (obj is PrefabAsset prefab) prefab.SourceBundle = this;
                objects[entry.Name] = obj;
            }
        }
        var converted = Convert(obj, type);
        if (converted is null)
            Logger.Warning($"Bundle '{Name}': the asset '{entry.Name}' is a {obj.GetType().Name} ({entry.Type}), not a {type.Name}.");
        return converted;
    }

    // A sprite is also its texture, and a texture can be drawn as a whole-texture sprite.
    private EngineObject? Convert(EngineObject obj, Type type)
    {
        if (type.IsInstanceOfType(obj)) return obj;
        if (obj is Sprite sprite && type.IsAssignableFrom(typeof(Texture2D))) return sprite.Texture;
        if (obj is Texture2D texture && type == typeof(Sprite))
        {
            lock (gate)
            {
                var key = "\0sprite:" + texture.Name;
                if (!objects.TryGetValue(key, out var s))
                {
                    s = Sprite.Create(texture);
                    s.Name = texture.Name;
                    objects[key] = s;
                }
                return s;
            }
        }
        return null;
    }

    private byte[] ReadEntry(string entryPath)
    {
        var zip = archive ?? throw new InvalidOperationException($"Bundle '{Name}' was unloaded.");
        var zipEntry = zip.GetEntry(entryPath) ?? throw new InvalidDataException($"Bundle '{Name}' lists the entry '{entryPath}', but the archive has no such entry.");
        // Read ahead (start-up) from this same entry, as the archive's listing shows: nothing to inflate.
        return PreparedBundleEntries.TakeBytes(FilePath, entryPath, zipEntry.Crc32, zipEntry.Length) ?? ZipEntryLimits.Read(zipEntry, Name);
    }

    private Texture2D TextureAt(string entryPath)
    {
        if (textures.TryGetValue(entryPath, out var t) && !t.IsDestroyed) return t;
        var name = Path.GetFileNameWithoutExtension(entryPath);
        // Decoded ahead (start-up): the archive's listing says it is the same entry, so nothing is read.
        t = archive?.GetEntry(entryPath) is { } listed
            && PreparedBundleEntries.Take(FilePath, entryPath, listed.Crc32, listed.Length) is { } prepared
            ? AssetDecoders.Texture(prepared.Image, prepared.SourceDigest, name)
            : AssetDecoders.DecodePng(ReadEntry(entryPath), name);
        textures[entryPath] = t;
        return t;
    }

    private void CloseArchive()
    {
        archive?.Dispose();
        archive = null;
    }

    private static AssetBundle? Register(AssetBundle bundle)
    {
        lock (loadedGate)
        {
            var clash = loaded.FirstOrDefault(b => string.Equals(b.Name, bundle.Name, StringComparison.OrdinalIgnoreCase));
            if (clash is null)
            {
                loaded.Add(bundle);
                return bundle;
            }
            Logger.Error($"The asset bundle '{bundle.Name}' from '{bundle.FilePath}' was not loaded: a bundle of that name is already loaded (from '{clash.FilePath}'). Unload it first.");
        }
        bundle.CloseArchive();
        return null;
    }

    private static AssetBundle? Open(string path, Action<float>? progress)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Logger.Error($"Asset bundle not found: '{path}'.");
            return null;
        }
        try
        {
            var stamp = FileStamp.Of(path);
            byte[] data;
            using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
            {
                var length = file.Length;
                if (length > int.MaxValue) throw new InvalidDataException("the file is larger than 2 GiB");
                data = new byte[length];
                var read = 0;
                while (read < data.Length)
                {
                    var n = file.Read(data, read, Math.Min(1 << 18, data.Length - read));
                    if (n == 0) throw new InvalidDataException("the file ended while it was read");
                    read += n;
                    progress?.Invoke(0.9f * read / data.Length);
                }
            }
            var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            try
            {
                var indexEntry = zip.GetEntry(BundleIndex.EntryName) ?? throw new InvalidDataException($"it has no \"{BundleIndex.EntryName}\" entry");
                string json;
                using (var reader = new StreamReader(new MemoryStream(ZipEntryLimits.Read(indexEntry, Path.GetFileName(path))), Encoding.UTF8)) json = reader.ReadToEnd();
                var index = BundleIndex.Parse(json);
                progress?.Invoke(0.95f);
                return new AssetBundle(index, zip, path, stamp);
            }
            catch
            {
                zip.Dispose();
                throw;
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Logger.Error($"Asset bundle '{path}' could not be read: {ex.Message}");
            return null;
        }
    }
}
