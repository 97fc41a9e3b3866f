using System.Text;

namespace Zor;

/// <summary>
/// Tells whether assets' bytes may have changed, without loading them: which bundle holds each,
/// and the catalog's MD5 of those bundles and of the bundles they depend on, with each file's
/// path, size and time. The same stamp means the same bytes (a hot update brings a new MD5, a
/// rebuilt file a new size or time).
/// </summary>
internal static class SourceStamps
{
    private const int MaxDependDepth = 8;

    /// <summary>The stamp of these assets; null when one is outside a bundle, or a bundle has no MD5 or no file.</summary>
    public static string? Of(ResDatas datas, IEnumerable<(string Name, Type Type)> assets)
    {
        var stamp = new StringBuilder();
        var bundles = new HashSet<string>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var (name, type) in assets)
        {
            var data = datas.Find(name, type);
            if (data is null || string.IsNullOrEmpty(data.OwnerBundleName)) return null;
            var bundle = data.GroupName + ":" + data.OwnerBundleName;
            stamp.Append(name).Append('>').Append(bundle).Append('\n');
            if (bundles.Add(bundle)) order.Add(bundle);
        }
        foreach (var bundle in order)
            if (!AppendBundle(datas, bundle, stamp, 0)) return null;
        return stamp.ToString();
    }

    private static bool AppendBundle(ResDatas datas, string fullName, StringBuilder stamp, int depth)
    {
        if (depth > MaxDependDepth) return false;
        if (datas.GetAssetData(fullName) is not { AssetName: { } name, GroupName: { } groupName } bundle) return false;
        var group = datas.GetAssetDataGroup(groupName, false);
        if (group is null || !group.GetAssetBundleMd5(name, out var md5) || md5.Length == 0) return false;
        var path = ResKitUtil.AssetBundleName2Url(AssetBundleRes.FileNameOf(groupName, name));
        var file = new FileInfo(path);
        if (!file.Exists) return false;
        stamp.Append(path).Append('|').Append(md5).Append('|').Append(file.Length).Append('|').Append(file.LastWriteTimeUtc.Ticks).Append('\n');
        if (group.GetAssetBundleDepends(name, out var depends) && depends is not null)
            foreach (var depend in depends)
                if (!AppendBundle(datas, depend, stamp, depth + 1)) return false;
        return true;
    }
}
