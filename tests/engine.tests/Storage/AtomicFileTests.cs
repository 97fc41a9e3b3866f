using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("klondike-atomic").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_write_that_fails_midway_keeps_the_old_file_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(folder, "save.json");
        File.WriteAllText(path, "old");

        Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write("half"u8);
            throw new IOException("disk full");
        }));

        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(["save.json"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Writes_and_copies_replace_the_whole_file_and_make_missing_folders()
    {
        var path = Path.Combine(folder, "a", "b", "note.txt");
        AtomicFile.WriteAllText(path, "first, and longer");
        AtomicFile.WriteAllText(path, "second");
        Assert.Equal("second", File.ReadAllText(path));
        Assert.False(File.ReadAllBytes(path).AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]), "no byte-order mark");

        var copy = Path.Combine(folder, "copy.txt");
        AtomicFile.Copy(path, copy);
        Assert.Equal("second", File.ReadAllText(copy));
    }

    [Fact]
    public void A_committed_write_syncs_its_folder()
    {
        var synced = new List<(string, bool)>();
        AtomicFile.Committed = (file, ok) => synced.Add((file, ok));
        try
        {
            AtomicFile.WriteAllText(Path.Combine(folder, "prefs.json"), "{}");
        }
        finally
        {
            AtomicFile.Committed = null;
        }

        Assert.Equal([(Path.Combine(folder, "prefs.json"), true)], synced);
    }
}
