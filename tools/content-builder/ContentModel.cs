using Engine.Assets;

namespace ContentBuilder;

/// <summary>One source file that becomes an asset of a bundle.</summary>
public sealed record SourceAsset(string Name, string Kind, string SourcePath);

/// <summary>A bundle of a group: the files of its folder and the full names of the bundles it depends on.</summary>
public sealed class SourceBundle(string group, string name, string folder)
{
    public string Group { get; } = group;

    public string Name { get; } = name;

    public string Folder { get; } = folder;

    public List<SourceAsset> Assets { get; } = [];

    /// <summary>Full names "group:bundle".</summary>
    public List<string> Depends { get; } = [];

    /// <summary>Where the bundle lies below the bundle folder: the name for "default_group", else "group/name".</summary>
    public string RelativePath => Group == Zor.ResKitUtil.DEFAULT_GROUP ? Name : Group + "/" + Name;

    public string FullName => Group + ":" + Name;
}

/// <summary>A file of the built-in store: its key (path without extension) and source.</summary>
public sealed record SourceResource(string Key, string RelativePath, string SourcePath, bool InCatalog);

/// <summary>Everything the scan found, already checked.</summary>
public sealed class ContentModel
{
    public List<string> Groups { get; } = [];

    public List<SourceBundle> Bundles { get; } = [];

    public List<SourceResource> Resources { get; } = [];

    public int FileCount => Bundles.Sum(b => b.Assets.Count) + Resources.Count;

    public static string? KindOf(string fileName)
    {
        var ext = Path.GetExtension(fileName).ToLowerInvariant();
        return ext switch
        {
            ".lua" or ".txt" or ".json" or ".xml" or ".csv" => AssetKind.Text,
            ".bytes" or ".bin" => AssetKind.Bytes,
            ".png" => AssetKind.Sprite,
            ".prefab" => AssetKind.Prefab,
            ".wav" or ".ogg" => AssetKind.Audio,
            ".ttf" or ".otf" => AssetKind.Font,
            _ => null,
        };
    }

    /// <summary>
    /// Text assets keep their extension ("main.lua"); other kinds are named without it ("logo").
    /// A script's folders are part of its module name: "game/rules/Klondike.lua" is the asset
    /// "game.rules.Klondike.lua", found by <c>require "game.rules.Klondike"</c>. Other assets are
    /// named by their file name alone, wherever they lie in the bundle.
    /// </summary>
    public static string AssetNameOf(string relativePath, string kind)
    {
        var fileName = Path.GetFileName(relativePath);
        if (kind is AssetKind.Text && fileName.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
            return relativePath.Replace('/', '.');
        return kind is AssetKind.Text or AssetKind.Bytes ? fileName : Path.GetFileNameWithoutExtension(fileName);
    }
}
