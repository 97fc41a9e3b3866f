namespace Zor;

/// <summary>The stored form of one catalog group, as written to and read from a catalog file.</summary>
public class SerializeData
{
    private string? mKey;
    private string? mVersions;
    private ABUnit[]? mAbUnitArray;
    private AssetData[]? mAssetDataArray;

    public string? key
    {
        get => mKey;
        set => mKey = value;
    }

    /// <summary>Carried; never set by this system.</summary>
    public string? Versions
    {
        get => mVersions;
        set => mVersions = value;
    }

    public ABUnit[]? abUnitArray
    {
        get => mAbUnitArray;
        set => mAbUnitArray = value;
    }

    public AssetData[]? assetDataArray
    {
        get => mAssetDataArray;
        set => mAssetDataArray = value;
    }
}
