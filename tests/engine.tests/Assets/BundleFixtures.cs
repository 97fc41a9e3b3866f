using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>Bundles written to a temporary folder for one test class.</summary>
internal sealed class BundleFolder : IDisposable
{
    public BundleFolder() => Directory.CreateDirectory(Root);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "engine-bundles-" + Guid.NewGuid().ToString("N"));

    public string PathOf(string file) => Path.Combine(Root, file);

    public string Write(AssetBundleWriter writer, string? file = null)
    {
        var path = PathOf(file ?? writer.BundleName + ".ab");
        writer.Save(path);
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    /// <summary>A PNG of the given size whose TOP row is red and the rest blue.</summary>
    public static byte[] RedTopPng(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var i = (y * width + x) * 4;
            var top = y == 0; // PNG rows run top to bottom
            rgba[i] = (byte)(top ? 255 : 0);
            rgba[i + 2] = (byte)(top ? 0 : 255);
            rgba[i + 3] = 255;
        }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
