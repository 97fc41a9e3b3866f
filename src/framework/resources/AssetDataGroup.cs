using Engine.Core;

namespace Zor;

/// <summary>
/// One catalog group in memory: its bundle records, a map of entries by lower-case asset name,
/// and a map by exact UUID ("asset" or "bundle:asset"). The first of two entries with the same
/// name or UUID wins; the second is logged.
/// </summary>
public class AssetDataGroup
{
    private string m_Key;
    private List<ABUnit>? mABUnitArray;
    private Dictionary<string, AssetData>? mAssetDataMap;
    private Dictionary<string, AssetData>? mUUID4AssetData;

    public AssetDataGroup(string key) => m_Key = key;

    public AssetDataGroup(SerializeData data)
    {
        m_Key = string.Empty;
        SetSerializeData(data);
    }

    public string Key => m_Key;

    internal int EntryCount => mAssetDataMap?.Count ?? 0;

    /// <summary>Registers the group under a key other than the stored one (a group stored as x loaded as y).</summary>
    internal void Rekey(string key)
    {
        if (m_Key == key) return;
        m_Key = key;
        foreach (var entry in (mUUID4AssetData?.Values ?? Enumerable.Empty<AssetData>()).Concat(mAssetDataMap?.Values ?? Enumerable.Empty<AssetData>()))
            entry.GroupName = key;
        if (mABUnitArray != null)
        {
            // A stored bundle array may hold nulls; they keep their places so indices stay right.
            foreach (var unit in mABUnitArray)
            {
                if (unit != null) unit.groupKey = key;
            }
        }
    }

    public void SetSerializeData(SerializeData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        m_Key = data.key ?? string.Empty;
        if (data.abUnitArray != null) mABUnitArray = new List<ABUnit>(data.abUnitArray);
        if (data.assetDataArray != null)
        {
            mAssetDataMap ??= new Dictionary<string, AssetData>(data.assetDataArray.Length);
            foreach (var entry in data.assetDataArray)
            {
                if (entry != null) AddAssetData(entry);
            }
        }
    }

    public SerializeData GetSerializeData() => new()
    {
        key = m_Key,
        abUnitArray = mABUnitArray?.ToArray(),
        assetDataArray = mAssetDataMap?.Values.ToArray(),
    };

    /// <summary>Clears the bundle list and the name map; the UUID map keeps its entries.</summary>
    public void Reset()
    {
        mABUnitArray?.Clear();
        mAssetDataMap?.Clear();
    }

    public bool AddAssetData(AssetData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        data.GroupName = m_Key;
        mAssetDataMap ??= new Dictionary<string, AssetData>();
        mUUID4AssetData ??= new Dictionary<string, AssetData>();

        var nameKey = (data.AssetName ?? string.Empty).ToLowerInvariant();
        if (mAssetDataMap.TryGetValue(nameKey, out var held))
            Logger.Info(string.Format("资源重名 {0},    {1}", held.FullName, data.FullName));
        else
            mAssetDataMap.Add(nameKey, data);

        var uuid = data.UUID;
        if (mUUID4AssetData.TryGetValue(uuid, out var heldUuid))
            Logger.Info(string.Format("相同AssetBundle有重复资源{0},    {1}", heldUuid.FullName, data.FullName));
        else
            mUUID4AssetData.Add(uuid, data);
        return true;
    }

    /// <summary>Adds a bundle record and its entry; the same name twice gives the first index and adds nothing.</summary>
    public int AddAssetBundleName(string? name, string[]? depends, float size, string? md5)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        var existing = GetAssetData(name);
        if (existing != null) return existing.AssetBundleIndex;
        mABUnitArray ??= [];
        mABUnitArray.Add(new ABUnit(name, depends, m_Key, md5 ?? string.Empty));
        AddAssetData(new AssetData(name, ResType.AssetBundle, mABUnitArray.Count - 1, null));
        return mABUnitArray.Count - 1;
    }

    public AssetData? GetAssetData(string UUID)
    {
        if (mUUID4AssetData == null || UUID == null) return null;
        return mUUID4AssetData.TryGetValue(UUID, out var d) ? d : null;
    }

    public AssetData? GetAssetData(ResSearchRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        var map = rule.OwnerBundle != null ? mUUID4AssetData : mAssetDataMap;
        if (map == null) return null;
        return map.TryGetValue(rule.DictionaryKey, out var d) ? d : null;
    }

    public AssetData? GetAssetData(string abName, string assetName) => GetAssetData(string.Format("{0}:{1}", abName, assetName));

    public ABUnit? GetABUnit(string assetName)
    {
        var entry = GetAssetData(assetName);
        if (entry == null || mABUnitArray == null) return null;
        var i = entry.AssetBundleIndex;
        return i >= 0 && i < mABUnitArray.Count ? mABUnitArray[i] : null;
    }

    public bool GetAssetBundleDepends(string abName, out string[]? depends)
    {
        depends = null;
        var unit = GetABUnit(abName);
        if (unit == null) return false;
        depends = unit.depends;
        return true;
    }

    public bool GetAssetBundleMd5(string abName, out string md5)
    {
        md5 = string.Empty;
        var unit = GetABUnit(abName);
        if (unit == null) return false;
        md5 = unit.md5;
        return true;
    }
}
