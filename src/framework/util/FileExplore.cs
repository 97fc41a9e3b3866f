using System.Text;

namespace Zor;

/// <summary>File and folder shortcuts for the host and the scripts.</summary>
public static class FileExplore
{
    /// <summary>Writes the text as UTF-8, replacing the file; the old file stays whole until the new one is complete.</summary>
    public static void SaveFile(string filePath, string data)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(data);
        WriteReplacing(filePath, stream =>
        {
            var bytes = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(data);
            stream.Write(bytes);
        });
    }

    /// <summary>The whole file as text, or null when it does not exist.</summary>
    public static string? ReadFile(string filePath) => File.Exists(filePath) ? File.ReadAllText(filePath) : null;

    public static bool isDirExist(string dirPath) => Directory.Exists(dirPath);

    public static bool isFileExist(string filePath) => File.Exists(filePath);

    /// <summary>
    /// Deletes the folder with everything in it. Refuses a root, the user's home folder and any folder
    /// that holds it. Links inside are removed, not followed.
    /// </summary>
    public static void deleteDir(string dirPath)
    {
        var full = CheckDeletable(dirPath, nameof(deleteDir));
        if (Directory.Exists(full))
            Directory.Delete(full, recursive: true);
    }

    /// <summary>Makes the folder exist and be empty, deleting what it held (same limits as <see cref="deleteDir"/>).</summary>
    public static void createDir(string dirPath)
    {
        var full = CheckDeletable(dirPath, nameof(createDir));
        if (Directory.Exists(full))
            Directory.Delete(full, recursive: true);
        Directory.CreateDirectory(full);
    }

    /// <summary>Full paths of the folder's files (of all sub-folders too with <paramref name="recurse"/>), sorted; null for a missing folder.</summary>
    public static string[]? getFiles(string dir, bool recurse)
    {
        if (!Directory.Exists(dir))
            return null;
        var files = Directory.GetFiles(Path.GetFullPath(dir), "*", Option(recurse));
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>Full paths of the folder's sub-folders (all levels with <paramref name="recurse"/>), sorted; null for a missing folder.</summary>
    public static string[]? GetDirs(string dir, bool recurse)
    {
        if (!Directory.Exists(dir))
            return null;
        var dirs = Directory.GetDirectories(Path.GetFullPath(dir), "*", Option(recurse));
        Array.Sort(dirs, StringComparer.Ordinal);
        return dirs;
    }

    /// <summary>
    /// Writes through a temporary file beside the target and moves it over the target in one step,
    /// so a failed write leaves the previous file as it was.
    /// </summary>
    internal static void WriteReplacing(string filePath, Action<Stream> write) => Engine.Storage.AtomicFile.Write(filePath, write);

    private static SearchOption Option(bool recurse) => recurse ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly;

    private static string CheckDeletable(string dirPath, string operation)
    {
        if (string.IsNullOrWhiteSpace(dirPath))
            throw new ArgumentException($"{nameof(FileExplore)}.{operation} needs a folder path, but got an empty one.", nameof(dirPath));
        var full = Trim(Path.GetFullPath(dirPath));
        if (string.Equals(full, Trim(Path.GetPathRoot(full) ?? full), PathComparison))
            throw new InvalidOperationException(
                $"{nameof(FileExplore)}.{operation} refuses \"{dirPath}\": it is the root of a drive. Give a folder inside it.");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home))
        {
            var homeFull = Trim(Path.GetFullPath(home));
            if (string.Equals(full, homeFull, PathComparison) || homeFull.StartsWith(full + Path.DirectorySeparatorChar, PathComparison))
                throw new InvalidOperationException(
                    $"{nameof(FileExplore)}.{operation} refuses \"{dirPath}\": it is or holds the user's home folder. Give a folder inside it.");
        }
        return full;
    }

    private static string Trim(string path)
    {
        var root = Path.GetPathRoot(path) ?? string.Empty;
        return path.Length > root.Length ? Path.TrimEndingDirectorySeparator(path) : path;
    }

    // Ignoring case refuses a little more on case-sensitive file systems, never less anywhere.
    private const StringComparison PathComparison = StringComparison.OrdinalIgnoreCase;
}
