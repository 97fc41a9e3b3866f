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

    // ---- background saves ----

    private string SavedValue(string key)
    {
        Preferences.ResetForTests();
        Preferences.FilePath = PrefsFile;
        return Preferences.GetString(key, "(none)");
    }

    // Holds the first write just before its commit until released; later writes pass.
    private sealed class FirstCommitHeld : IDisposable
    {
        private readonly ManualResetEventSlim writing = new(), released = new();
        private int commits;

        public FirstCommitHeld()
        {
            Preferences.BeforeCommit = _ =>
            {
                if (Interlocked.Increment(ref commits) != 1) return;
                writing.Set();
                released.Wait(TimeSpan.FromSeconds(10));
            };
        }

        public int Commits => Volatile.Read(ref commits);

        public void WaitUntilWriting() => Assert.True(writing.Wait(TimeSpan.FromSeconds(10)));

        public void Release() => released.Set();

        public void Dispose()
        {
            released.Set();
            Preferences.BeforeCommit = null;
            Preferences.Flush();
            writing.Dispose();
            released.Dispose();
        }
    }

    [Fact]
    public async Task A_background_save_leaves_before_the_disk_and_writes_the_values_as_they_were_asked()
    {
        using (var held = new FirstCommitHeld())
        {
            Preferences.SetString("k", "first");
            var first = Preferences.SaveAsync();
            held.WaitUntilWriting();
            Preferences.SetString("k", "second");
            var second = Preferences.SaveAsync();
            var third = Preferences.SaveAsync();
            Preferences.SetString("k", "not asked");
            Assert.False(first.IsCompleted);
            Assert.False(second.IsCompleted);

            held.Release();
            Assert.True(await first.WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.True(await second.WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.True(await third.WaitAsync(TimeSpan.FromSeconds(10)));
            Preferences.Flush();
            Assert.True(Preferences.HasUnsavedChanges);
            // The second and third asked for the same values: one write served both.
            Assert.Equal(2, held.Commits);
        }
        Assert.Equal("second", SavedValue("k"));
    }

    public static TheoryData<string, Action> WaitersForTheWriter => new()
    {
        { "save", () => Assert.True(Preferences.Save()) },
        { "reload", Preferences.Reload },
        { "another file", () => Preferences.FilePath = Path.Combine(Path.GetTempPath(), "prefs-other-" + Guid.NewGuid().ToString("N") + ".json") },
        // A test that resets the world may delete its data folder next.
        { "world reset", Engine.Testing.TestWorld.Reset },
    };

    [Theory]
    [MemberData(nameof(WaitersForTheWriter))]
    public async Task What_touches_the_file_next_waits_for_the_background_write(string what, Action next)
    {
        using (var held = new FirstCommitHeld())
        {
            Preferences.SetString("k", "in the background");
            var background = Preferences.SaveAsync();
            held.WaitUntilWriting();
            Preferences.SetString("k", "after it");
            // A thread of its own: a busy thread pool must not pass for waiting.
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            new Thread(() =>
            {
                try { next(); done.SetResult(); }
                catch (Exception e) { done.SetException(e); }
            }).Start();
            // Had it gone ahead, a save would have landed before the older write and been overwritten.
            Assert.NotSame(done.Task, await Task.WhenAny(done.Task, Task.Delay(200)));
            held.Release();
            Assert.True(await background.WaitAsync(TimeSpan.FromSeconds(10)));
            await done.Task.WaitAsync(TimeSpan.FromSeconds(10));
        }
        // Changes not saved go to the old file before another is taken; a reload drops them, and a reset does not save.
        Assert.Equal(what is "reload" or "world reset" ? "in the background" : "after it", SavedValue("k"));
    }

    [Fact]
    public async Task A_failed_background_write_is_logged_and_the_changes_count_as_unsaved_until_the_next_save()
    {
        Preferences.SetString("k", "old");
        Assert.True(Preferences.Save());
        Preferences.SetString("k", "new");
        Preferences.BeforeCommit = _ => throw new IOException("disk full");
        try
        {
            Assert.False(await Preferences.SaveAsync());
        }
        finally
        {
            Preferences.BeforeCommit = null;
        }
        Assert.True(Preferences.HasUnsavedChanges);
        // The error reaches the log on the main thread, at the next frame.
        Assert.DoesNotContain(Logs, l => l.Kind == LogKind.Error);
        MainThread.Drain();
        Assert.Single(Logs, l => l.Kind == LogKind.Error && l.Text.Contains("disk full"));
        Assert.Equal("new", Preferences.GetString("k"));

        Assert.True(await Preferences.SaveAsync());
        Assert.False(Preferences.HasUnsavedChanges);
        Assert.Equal("new", SavedValue("k"));
    }
}
