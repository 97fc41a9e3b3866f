using System.Text.Json;
using Engine.Core;
using Engine.Storage;

namespace Zor;

/// <summary>Reading and verifying content manifests.</summary>
public static partial class ResKitUtil
{
    /// <summary>
    /// The manifest file <paramref name="festName"/> of a content copy (a null path reads the
    /// packaged built-in asset); null with a log line when it is missing. Malformed JSON is not caught.
    /// </summary>
    public static ProjectManifest? LoadProjectManifest(string? targetPath, string festName)
    {
        var text = LoadTextFromPath(festName, targetPath);
        if (string.IsNullOrEmpty(text))
        {
            Logger.Info(string.Format("LoadProjectManifest Error! file: {0}/{1} 不存在!!!", targetPath, festName));
            return null;
        }
        return ProjectManifest.FromJson(text);
    }

    /// <summary>
    /// The groups of <paramref name="manifest"/> whose files all match their MD5 under
    /// <paramref name="targetPath"/>, in manifest order; without a passing "Default" group nothing
    /// is usable. With <paramref name="check_all"/> false a group stops at its first bad file.
    /// </summary>
    public static List<string> CheckProjectManifest(ProjectManifest? manifest, string targetPath, bool check_all)
    {
        var result = new List<string>();
        if (manifest?.DataList is not null && manifest.GroupList is not null)
        {
            if (manifest.IsFlat)
            {
                if (CheckFiles(manifest.DataList, targetPath, check_all)) result.Add(ProjectManifest.DefaultGroup);
            }
            else
            {
                var defaultFailed = false;
                foreach (var group in manifest.GroupList)
                {
                    var passed = group.DataList.Count > 0 && CheckFiles(group.DataList, targetPath, check_all);
                    if (passed) result.Add(group.Name);
                    else if (group.Name == ProjectManifest.DefaultGroup) defaultFailed = true;
                }
                if (defaultFailed) result.Clear();
            }
        }
        Logger.Info("验证成功的子包: " + JsonSerializer.Serialize(result, StartJson.Plain) + "  -> " + targetPath);
        return result;
    }

    // Files are hashed on a few threads at once (start-up waits for this); the results are read in
    // manifest order, so the log and the stop at the first bad file are as if one by one.
    private static bool CheckFiles(List<FileData> files, string targetPath, bool checkAll)
    {
        var digests = new string?[files.Count];
        var unsafeName = new bool[files.Count];
        var firstBad = files.Count;
        var gate = new object();
        Parallel.For(0, files.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) }, i =>
        {
            if (!checkAll && i > Volatile.Read(ref firstBad)) return;
            // Names come from the manifest: one that leaves the content folder never verifies.
            if (SafePath.TryJoin(targetPath, files[i].Name, out var path)) digests[i] = MD5.BuildFileMd5(path);
            else unsafeName[i] = true;
            if (digests[i] != null && digests[i] == files[i].Md5) return;
            lock (gate) firstBad = Math.Min(firstBad, i);
        });
        var ok = true;
        for (var i = 0; i < files.Count; i++)
        {
            if (digests[i] != null && digests[i] == files[i].Md5) continue;
            if (unsafeName[i]) Logger.Error(string.Format("[ResKitUtil] manifest entry '{0}' leaves the folder {1}; it is not verified.", files[i].Name, targetPath));
            Logger.Info(string.Format("MD5 验证失败! file: {0} -> {1}", files[i].Name, targetPath));
            ok = false;
            if (!checkAll) break;
        }
        return ok;
    }
}
