namespace Zor;

/// <summary>
/// One catalog entry: a bundle, an asset inside a bundle, or a built-in asset. Its field names
/// are the member names of the catalog file.
/// </summary>
public class AssetData
{
    private string? mGroupName;
    private string? mAssetName;
    private string? mOwnerBundleName;
    private short mAssetType;
    private int mAbIndex;
    // Every load asks for these; they change only with the group name.
    private string? mFullName;
    private string? mUUID;

    public AssetData()
    {
    }

    public AssetData(string assetName, short assetType, int abIndex, string? ownerBundleName)
    {
        mAssetName = assetName;
        mAssetType = assetType;
        mAbIndex = abIndex;
        mOwnerBundleName = ownerBundleName;
    }

    public string? AssetName => mAssetName;

    public string? GroupName
    {
        get => mGroupName;
        internal set
        {
            if (mGroupName == value) return;
            mGroupName = value;
            mFullName = null;
        }
    }

    public string? OwnerBundleName => mOwnerBundleName;

    public int AssetBundleIndex => mAbIndex;

    public short AssetType
    {
        get => mAssetType;
        set => mAssetType = value;
    }

    /// <summary>"group:asset", or "group:bundle:asset" for an asset inside a bundle; the key of the resource manager.</summary>
    public string FullName => mFullName ??= string.IsNullOrEmpty(mOwnerBundleName)
        ? string.Format("{0}:{1}", mGroupName, mAssetName)
        : string.Format("{0}:{1}:{2}", mGroupName, mOwnerBundleName, mAssetName);

    /// <summary>"asset", or "bundle:asset" for an asset inside a bundle; unique within a group.</summary>
    public string UUID => mUUID ??= string.IsNullOrEmpty(mOwnerBundleName)
        ? mAssetName ?? string.Empty
        : string.Format("{0}:{1}", mOwnerBundleName, mAssetName);

    internal static AssetData FromStored(string? groupName, string? assetName, string? ownerBundleName, short assetType, int abIndex) =>
        new() { mGroupName = groupName, mAssetName = assetName, mOwnerBundleName = ownerBundleName, mAssetType = assetType, mAbIndex = abIndex };

    public override string ToString() => FullName;
}
