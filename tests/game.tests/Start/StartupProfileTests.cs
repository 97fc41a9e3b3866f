namespace Klondike.Game.Tests.Start;

/// <summary>Which record of start-up compilation a start uses: the data folder's own, or the build's.</summary>
public sealed class StartupProfileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("startup-profile").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public enum Kept { None, OlderThanBuild, NewerThanBuild }

    [Theory]
    [InlineData(Kept.None, "build")]
    [InlineData(Kept.OlderThanBuild, "build")]
    [InlineData(Kept.NewerThanBuild, "kept")]
    public void The_build_record_replaces_only_a_missing_or_older_one(Kept kept, string expected)
    {
        var shipped = Path.Combine(folder, "shipped.jitprofile");
        var own = Path.Combine(folder, StartupProfile.FileName);
        File.WriteAllText(shipped, "build");
        var built = new DateTime(2026, 6, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(shipped, built);
        if (kept != Kept.None)
        {
            File.WriteAllText(own, "kept");
            File.SetLastWriteTimeUtc(own, kept == Kept.OlderThanBuild ? built.AddDays(-1) : built.AddDays(1));
        }

        StartupProfile.SeedFromBuild(shipped, own);

        Assert.Equal(expected, File.ReadAllText(own));
    }

    [Fact]
    public void Without_a_build_record_or_a_writable_folder_nothing_is_copied_and_nothing_throws()
    {
        var own = Path.Combine(folder, StartupProfile.FileName);
        StartupProfile.SeedFromBuild(Path.Combine(folder, "missing.jitprofile"), own);
        Assert.False(File.Exists(own));

        var shipped = Path.Combine(folder, "shipped.jitprofile");
        File.WriteAllText(shipped, "build");
        // The target's folder is a file: the copy fails the way a read-only folder does.
        File.WriteAllText(Path.Combine(folder, "not-a-folder"), "");
        Assert.Null(Record.Exception(() => StartupProfile.SeedFromBuild(shipped, Path.Combine(folder, "not-a-folder", StartupProfile.FileName))));
    }
}
