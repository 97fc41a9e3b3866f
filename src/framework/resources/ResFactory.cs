using Engine.Core;

namespace Zor;

/// <summary>Makes resource objects from catalog entries or "netimage:" names.</summary>
public static class ResFactory
{
    public static string? GetFullName(ResSearchRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        if (rule.AssetName != null && rule.AssetName.StartsWith(NetImageRes.RouteName, StringComparison.Ordinal)) return rule.AssetName;
        var data = ResManager.Instance?.ResDatas.GetAssetData(rule);
        if (data == null)
        {
            Logger.Warning("没有找到资源 : " + rule.AssetName);
            return null;
        }
        return data.FullName;
    }

    public static IRes? Create(string fullName)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        if (fullName.ToLowerInvariant().StartsWith(NetImageRes.RouteName, StringComparison.Ordinal)) return new NetImageRes(fullName);
        var manager = ResManager.Instance;
        var data = manager?.ResDatas.GetAssetData(fullName);
        if (data == null)
        {
            Log.E("Failed to Create Res. Not Find AssetData:" + fullName);
            return null;
        }
        return Create(data);
    }

    public static IRes? Create(AssetData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        switch (data.AssetType)
        {
            case ResType.Internal:
                return new ResourcesRes(data);
            case ResType.ABAsset:
                return new AssetRes(data);
            case ResType.AssetBundle:
                var group = data.GroupName == null ? null : ResManager.Instance?.ResDatas.GetAssetDataGroup(data.GroupName, false);
                return new AssetBundleRes(data, group);
            default:
                Log.E("Invalid assetType :" + data.AssetType);
                return null;
        }
    }
}
