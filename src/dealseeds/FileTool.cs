using System.Text;

namespace Decklore;

public static class FileTool
{
    internal static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes the text as UTF-8 without a byte-order mark, replacing the file in one move.</summary>
    public static void SaveFile(string fliePath, string data)
    {
        CreateFolderOf(fliePath);
        // A temporary file first, so a failed write never leaves half a file where a good one was.
        string temp = fliePath + ".tmp";
        File.WriteAllText(temp, data, Utf8NoBom);
        File.Move(temp, fliePath, overwrite: true);
    }

    public static string ReadFile(string fliePath) => File.Exists(fliePath) ? File.ReadAllText(fliePath, Encoding.UTF8) : "";

    public static void CopyFile(string source, string dest)
    {
        CreateFolderOf(dest);
        string temp = dest + ".tmp";
        File.Copy(source, temp, overwrite: true);
        File.Move(temp, dest, overwrite: true);
    }

    public static void DeleteFile(string fliePath)
    {
        if (File.Exists(fliePath))
            File.Delete(fliePath);
    }

    internal static void CreateFolderOf(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
    }
}
