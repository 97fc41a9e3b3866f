namespace Zor;

/// <summary>A named sub-package of a manifest.</summary>
public class GroupData
{
    public string Name { get; set; } = string.Empty;

    public List<FileData> DataList { get; set; } = [];

    /// <summary>True when the group holds a file with the same name, MD5 and exactly the same size.</summary>
    public bool HasSame(FileData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        foreach (var f in DataList)
        {
            if (f.Name == data.Name && f.Md5 == data.Md5 && f.Size == data.Size) return true;
        }
        return false;
    }
}
