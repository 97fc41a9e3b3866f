using System.Globalization;
using System.Text.Json;
using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// Typed key-value settings (int, float, string) kept in memory and written whole to one file
/// in the persistent data folder by <see cref="Save"/>. A save writes a temporary file and
/// moves it over the old one, so an interrupted save leaves the previous file intact. A file
/// that cannot be read is kept aside under a ".corrupt-..." name and the game starts empty; one
/// with some unreadable entries keeps the others. A file of a newer format is left untouched.
/// A key holds one type at a time; reading it as another type answers the default.
/// <see cref="SaveAsync"/> takes the values as they are and writes them on a worker thread, so a
/// frame that saves does not wait for the disk; writes land in the order they were asked for, and
/// every later save, reload or change of file, the application's pause and the process's exit
/// wait for them first.
/// </summary>
public static class Preferences
{
    public const string DefaultFileName = "preferences.json";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);
    private static string? configuredPath;
    private static string? loadedPath;
    private static bool dirty;
    private static bool saveBlocked;
    private static string? warnedNoFolder;

    /// <summary>Runs after the temporary file is written and before it replaces the file; tests use it to interrupt a save.</summary>
    internal static Action<string>? BeforeCommit;

    // Background saves. Only the newest snapshot waiting is worth writing: it holds every change
    // of the ones it replaced, and their callers learn its outcome.
    private static readonly object WriteGate = new();
    private static (string Path, byte[] Bytes)? waiting;
    private static List<TaskCompletionSource<bool>> waiters = [];
    private static Task writer = Task.CompletedTask;
    private static volatile bool backgroundWriteFailed;
    private static volatile string? lastBackgroundFailure;

    static Preferences()
    {
        AppDomain.CurrentDomain.ProcessExit += static (_, _) =>
        {
            Flush();
            // No frame will come to report it.
            if (backgroundWriteFailed && lastBackgroundFailure is { } failure) Console.Error.WriteLine("[error] " + failure);
        };
    }

    /// <summary>
    /// The preferences file. By default "preferences.json" in <see cref="StorageRoots.PersistentDataPath"/>,
    /// followed when that folder changes; set a path to pin it (null returns to the default).
    /// </summary>
    public static string FilePath
    {
        get
        {
            lock (Gate) return ResolvePath();
        }
        set
        {
            lock (Gate)
            {
                configuredPath = value is null ? null : Path.GetFullPath(value);
                EnsureLoaded();
            }
        }
    }

    /// <summary>Whether there are changes not yet written (or given to a background save) and not lost by a failed one.</summary>
    public static bool HasUnsavedChanges
    {
        get
        {
            lock (Gate) return dirty || backgroundWriteFailed;
        }
    }

    public static void SetInt(string key, int value) => Set(key, new PreferenceValue(PreferenceKind.Int, value, 0f, null));

    public static void SetFloat(string key, float value) => Set(key, new PreferenceValue(PreferenceKind.Float, 0, value, null));

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new PreferenceValue(PreferenceKind.String, 0, 0f, value));
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out var v) ? v.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out var v) ? v.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.String, out var v) ? v.String! : defaultValue;

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            return values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            if (values.Remove(key)) dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (values.Count == 0) return;
            values.Clear();
            dirty = true;
        }
    }

    /// <summary>
    /// Writes every key to the file: a temporary file first, then one move over the old file.
    /// On an I/O failure the error is logged, the old file stays and the changes stay unsaved.
    /// </summary>
    public static bool Save()
    {
        lock (Gate)
        {
            EnsureLoaded();
            Flush();
            return SaveTo(loadedPath!);
        }
    }

    /// <summary>
    /// Takes the values as they are now and writes them on a worker thread, as <see cref="Save"/>
    /// would. The task answers whether they reached the file (false after a failure, which is logged
    /// on the main thread at the next frame; the changes then count as unsaved again). Nothing
    /// changed since the last save: nothing is written.
    /// </summary>
    public static Task<bool> SaveAsync()
    {
        (string Path, byte[] Bytes) snapshot;
        lock (Gate)
        {
            EnsureLoaded();
            if (!dirty && !backgroundWriteFailed)
            {
                // What there is went to the writer already: answer when it is written.
                lock (WriteGate)
                    return writer.IsCompleted ? Task.FromResult(true) : writer.ContinueWith(static _ => !backgroundWriteFailed, TaskScheduler.Default);
            }
            if (!CanWrite(loadedPath!)) return Task.FromResult(false);
            snapshot = (loadedPath!, PreferencesFile.Write(values));
            dirty = false;
            backgroundWriteFailed = false;
        }
        lock (WriteGate)
        {
            waiting = snapshot;
            var done = Waiter();
            if (writer.IsCompleted) writer = Task.Run(WriteWaiting);
            return done;
        }
    }

    /// <summary>Waits until the background saves asked for so far are written (or have failed).</summary>
    public static void Flush()
    {
        Task pending;
        lock (WriteGate) pending = writer;
        pending.Wait();
    }

    // Under WriteGate.
    private static Task<bool> Waiter()
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        waiters.Add(done);
        return done.Task;
    }

    private static void WriteWaiting()
    {
        while (true)
        {
            (string Path, byte[] Bytes) snapshot;
            List<TaskCompletionSource<bool>> told;
            lock (WriteGate)
            {
                if (waiting is not { } next) return;
                snapshot = next;
                told = waiters;
                waiting = null;
                waiters = [];
            }
            string? failure = null;
            try
            {
                AtomicFile.Write(snapshot.Path, stream => stream.Write(snapshot.Bytes), BeforeCommit);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                failure = $"Preferences could not be saved to '{snapshot.Path}': {ex.Message}. The previous file is unchanged.";
            }
            catch (Exception ex)
            {
                // Nobody would see this thread's exception, and the saves after it must still run.
                failure = $"Preferences could not be saved to '{snapshot.Path}' ({ex.GetType().Name}: {ex.Message}). The previous file is unchanged.";
            }
            var written = failure is null;
            if (failure is not null)
            {
                lastBackgroundFailure = failure;
                // Log listeners (crash reports among them) run on the main thread, as for every other message.
                MainThread.Post(() => Logger.Error(failure));
            }
            lock (WriteGate)
            {
                // A newer snapshot waiting holds these changes too; its own write decides.
                if (waiting is null) backgroundWriteFailed = !written;
            }
            foreach (var done in told) done.SetResult(written);
        }
    }

    private static bool SaveTo(string path)
    {
        if (!CanWrite(path)) return false;
        try
        {
            AtomicFile.Write(path, stream => stream.Write(PreferencesFile.Write(values)), BeforeCommit);
            dirty = false;
            backgroundWriteFailed = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Error($"Preferences could not be saved to '{path}': {ex.Message}. The previous file is unchanged.");
            return false;
        }
    }

    // Under Gate: whether a save to the path may go ahead (not blocked, and its folder exists or was made).
    private static bool CanWrite(string path)
    {
        if (saveBlocked)
        {
            Logger.Error($"Preferences were not saved: '{path}' is unreadable, newer or could not be moved aside; move or delete it, then save again.");
            return false;
        }
        var folder = Path.GetDirectoryName(path)!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // No folder to keep them in: the game runs on with what is in memory, warned once
            // (by the storage roots when it is the data folder itself).
            if (Path.GetFullPath(folder) == Path.GetFullPath(StorageRoots.PersistentDataPath)) return false;
            if (warnedNoFolder != folder)
            {
                warnedNoFolder = folder;
                Logger.Warning($"Preferences are kept in memory only: the folder '{folder}' cannot be created ({ex.Message}).");
            }
            return false;
        }
        return true;
    }

    /// <summary>Drops unsaved changes and reads the file again.</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            // Loading again waits for the background saves, as any change of file does.
            loadedPath = null;
            EnsureLoaded();
        }
    }

    /// <summary>Forgets the loaded values and any pinned path; the next use reads the default file.</summary>
    internal static void ResetForTests()
    {
        lock (Gate)
        {
            Flush();
            configuredPath = null;
            loadedPath = null;
            values.Clear();
            dirty = false;
            backgroundWriteFailed = false;
            saveBlocked = false;
            warnedNoFolder = null;
        }
    }

    private static void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
            values[key] = value;
            dirty = true;
        }
    }

    private static bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            return values.TryGetValue(key, out value) && value.Kind == kind;
        }
    }

    private static string ResolvePath() => configuredPath ?? Path.Combine(StorageRoots.PersistentDataPath, DefaultFileName);

    private static void EnsureLoaded()
    {
        var path = ResolvePath();
        if (path == loadedPath) return;
        // What a background save still writes must be on disk before the files change hands.
        Flush();
        if (dirty && loadedPath is not null)
        {
            // The data folder moved under us: keep what was set for the old file.
            Logger.Warning($"Preferences move from '{loadedPath}' to '{path}'; unsaved changes are saved to the old file first.");
            SaveTo(loadedPath);
        }
        values.Clear();
        dirty = false;
        saveBlocked = false;
        loadedPath = path;
        Load(path);
    }

    private static void Load(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return;
            // Nothing to read; a pipe or device of that name would also block a read for ever.
            if (info.Length == 0)
            {
                KeepCorruptFile(path, "empty, or not a regular file");
                return;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Error($"Preferences file '{path}' could not be read: {ex.Message}. Starting with empty preferences; saving is disabled so the file is not overwritten.");
            saveBlocked = true;
            return;
        }
        List<string> skipped;
        try
        {
            skipped = PreferencesFile.Read(bytes, values);
        }
        catch (NewerPreferencesFormatException ex)
        {
            values.Clear();
            saveBlocked = true;
            Logger.Error($"Preferences file '{path}' {ex.Message}; this version cannot read it. Starting with empty preferences; saving is disabled so the file is not overwritten.");
            return;
        }
        catch (FormatException ex)
        {
            values.Clear();
            KeepCorruptFile(path, ex.Message);
            return;
        }
        if (skipped.Count > 0) KeepCopyOfDamagedFile(path, skipped);
    }

    // Some entries could not be read: the good ones are kept, the file as it was is kept beside.
    private static void KeepCopyOfDamagedFile(string path, List<string> skipped)
    {
        var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var what = string.Join("; ", skipped);
        try
        {
            File.Copy(path, aside);
            Logger.Error($"Preferences file '{path}' has entries that cannot be read ({what}); they are dropped, the other entries are kept, and the file as it was is kept as '{aside}'.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            saveBlocked = true;
            Logger.Error($"Preferences file '{path}' has entries that cannot be read ({what}) and no copy could be kept ({ex.Message}); the other entries are used, and saving is disabled so the file is not overwritten.");
        }
    }

    private static void KeepCorruptFile(string path, string reason)
    {
        var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            Logger.Error($"Preferences file '{path}' is corrupt ({reason}); it was kept as '{aside}' and the game starts with empty preferences.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            saveBlocked = true;
            Logger.Error($"Preferences file '{path}' is corrupt ({reason}) and could not be moved aside ({ex.Message}); starting with empty preferences, and saving is disabled so the file is not overwritten.");
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
