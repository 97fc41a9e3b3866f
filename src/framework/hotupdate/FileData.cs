namespace Zor;

/// <summary>One content file of a manifest: its name relative to the content folder, MD5 and size.</summary>
public class FileData
{
    public string Name { get; set; } = string.Empty;

    public string Md5 { get; set; } = string.Empty;

    public float Size { get; set; }

    public FileData()
    {
    }

    public FileData(string name, string md5, float size)
    {
        Name = name;
        Md5 = md5;
        Size = size;
    }
}
