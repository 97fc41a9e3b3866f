using System.Runtime;
using Engine.Storage;

namespace Klondike.Game;

/// <summary>
/// Precompiled code leaves several hundred methods for the runtime to compile as the game starts
/// (generics over value types, the Lua binding's reflection), one at a time on the threads that need
/// them. The runtime records which ones in the data folder, and on the next start compiles them on a
/// spare core before they are needed. A first run starts from the profile the Release build recorded
/// beside the executable. The runtime ignores what a profile says of assemblies that have changed
/// since, and the profile is rewritten as the game exits, so an update costs at most one slower start.
/// </summary>
internal static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    private static int recording;

    /// <summary>Starts recording (and playing back what an earlier start recorded). Never throws; a run it cannot help starts as before.</summary>
    public static void Start(IReadOnlyList<string> args)
    {
        // A help request or a bad command line has no start to speed up; GameRun reports the error.
        try
        {
            if (CommandLine.Parse(args).Help) return;
            StorageRoots.ApplyCommandLine(args);
        }
        catch (Exception ex) when (ex is CommandLineException or ArgumentException)
        {
            return;
        }
        var folder = StorageRoots.PersistentDataPath;
        if (!StorageRoots.IsPersistentDataAvailable) return;
        SeedFromBuild(Path.Combine(AppContext.BaseDirectory, FileName), Path.Combine(folder, FileName));
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
        recording = 1;
    }

    /// <summary>
    /// The start is over: what it compiled is written now, on a pool thread, instead of as the game
    /// exits (the runtime's default), and what the player does later is not recorded as start-up.
    /// </summary>
    public static void Stop()
    {
        if (Interlocked.Exchange(ref recording, 0) == 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ => ProfileOptimization.StartProfile(null), null);
    }

    /// <summary>
    /// Copies the build's profile when the data folder has none, or only one older than the build's
    /// (written by an earlier version of the game).
    /// </summary>
    internal static void SeedFromBuild(string shipped, string kept)
    {
        try
        {
            if (!File.Exists(shipped)) return;
            if (File.Exists(kept) && File.GetLastWriteTimeUtc(kept) >= File.GetLastWriteTimeUtc(shipped)) return;
            File.Copy(shipped, kept, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only the speed of this start depends on it.
        }
    }
}
