namespace Zor;

/// <summary>One bundle of a catalog group: its name, group, the full names of the bundles it depends on, and its MD5.</summary>
public class ABUnit
{
    public string abName;
    public string groupKey;
    public string[]? depends;
    public string md5 = string.Empty;

    public ABUnit(string abName, string[]? depends, string groupKey, string md5)
    {
        this.abName = abName;
        this.depends = depends;
        this.groupKey = groupKey;
        this.md5 = md5 ?? string.Empty;
    }

    public override string ToString() => $"{groupKey}:{abName}";
}
