using System.Text.Json;
using Engine.Core;

namespace Zor;

/// <summary>
/// The content files of one version with their MD5 and size. Flat form: the top-level
/// <see cref="DataList"/> holds every file (one implicit group "Default"). Grouped form: the
/// top-level list is empty and the files are in <see cref="GroupList"/>.
/// </summary>
public class ProjectManifest
{
    public const string DefaultGroup = "Default";

    internal static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = false, TypeInfoResolver = StartJson.PropertiesResolver };

    public List<FileData> DataList { get; set; } = [];

    public List<GroupData> GroupList { get; set; } = [];

    [System.Text.Json.Serialization.JsonIgnore]
    public bool IsFlat => DataList is { Count: > 0 };

    public GroupData? GetGroupByName(string name)
    {
        foreach (var g in GroupList)
        {
            if (string.Equals(g.Name, name, StringComparison.Ordinal)) return g;
        }
        return null;
    }

    public void AddData(string groupName, FileData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var group = GetGroupByName(groupName);
        if (group is null)
        {
            group = new GroupData { Name = groupName };
            GroupList.Add(group);
        }
        group.DataList.Add(data);
    }

    /// <summary>Removes the first file of that name from the groups (not the top-level list) and returns its group.</summary>
    public GroupData? RemoveFileData(string fileName)
    {
        foreach (var g in GroupList)
        {
            for (var i = 0; i < g.DataList.Count; i++)
            {
                if (g.DataList[i].Name != fileName) continue;
                g.DataList.RemoveAt(i);
                return g;
            }
        }
        return null;
    }

    public bool HasSame(FileData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (IsFlat)
        {
            foreach (var f in DataList)
            {
                if (f.Name == data.Name && f.Md5 == data.Md5 && f.Size == data.Size) return true;
            }
            return false;
        }
        foreach (var g in GroupList)
        {
            if (g.HasSame(data)) return true;
        }
        return false;
    }

    public void PrintInfo()
    {
        Logger.Info(string.Format("__________________旧版长度{0}______________", DataList.Count));
        foreach (var f in DataList) Logger.Info(FileLine(f));
        Logger.Info(string.Format("----------分包数量:{0}----------", GroupList.Count));
        foreach (var g in GroupList)
        {
            Logger.Info(string.Format("分包: {0}的资源数量: {1}", g.Name, g.DataList.Count));
            foreach (var f in g.DataList) Logger.Info(FileLine(f));
        }
    }

    /// <summary>The manifest's JSON file form: keys in field order, no indentation.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    /// <summary>Parses the JSON file form; malformed JSON raises <see cref="JsonException"/>.</summary>
    public static ProjectManifest? FromJson(string json)
    {
        var manifest = JsonSerializer.Deserialize<ProjectManifest>(json, JsonOptions);
        if (manifest is null) return null;
        manifest.DataList ??= [];
        manifest.GroupList ??= [];
        return manifest;
    }

    private static string FileLine(FileData f) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "name {0}  md5  {1} size  {2}", f.Name, f.Md5, f.Size);
}
