using System.Text;
using Engine.Storage;

namespace Decklore;

public static class FileTool
{
    /// <summary>Writes the text as UTF-8 without a byte-order mark, replacing the file in one move.</summary>
    public static void SaveFile(string fliePath, string data) => AtomicFile.WriteAllText(fliePath, data);

    public static string ReadFile(string fliePath) => File.Exists(fliePath) ? File.ReadAllText(fliePath, Encoding.UTF8) : "";

    /// <summary>Copies through a temporary file, so a failed copy never leaves half a file at the destination.</summary>
    public static void CopyFile(string source, string dest) => AtomicFile.Copy(source, dest);

    public static void DeleteFile(string fliePath)
    {
        if (File.Exists(fliePath))
            File.Delete(fliePath);
    }
}
