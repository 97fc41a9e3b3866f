using System.Runtime.InteropServices;

namespace Engine.Storage;

/// <summary>
/// Makes a folder's entries durable after a file was moved into it: on POSIX systems a rename
/// lives in the folder, which needs its own fsync. On Windows the file system journals the
/// rename itself, so there is nothing to do there.
/// </summary>
internal static partial class FolderSync
{
    /// <summary>True when the folder's entries were synced (or need no sync on this system).</summary>
    public static bool Sync(string folder)
    {
        if (OperatingSystem.IsWindows()) return true;
        var fd = Open(folder, 0); // O_RDONLY: enough to fsync a folder on Linux and macOS
        if (fd < 0) return false;
        try { return Fsync(fd) == 0; }
        finally { Close(fd); }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
