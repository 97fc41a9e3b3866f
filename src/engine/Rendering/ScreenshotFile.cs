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
        try
        {
            Storage.AtomicFile.WriteAllBytes(path, ImageConversion.EncodeToPNG(picture));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Logger.Error($"Could not save the screenshot to '{path}': {ex.Message}");
            return false;
        }
    }
}
