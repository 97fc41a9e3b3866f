using Zor;

namespace Klondike.Tools.Tests.HotUpdate;

/// <summary>What a data folder's candy copy is: which published version it equals file for file, if any.</summary>
public static class CandyState
{
    /// <summary>
    /// The published version whose every file (and manifest) the candy folder holds byte for byte,
    /// with no file of its manifest missing; null when it matches none (a mix or a damaged copy).
    /// </summary>
    public static int? WholeVersion(PublishedContent content, string candy, params int[] versions)
    {
        foreach (var n in versions)
        {
            var published = content.Version(n);
            var same = Directory.EnumerateFiles(published, "*", SearchOption.AllDirectories).All(file =>
            {
                var mine = Path.Combine(candy, Path.GetRelativePath(published, file));
                return File.Exists(mine) && File.ReadAllBytes(mine).AsSpan().SequenceEqual(File.ReadAllBytes(file));
            });
            if (same) return n;
        }
        return null;
    }

    /// <summary>Files below the folder still carrying a temporary download name.</summary>
    public static string[] PartFiles(string folder) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*" + DownLoadAsset.PartSuffix, SearchOption.AllDirectories).ToArray() : [];
}
