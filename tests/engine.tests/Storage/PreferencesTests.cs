using Engine.Core;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class PreferencesTests : EngineTestBase
{
    private readonly string dir = Directory.CreateTempSubdirectory("prefs-").FullName;

    private string PrefsFile => Path.Combine(dir, "prefs.json");

    public PreferencesTests()
    {
        Preferences.ResetForTests();
        Preferences.FilePath = PrefsFile;
    }

    [Fact]
    public void Typed_values_survive_a_save_and_reload()
    {
        Preferences.SetInt("count", -7);
        Preferences.SetFloat("volume", 0.1f);
        Preferences.SetFloat("inf", float.PositiveInfinity);
        Preferences.SetString("name", "玩家 \"one\"\n");
        Preferences.SetString("gone", "x");
        Preferences.DeleteKey("gone");
        Assert.True(Preferences.Save());

        Preferences.ResetForTests();
        Preferences.FilePath = PrefsFile;
        Assert.Equal(-7, Preferences.GetInt("count"));
        Assert.Equal(0.1f, Preferences.GetFloat("volume"));
        Assert.Equal(float.PositiveInfinity, Preferences.GetFloat("inf"));
        Assert.Equal("玩家 \"one\"\n", Preferences.GetString("name"));
        Assert.False(Preferences.HasKey("gone"));
        // A key holds one type: reading it as another answers the default.
        Assert.Equal(5, Preferences.GetInt("name", 5));
        Assert.Equal("d", Preferences.GetString("count", "d"));
    }

    [Fact]
    public void Reload_drops_unsaved_changes_and_DeleteAll_empties()
    {
        Preferences.SetInt("a", 1);
        Preferences.Save();
        Preferences.SetInt("a", 2);
        Assert.True(Preferences.HasUnsavedChanges);
        Preferences.Reload();
        Assert.Equal(1, Preferences.GetInt("a"));

        Preferences.DeleteAll();
        Preferences.Save();
        Preferences.Reload();
        Assert.False(Preferences.HasKey("a"));
    }

    [Fact]
    public void An_interrupted_save_leaves_the_old_file_and_the_next_save_recovers()
    {
        Preferences.SetString("k", "old");
        Preferences.Save();
        var before = File.ReadAllBytes(PrefsFile);

        Preferences.SetString("k", "new");
        Preferences.BeforeCommit = _ => throw new SimulatedCrash();
        try
        {
            Assert.Throws<SimulatedCrash>(() => Preferences.Save());
        }
        finally
        {
            Preferences.BeforeCommit = null;
        }
        Assert.Equal(before, File.ReadAllBytes(PrefsFile));
        Assert.True(File.Exists(PrefsFile + ".tmp"));

        Preferences.Reload();
        Assert.Equal("old", Preferences.GetString("k"));
        Preferences.SetString("k", "newer");
        Assert.True(Preferences.Save());
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        Preferences.Reload();
        Assert.Equal("newer", Preferences.GetString("k"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"format\":1,\"entries\":{\"k\":{\"type\":\"int\",\"value\":\"text\"}}}")]
    [InlineData("{\"format\":1,\"entries\":{\"k\":{\"type\":\"colour\",\"value\":1}}}")]
    public void A_corrupt_file_is_kept_aside_and_the_game_starts_empty(string content)
    {
        File.WriteAllText(PrefsFile, content);
        Preferences.Reload();

        Assert.False(Preferences.HasKey("k"));
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Text.Contains("corrupt") && l.Text.Contains(aside));

        // Saving afterwards writes a fresh file and leaves the kept copy alone.
        Preferences.SetInt("k", 3);
        Assert.True(Preferences.Save());
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void The_default_file_follows_the_persistent_data_folder()
    {
        var other = Path.Combine(dir, "profile");
        Preferences.ResetForTests();
        var previous = StorageRoots.PersistentDataPath;
        try
        {
            StorageRoots.Configure(persistentDataPath: other);
            Preferences.SetInt("p", 9);
            Preferences.Save();
            Assert.True(File.Exists(Path.Combine(other, Preferences.DefaultFileName)));

            StorageRoots.Configure(persistentDataPath: Path.Combine(dir, "empty"));
            Assert.False(Preferences.HasKey("p"));
            StorageRoots.Configure(persistentDataPath: other);
            Assert.Equal(9, Preferences.GetInt("p"));
        }
        finally
        {
            StorageRoots.Configure(persistentDataPath: previous);
            Preferences.ResetForTests();
        }
    }

    private sealed class SimulatedCrash : Exception;
}
