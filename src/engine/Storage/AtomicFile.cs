using System.Text;

namespace Engine.Storage;

/// <summary>
/// Writes that replace a file whole: the new content goes to a temporary file beside the target,
/// which then replaces the target in one move. The temporary file is flushed to the disk before
/// the move and the folder is synced after it, so a power cut leaves the old file or the new one.
/// A failed write leaves the old file as it was and no temporary file behind.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Runs after each committed write with the file and whether its folder was synced; tests watch it.</summary>
    internal static Action<string, bool>? Committed;

    /// <summary>Replaces <paramref name="path"/> with what <paramref name="write"/> writes; creates missing folders.</summary>
    public static void Write(string path, Action<Stream> write) => Write(path, write, beforeCommit: null);

    /// <summary>
    /// As <see cref="Write(string, Action{Stream})"/>; <paramref name="beforeCommit"/> runs with the
    /// temporary file's path after it is written and before it replaces the target.
    /// </summary>
    internal static void Write(string path, Action<Stream> write, Action<string>? beforeCommit)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(write);
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
        // A unique name, so two writers of the same file never share a temporary file.
        var temp = full + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            beforeCommit?.Invoke(temp);
            File.Move(temp, full, overwrite: true);
            var synced = FolderSync.Sync(Path.GetDirectoryName(full)!);
            Committed?.Invoke(full, synced);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(path, stream => stream.Write(bytes));
    }

    /// <summary>Replaces the file with the text as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(path, Utf8NoBom.GetBytes(text));
    }

    /// <summary>Copies <paramref name="source"/> over <paramref name="destination"/> in one move.</summary>
    public static void Copy(string source, string destination)
    {
        ArgumentException.ThrowIfNullOrEmpty(source);
        using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read);
        Write(destination, output => input.CopyTo(output));
    }
}
