using System.IO.Compression;
using System.Text;

namespace Engine.Assets;

/// <summary>
/// Writes a bundle file: the assets' bytes as zip entries and the index. Names must be unique
/// (ignoring case) and entry paths must stay inside the archive. The file is written to a
/// temporary file first and moved over the target in one step.
/// </summary>
public sealed class AssetBundleWriter
{
    private readonly BundleIndex index;
    private readonly Dictionary<string, byte[]> payloads = new(StringComparer.Ordinal);
    private readonly HashSet<string> names = new(StringComparer.OrdinalIgnoreCase);

    public AssetBundleWriter(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        index = new BundleIndex { Name = bundleName };
    }

    public string BundleName => index.Name;

    public int AssetCount => index.Assets.Count;

    public AssetBundleWriter AddDependency(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        if (!index.Dependencies.Contains(bundleName, StringComparer.Ordinal)) index.Dependencies.Add(bundleName);
        return this;
    }

    public AssetBundleWriter AddText(string name, string text, string? entryPath = null) =>
        Add(new BundleAssetEntry { Name = name, Type = AssetKind.Text, Path = entryPath ?? "text/" + name }, Encoding.UTF8.GetBytes(text));

    public AssetBundleWriter AddBytes(string name, byte[] bytes, string? entryPath = null) =>
        Add(new BundleAssetEntry { Name = name, Type = AssetKind.Bytes, Path = entryPath ?? "bytes/" + name }, bytes);

    public AssetBundleWriter AddTexture(string name, byte[] png, string? entryPath = null) =>
        Add(new BundleAssetEntry { Name = name, Type = AssetKind.Texture, Path = entryPath ?? "textures/" + name + ".png" }, png);

    /// <summary>A sprite over <paramref name="png"/>; sprites given the same <paramref name="entryPath"/> share one texture and one copy of its bytes.</summary>
    public AssetBundleWriter AddSprite(string name, byte[] png, float[]? rect = null, float[]? pivot = null, float pixelsPerUnit = 100f, float[]? border = null, string? entryPath = null) =>
        Add(new BundleAssetEntry
        {
            Name = name, Type = AssetKind.Sprite, Path = entryPath ?? "textures/" + name + ".png",
            Rect = rect, Pivot = pivot, PixelsPerUnit = pixelsPerUnit, Border = border,
        }, png);

    public AssetBundleWriter AddPrefab(string name, string json, string? entryPath = null)
    {
        // Refuse a broken template now rather than when the game instantiates it.
        PrefabAsset.Parse(name, json).DestroyNowForWriter();
        return Add(new BundleAssetEntry { Name = name, Type = AssetKind.Prefab, Path = entryPath ?? "prefabs/" + name + ".json" }, Encoding.UTF8.GetBytes(json));
    }

    /// <summary>Any kind, for kinds registered outside the engine core (audio, fonts).</summary>
    public AssetBundleWriter Add(BundleAssetEntry entry, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(bytes);
        if (string.IsNullOrEmpty(entry.Name)) throw new ArgumentException("An asset needs a name.", nameof(entry));
        if (string.IsNullOrEmpty(entry.Type)) throw new ArgumentException($"The asset '{entry.Name}' needs a kind.", nameof(entry));
        entry.Path = CheckEntryPath(entry.Path, entry.Name);
        if (!names.Add(entry.Name))
            throw new ArgumentException($"Bundle '{index.Name}' already has an asset named '{entry.Name}' (names are compared ignoring case); rename one of them.", nameof(entry));
        if (payloads.TryGetValue(entry.Path, out var existing) && !existing.AsSpan().SequenceEqual(bytes))
        {
            names.Remove(entry.Name);
            throw new ArgumentException($"Bundle '{index.Name}': the entry '{entry.Path}' of '{entry.Name}' already holds other bytes; give it another entry path.", nameof(entry));
        }
        payloads[entry.Path] = bytes;
        index.Assets.Add(entry);
        return this;
    }

    /// <summary>Writes the bundle to <paramref name="path"/>, replacing any file there.</summary>
    public void Save(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Storage.AtomicFile.Write(path, WriteTo);
    }

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    private void WriteTo(Stream stream)
    {
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
        // Fixed entry times keep rebuilt bundles byte-identical, so their MD5 only changes with content.
        var stamp = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
        var indexEntry = zip.CreateEntry(BundleIndex.EntryName, CompressionLevel.Optimal);
        indexEntry.LastWriteTime = stamp;
        using (var s = indexEntry.Open()) s.Write(Encoding.UTF8.GetBytes(index.ToJson()));
        foreach (var (entryPath, bytes) in payloads.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // PNG and OGG are compressed already.
            var level = entryPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || entryPath.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)
                ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
            var entry = zip.CreateEntry(entryPath, level);
            entry.LastWriteTime = stamp;
            using var s = entry.Open();
            s.Write(bytes);
        }
    }

    private string CheckEntryPath(string entryPath, string assetName)
    {
        if (string.IsNullOrEmpty(entryPath)) throw new ArgumentException($"The asset '{assetName}' needs an entry path.", nameof(entryPath));
        var p = entryPath.Replace('\\', '/');
        if (p.StartsWith('/') || p.Contains(':') || p.Split('/').Any(s => s is "" or "." or ".."))
            throw new ArgumentException($"The entry path '{entryPath}' of '{assetName}' must be a relative path without '.', '..', empty parts or ':'.", nameof(entryPath));
        if (p == BundleIndex.EntryName) throw new ArgumentException($"The entry path '{entryPath}' of '{assetName}' is reserved for the index.", nameof(entryPath));
        return p;
    }
}
