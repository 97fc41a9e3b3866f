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
    /// Loads one group file; an already loaded key, a missing file or a file that cannot be decoded
    /// is logged and leaves the catalog as it was.
    /// </summary>
    public void LoadAssetDataGroup(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var stream = OpenReadStream(key);
        if (stream == null)
        {
            Log.W("DeserializeBinary Failed!");
            return;
        }
        object? decoded;
        try
        {
            decoded = SerializeHelper.DeserializeBinary(stream);
        }
        catch (InvalidDataException ex)
        {
            // Start-up must go on with the groups that can be read.
            Logger.Warning("Failed Load AssetDataTable");
            Logger.Warning("Catalog group '" + key + "' cannot be decoded: " + ex.Message);
            return;
        }
        if (decoded is not SerializeData data)
        {
            Logger.Warning("Failed Load AssetDataTable");
            return;
        }
        var group = new AssetDataGroup(data);
        group.Rekey(key);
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
    public Stream? OpenReadStream(string key)
    {
        if (mAllAssetDataGroup.ContainsKey(key)) return null;
        try
        {
            var path = string.Format("{0}/{1}.bytes", ResKitUtil.LoadABPath, key);
            // Read whole: the decoder reads record by record, which is slow on a file stream.
            if (key != ResKitUtil.RESOURCES_GROUP && File.Exists(path)) return new MemoryStream(File.ReadAllBytes(path), writable: false);
            var bytes = BuiltinResources.LoadBytes(key);
            return bytes is { Length: > 0 } ? new MemoryStream(bytes, writable: false) : null;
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
