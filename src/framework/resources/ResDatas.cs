using Engine.Core;
using Engine.Storage;

namespace Zor;

/// <summary>
/// The asset catalog: its groups in load order and by key. A search without a group walks the
/// groups from the most recently loaded back to the first, so a later group shadows an earlier
/// one for the same name. Owned by the resource manager; main thread only.
/// </summary>
public class ResDatas
{
    private readonly List<AssetDataGroup> mListAssetDataGroup = [];
    private readonly Dictionary<string, AssetDataGroup> mAllAssetDataGroup = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, AssetDataGroup> AllAssetDataGroup => mAllAssetDataGroup;

    public IReadOnlyList<AssetDataGroup> Groups => mListAssetDataGroup;

    /// <summary>
    /// Loads one group file. An already loaded key is left alone; a missing file or a file that
    /// cannot be decoded is logged, naming the file, and leaves the catalog as it was.
    /// </summary>
    public void LoadAssetDataGroup(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Already loaded (a full restart runs the start-up again): nothing to read, nothing wrong.
        if (mAllAssetDataGroup.ContainsKey(key)) return;
        var bytes = ReadGroupBytes(key, out var source);
        if (bytes == null)
        {
            Log.W("DeserializeBinary Failed!");
            Logger.Warning("[ResDatas] Catalog group '" + key + "' has no file: neither " + source + " nor a built-in asset '" + key + "'; its assets cannot be found.");
            return;
        }
        AssetDataGroup group;
        try
        {
            if (CatalogGroupCache.Decode(source, bytes) is not SerializeData data)
            {
                Logger.Warning("Failed Load AssetDataTable");
                Logger.Warning("[ResDatas] Catalog group '" + key + "' in " + source + " holds no catalog group; it is skipped.");
                return;
            }
            group = new AssetDataGroup(data);
            group.Rekey(key);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A damaged or unusual catalog must not stop start-up: the other groups go on loading.
            Logger.Warning("Failed Load AssetDataTable");
            Logger.Warning("[ResDatas] Catalog group '" + key + "' in " + source + " cannot be decoded (" + ex.GetType().Name + ": " + ex.Message + "); it is skipped.");
            return;
        }
        mListAssetDataGroup.Add(group);
        mAllAssetDataGroup[key] = group;
        Logger.Info("Load AssetConfig From File : " + key);
    }

    public AssetDataGroup? GetAssetDataGroup(string key, bool create)
    {
        if (mAllAssetDataGroup.TryGetValue(key, out var group)) return group;
        if (!create) return null;
        group = new AssetDataGroup(key);
        mListAssetDataGroup.Add(group);
        mAllAssetDataGroup[key] = group;
        return group;
    }

    public AssetDataGroup AddAssetDataGroup(string key) => GetAssetDataGroup(key, true)!;

    public AssetData? GetAssetData(ResSearchRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        if (!string.IsNullOrEmpty(rule.GroupName))
            return mAllAssetDataGroup.TryGetValue(rule.GroupName, out var only) ? only.GetAssetData(rule) : null;
        for (var i = mListAssetDataGroup.Count - 1; i >= 0; i--)
        {
            var hit = mListAssetDataGroup[i].GetAssetData(rule);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The entry for an asset name (and type), searched as a load would; null when no group has it.</summary>
    public AssetData? Find(string assetName, Type? type)
    {
        var rule = ResSearchRule.Allocate(assetName, null, null, type);
        try
        {
            return GetAssetData(rule);
        }
        finally
        {
            rule.Recycle2Cache();
        }
    }

    /// <summary>"group:uuid"; the UUID may itself hold ':' ("bundle:asset").</summary>
    public AssetData? GetAssetData(string? fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        var colon = fullName.IndexOf(':');
        if (colon < 0) return null;
        var group = GetAssetDataGroup(fullName[..colon], false);
        return group?.GetAssetData(fullName[(colon + 1)..]);
    }

    /// <summary>
    /// The group file's bytes: the file "{key}.bytes" in the bundle folder in use, else (and always
    /// for "resources_group") the built-in byte asset named by the key. Null when there is nothing
    /// to read or the key is already loaded.
    /// </summary>
    public Stream? OpenReadStream(string key) => ReadGroupBytes(key, out _) is { } bytes ? new MemoryStream(bytes, writable: false) : null;

    private byte[]? ReadGroupBytes(string key, out string source)
    {
        source = "built-in asset '" + key + "'";
        if (mAllAssetDataGroup.ContainsKey(key)) return null;
        try
        {
            // Group names come from the configuration file: one that leaves the bundle folder is refused.
            if (!SafePath.TryJoin(ResKitUtil.LoadABPath, key + ".bytes", out var path))
            {
                Logger.Error("[ResDatas] Refused to load the catalog group '" + key + "': its name leaves the bundle folder " + ResKitUtil.LoadABPath + ".");
                source = "(refused name)";
                return null;
            }
            // Read whole: the decoder reads record by record, which is slow on a file stream.
            if (key != ResKitUtil.RESOURCES_GROUP && File.Exists(path))
            {
                source = path;
                return File.ReadAllBytes(path);
            }
            if (key != ResKitUtil.RESOURCES_GROUP) source = path;
            var bytes = BuiltinResources.LoadBytes(key);
            if (bytes is null) return null;
            source = "built-in asset '" + key + "'";
            return bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Logger.Warning("AssetDataGroup.OpenReadStream : " + ex.Message);
            return null;
        }
    }

    /// <summary>Writes every group as "{key}.bytes" below <paramref name="outPath"/>; "resources_group" goes to <paramref name="resourcesPath"/>.</summary>
    public void SaveAllAssetDataGroup(string? outPath, string? resourcesPath = null)
    {
        if (string.IsNullOrEmpty(outPath))
        {
            Logger.Warning("SerializeBinary Without Valid Path.");
            return;
        }
        Directory.CreateDirectory(outPath);
        foreach (var group in mListAssetDataGroup)
        {
            var target = group.Key == ResKitUtil.RESOURCES_GROUP
                ? Path.Combine(resourcesPath ?? BuiltinResources.Root, group.Key + ".bytes")
                : outPath + "/" + group.Key + ".bytes";
            SerializeHelper.SerializeBinary(target, group.GetSerializeData());
        }
    }

    public void Reset()
    {
        mAllAssetDataGroup.Clear();
        mListAssetDataGroup.Clear();
    }
}
