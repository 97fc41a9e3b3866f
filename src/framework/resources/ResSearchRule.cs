namespace Zor;

/// <summary>
/// A catalog lookup request. Rules are pooled process-wide so that per-load lookups allocate
/// nothing: take one with <see cref="Allocate(string, string, string, Type)"/>, give it back with
/// <see cref="Recycle2Cache"/>. Main thread only.
/// </summary>
public class ResSearchRule
{
    private static readonly List<ResSearchRule> mCacheStack = [];

    private ResSearchRule()
    {
    }

    public string? AssetName { get; private set; }

    public string? OwnerBundle { get; private set; }

    public string? GroupName { get; private set; }

    /// <summary>The requested engine object type; kept, not used in matching.</summary>
    public Type? Type { get; private set; }

    /// <summary>Lower case of "bundle:asset" with an owner bundle, else of the asset name.</summary>
    public string DictionaryKey { get; private set; } = string.Empty;

    internal static int PoolCount => mCacheStack.Count;

    public static ResSearchRule Allocate(string? assetName, string? ownerBundle, string? groupName, Type? type)
    {
        var rule = Allocate();
        rule.AssetName = assetName;
        rule.OwnerBundle = ownerBundle;
        rule.GroupName = groupName;
        rule.Type = type;
        rule.DictionaryKey = ownerBundle != null
            ? string.Format("{0}:{1}", ownerBundle, assetName).ToLowerInvariant()
            : (assetName ?? string.Empty).ToLowerInvariant();
        return rule;
    }

    /// <summary>A rule from the pool as it was left, or a new one.</summary>
    public static ResSearchRule Allocate()
    {
        if (mCacheStack.Count == 0) return new ResSearchRule();
        var rule = mCacheStack[0];
        mCacheStack.RemoveAt(0);
        return rule;
    }

    public void Recycle2Cache() => mCacheStack.Add(this);

    public override string ToString() => $"{GroupName}:{OwnerBundle}:{AssetName}";
}
