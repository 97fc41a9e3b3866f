namespace Zor;

/// <summary>
/// Catalog groups decoded once per file content. A soft restart reads the same catalog files
/// again, and decoding them was most of what initialising the resource manager cost; a file
/// whose bytes changed (a hot update) is decoded again. Every caller gets entries of its own,
/// because a group renames the entries it takes.
/// </summary>
internal static class CatalogGroupCache
{
    private static readonly Dictionary<string, (byte[] Bytes, SerializeData Data)> Decoded = new(StringComparer.Ordinal);

    /// <summary>The catalog group in <paramref name="bytes"/>, read from <paramref name="source"/>; null when they hold none.</summary>
    public static SerializeData? Decode(string source, byte[] bytes)
    {
        lock (Decoded)
        {
            if (Decoded.TryGetValue(source, out var hit) && hit.Bytes.AsSpan().SequenceEqual(bytes)) return Copy(hit.Data);
        }
        if (SerializeHelper.DeserializeBinary(new MemoryStream(bytes, writable: false)) is not SerializeData data) return null;
        lock (Decoded) Decoded[source] = (bytes, Copy(data));
        return data;
    }

    private static SerializeData Copy(SerializeData data) => new()
    {
        key = data.key,
        Versions = data.Versions,
        abUnitArray = data.abUnitArray?.Select(static u => u == null ? null! : new ABUnit(u.abName, u.depends?.ToArray(), u.groupKey, u.md5)).ToArray(),
        assetDataArray = data.assetDataArray?.Select(static d => d == null ? null! : AssetData.FromStored(d.GroupName, d.AssetName, d.OwnerBundleName, d.AssetType, d.AssetBundleIndex)).ToArray(),
    };
}
