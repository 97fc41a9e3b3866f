using Engine.Core;

namespace Zor;

/// <summary>
/// Moves staged groups into the candy copy as one step that a kill cannot split. The new copy is
/// assembled beside the candy folder ("candy_next": the old copy, then the staged files, then
/// the staged manifest and its signature), verified, marked complete, and only then swapped in
/// by two folder renames. <see cref="Recover"/> finishes or undoes a swap a kill interrupted, so
/// a start always finds either the old copy or the new one whole.
/// </summary>
public static class CandySwap
{
    public const string CompleteMark = ".complete";

    public static string NextPath => ResKitUtil.CandyPath + "_next";

    public static string OldPath => ResKitUtil.CandyPath + "_old";

    /// <summary>Called at points where a kill is worth proving harmless (tests only).</summary>
    internal static Action<string>? StepHook;

    internal static void Step(string point) => StepHook?.Invoke(point);

    /// <summary>Puts the folders back into one of the two whole states after an interrupted swap.</summary>
    public static void Recover()
    {
        var candy = ResKitUtil.CandyPath;
        var next = NextPath;
        var old = OldPath;
        var nextComplete = File.Exists(Path.Combine(next, CompleteMark));
        if (Directory.Exists(next) && !nextComplete)
        {
            Logger.Warning("[HotUpdate] an unfinished candy copy is removed: " + next);
            Directory.Delete(next, true);
        }
        if (nextComplete)
        {
            if (Directory.Exists(candy))
            {
                if (Directory.Exists(old)) Directory.Delete(old, true);
                Directory.Move(candy, old);
            }
            Directory.Move(next, candy);
            Logger.Warning("[HotUpdate] an interrupted candy swap was completed");
        }
        else if (!Directory.Exists(candy) && Directory.Exists(old))
        {
            Directory.Move(old, candy);
            Logger.Warning("[HotUpdate] an interrupted candy swap was undone");
        }
        if (Directory.Exists(old)) Directory.Delete(old, true);
        if (Directory.Exists(candy)) File.Delete(Path.Combine(candy, CompleteMark));
    }

    /// <summary>
    /// Builds the new copy from the candy folder and the staged files of <paramref name="files"/>;
    /// false (nothing changed, the partial copy removed) when a file is missing, unsafe or cannot be written.
    /// </summary>
    public static bool Assemble(string stagePath, IEnumerable<(string Group, List<FileData> Files)> files)
    {
        var candy = ResKitUtil.CandyPath;
        var next = NextPath;
        try
        {
            if (Directory.Exists(next)) Directory.Delete(next, true);
            Directory.CreateDirectory(next);
            if (Directory.Exists(candy)) CopyTree(candy, next);
            Step("copied-old");
            foreach (var (group, list) in files)
            {
                Logger.Info(string.Format("downPath groupName: {0} file count: {1}", group, list.Count));
                foreach (var file in list)
                {
                    var from = ContentPaths.Resolve(stagePath, file.Name);
                    var to = ContentPaths.Resolve(next, file.Name);
                    if (from is null || to is null) throw new IOException("unsafe file name '" + file.Name + "'");
                    Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                    File.Copy(from, to, overwrite: true);
                    Logger.Info("********downPath copy file: " + file.Name + " to candyPath");
                    Step("copied:" + file.Name);
                }
            }
            File.Copy(Path.Combine(stagePath, ResKitUtil.PROJECT_MANIFEST), Path.Combine(next, ResKitUtil.PROJECT_MANIFEST), overwrite: true);
            var sig = Path.Combine(stagePath, ResKitUtil.PROJECT_MANIFEST + ManifestSignature.Extension);
            File.Copy(sig, Path.Combine(next, ResKitUtil.PROJECT_MANIFEST + ManifestSignature.Extension), overwrite: true);
            Logger.Info("********downPath copy file: project.manifest to candyPath");
            Step("copied-manifest");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Error("[HotUpdate] the staged groups cannot be moved into use, the current content stays: " + ex.Message);
            Discard();
            return false;
        }
    }

    /// <summary>Marks the assembled copy complete and swaps it in.</summary>
    public static void Commit()
    {
        File.WriteAllText(Path.Combine(NextPath, CompleteMark), string.Empty);
        Step("marked");
        var candy = ResKitUtil.CandyPath;
        if (Directory.Exists(candy))
        {
            if (Directory.Exists(OldPath)) Directory.Delete(OldPath, true);
            Directory.Move(candy, OldPath);
            Step("old-aside");
        }
        Directory.Move(NextPath, candy);
        Step("swapped");
        File.Delete(Path.Combine(candy, CompleteMark));
        if (Directory.Exists(OldPath)) Directory.Delete(OldPath, true);
    }

    /// <summary>Removes an assembled copy that will not be used.</summary>
    public static void Discard()
    {
        try
        {
            if (Directory.Exists(NextPath)) Directory.Delete(NextPath, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Error("[HotUpdate] cannot remove " + NextPath + ": " + ex.Message);
        }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            if (Path.GetFileName(file) == CompleteMark) continue;
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
        }
    }
}
