using Engine.Core;
using Engine.Graphics;

namespace Engine.Rendering;

/// <summary>Saves pictures as PNG files for screenshots: written to a temporary file beside the target, then moved over it.</summary>
public static class ScreenshotFile
{
    /// <summary>Writes <paramref name="picture"/> to <paramref name="path"/>; false (with a log line) when the file cannot be written.</summary>
    public static bool Write(Texture2D picture, string path)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentException.ThrowIfNullOrEmpty(path);
        string? temporary = null;
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            temporary = full + ".tmp";
            File.WriteAllBytes(temporary, ImageConversion.EncodeToPNG(picture));
            File.Move(temporary, full, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Logger.Error($"Could not save the screenshot to '{path}': {ex.Message}");
            if (temporary is not null)
            {
                try { File.Delete(temporary); }
                catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            }
            return false;
        }
    }
}
