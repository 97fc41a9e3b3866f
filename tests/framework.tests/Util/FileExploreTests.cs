namespace Zor.Tests.Util;

public class FileExploreTests
{
    [Fact]
    public void CreateDir_empties_an_existing_folder_and_makes_a_missing_one()
    {
        using var temp = new TempDir();
        var dir = Path.Combine(temp.Path, "cache");
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        File.WriteAllText(Path.Combine(dir, "a.txt"), "x");
        File.WriteAllText(Path.Combine(dir, "sub", "b.txt"), "y");
        var sibling = Path.Combine(temp.Path, "keep.txt");
        File.WriteAllText(sibling, "z");

        FileExplore.createDir(dir);

        Assert.True(Directory.Exists(dir));
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
        Assert.True(File.Exists(sibling));

        var fresh = Path.Combine(temp.Path, "new", "deeper");
        FileExplore.createDir(fresh);
        Assert.True(Directory.Exists(fresh));
    }

    [Fact]
    public void DeleteDir_removes_the_folder_but_not_what_a_link_inside_points_to()
    {
        using var temp = new TempDir();
        var outside = Path.Combine(temp.Path, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "precious.txt"), "keep");
        var dir = Path.Combine(temp.Path, "victim");
        Directory.CreateDirectory(dir);
        Directory.CreateSymbolicLink(Path.Combine(dir, "link"), outside);

        FileExplore.deleteDir(dir);
        FileExplore.deleteDir(dir); // already gone: nothing to do

        Assert.False(Directory.Exists(dir));
        Assert.True(File.Exists(Path.Combine(outside, "precious.txt")));
    }

    [Fact]
    public void CreateDir_on_a_link_replaces_the_link_and_leaves_its_target()
    {
        using var temp = new TempDir();
        var target = Path.Combine(temp.Path, "target");
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "keep.txt"), "x");
        var link = Path.Combine(temp.Path, "link");
        Directory.CreateSymbolicLink(link, target);

        FileExplore.createDir(link);

        Assert.True(File.Exists(Path.Combine(target, "keep.txt")));
        Assert.Null(new DirectoryInfo(link).LinkTarget);
        Assert.Empty(Directory.EnumerateFileSystemEntries(link));
    }

    public static TheoryData<string> RefusedPaths()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var candidates = new List<string> { "", "  ", "/", Path.GetPathRoot(Path.GetTempPath())!, home, home + "/", home + "/../" + Path.GetFileName(home) };
        var parent = Path.GetDirectoryName(home);
        if (!string.IsNullOrEmpty(parent))
            candidates.Add(parent);
        // On Unix the temp folder's root and the home folder's parent can both be "/".
        var data = new TheoryData<string>();
        foreach (var path in candidates.Distinct()) data.Add(path);
        return data;
    }

    [Theory]
    [MemberData(nameof(RefusedPaths))]
    public void Roots_and_the_home_folder_are_refused(string path)
    {
        var delete = Record.Exception(() => FileExplore.deleteDir(path));
        var create = Record.Exception(() => FileExplore.createDir(path));

        Assert.True(delete is ArgumentException or InvalidOperationException, $"deleteDir(\"{path}\") gave {delete}");
        Assert.True(create is ArgumentException or InvalidOperationException, $"createDir(\"{path}\") gave {create}");
        Assert.Contains("FileExplore", delete!.Message);
    }

    [Fact]
    public void GetFiles_and_GetDirs_of_a_missing_folder_give_none()
    {
        using var temp = new TempDir();
        var missing = Path.Combine(temp.Path, "missing");

        Assert.Null(FileExplore.getFiles(missing, true));
        Assert.Null(FileExplore.GetDirs(missing, false));
        Assert.Empty(FileExplore.getFiles(temp.Path, true)!);
    }

    [Fact]
    public void GetFiles_and_GetDirs_give_full_paths_with_or_without_sub_folders()
    {
        using var temp = new TempDir();
        Directory.CreateDirectory(Path.Combine(temp.Path, "s", "t"));
        File.WriteAllText(Path.Combine(temp.Path, "a.txt"), "");
        File.WriteAllText(Path.Combine(temp.Path, "s", "b.txt"), "");
        File.WriteAllText(Path.Combine(temp.Path, "s", "t", "c.txt"), "");
        var p = (string rel) => Path.Combine(temp.Path, rel);

        Assert.Equal([p("a.txt")], FileExplore.getFiles(temp.Path, false)!);
        Assert.Equal([p("a.txt"), p("s/b.txt"), p("s/t/c.txt")], FileExplore.getFiles(temp.Path, true)!);
        Assert.Equal([p("s")], FileExplore.GetDirs(temp.Path, false)!);
        Assert.Equal([p("s"), p("s/t")], FileExplore.GetDirs(temp.Path, true)!);
    }

    [Fact]
    public void SaveFile_replaces_the_file_with_utf8_text_and_ReadFile_reads_it()
    {
        using var temp = new TempDir();
        var path = Path.Combine(temp.Path, "save.json");
        File.WriteAllText(path, new string('x', 1000));

        FileExplore.SaveFile(path, "{\"名\":1}");

        Assert.Equal("{\"名\":1}"u8.ToArray(), File.ReadAllBytes(path)); // no byte-order mark, nothing left over
        Assert.Equal("{\"名\":1}", FileExplore.ReadFile(path));
        Assert.Null(FileExplore.ReadFile(Path.Combine(temp.Path, "none.json")));
        Assert.True(FileExplore.isFileExist(path));
        Assert.False(FileExplore.isDirExist(path));
        Assert.True(FileExplore.isDirExist(temp.Path));
        Assert.Single(Directory.GetFiles(temp.Path)); // no temporary file left behind
    }
}
