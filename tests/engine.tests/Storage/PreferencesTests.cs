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

        Preferences.Reload();
        Assert.Equal("old", Preferences.GetString("k"));
        // Leftovers of a crashed save under the old fixed temporary name block nothing.
        Directory.CreateDirectory(PrefsFile + ".tmp");
        File.WriteAllText(PrefsFile + ".tmp-0", "half");
        Preferences.SetString("k", "newer");
        Assert.True(Preferences.Save());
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

    [Theory]
    [InlineData("{\"type\":\"int\",\"value\":1e30}")]
    [InlineData("{\"type\":\"int\",\"value\":2.5}")]
    [InlineData("{\"type\":\"int\",\"value\":\"7\"}")]
    [InlineData("{\"type\":\"float\",\"value\":\"soft\"}")]
    [InlineData("{\"type\":\"string\",\"value\":null}")]
    [InlineData("{\"type\":5,\"value\":1}")]
    [InlineData("{\"type\":\"colour\",\"value\":1}")]
    [InlineData("[]")]
    public void One_unreadable_entry_drops_only_itself_and_the_file_is_copied_aside(string bad)
    {
        var content = "{\"format\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":4},\"bad\":" + bad + ",\"z\":{\"type\":\"string\",\"value\":\"kept\"}}}";
        File.WriteAllText(PrefsFile, content);

        Preferences.Reload();

        Assert.Equal((4, "kept", false), (Preferences.GetInt("a"), Preferences.GetString("z"), Preferences.HasKey("bad")));
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Text.Contains("'bad'") && l.Text.Contains(aside));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_is_read()
    {
        File.WriteAllText(PrefsFile, "{\"format\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":4}}}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        Preferences.Reload();

        Assert.Equal(4, Preferences.GetInt("a"));
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(99)]
    public void A_newer_format_is_refused_and_never_overwritten(int format)
    {
        var content = "{\"format\":" + format + ",\"entries\":{\"a\":{\"type\":\"int\",\"value\":4}}}";
        File.WriteAllText(PrefsFile, content);

        Preferences.Reload();
        Preferences.SetInt("b", 1);

        Assert.False(Preferences.HasKey("a"));
        Assert.False(Preferences.Save());
        Assert.Equal(content, File.ReadAllText(PrefsFile));
        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Text.Contains($"format {format}"));
    }

    [SkippableFact]
    public void A_pipe_named_like_the_file_does_not_hang_the_load()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "named pipes of this kind are POSIX");
        using (var mk = System.Diagnostics.Process.Start("mkfifo", PrefsFile)) mk.WaitForExit();

        var load = Task.Run(() => Preferences.Reload());

        Assert.True(load.Wait(TimeSpan.FromSeconds(10)), "loading the preferences hung on a named pipe");
        Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        Preferences.SetInt("a", 1);
        Assert.True(Preferences.Save());
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_runs_on_in_memory_with_one_warning()
    {
        var previous = StorageRoots.PersistentDataPath;
        var blocked = Path.Combine(dir, "taken");
        File.WriteAllText(blocked, "a file, not a folder");
        Preferences.ResetForTests();
        try
        {
            StorageRoots.Configure(persistentDataPath: Path.Combine(blocked, "data"));
            Preferences.SetInt("p", 9);
            Assert.False(Preferences.Save());
            Preferences.SetInt("p", 10);
            Assert.False(Preferences.Save());

            Assert.Equal(10, Preferences.GetInt("p"));
            Assert.False(StorageRoots.IsPersistentDataAvailable);
            Assert.DoesNotContain(Logs, l => l.Kind is LogKind.Error or LogKind.Exception);
            Assert.Single(Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("runs without saving"));
        }
        finally
        {
            StorageRoots.Configure(persistentDataPath: previous);
            Preferences.ResetForTests();
        }
    }
}
