using Engine.Core;
using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Engine.Graphics;

/// <summary>
/// PNG and JPEG decoding into textures and PNG encoding out of them. Image files store the
/// top row first while textures keep the bottom row first, so rows are flipped both ways.
/// </summary>
public static class ImageConversion
{
    // The decoder keeps a little global state; one decode at a time keeps worker threads apart.
    private static readonly object DecodeGate = new();

    /// <summary>
    /// Replaces the texture's size and pixels with the decoded image (PNG or JPEG) and applies it.
    /// Undecodable data logs an error and returns false; the texture is then unchanged.
    /// </summary>
    public static bool LoadImage(Texture2D texture, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(data);
        var image = TryDecode(data, out var error);
        if (image is null)
        {
            Logger.Error($"{nameof(LoadImage)}: the {data.Length} bytes given for texture '{texture.Name}' are not a readable PNG or JPEG image ({error}); the texture is unchanged.");
            return false;
        }
        texture.Reinitialize(image.Width, image.Height, image.Rgba);
        texture.Apply();
        return true;
    }

    /// <summary>The texture as PNG bytes (8-bit RGBA).</summary>
    public static byte[] EncodeToPNG(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.IsDestroyed) throw new InvalidOperationException($"{nameof(EncodeToPNG)}: texture '{texture.Name}' was destroyed.");
        var topFirst = FlipRows(texture.RawPixels, texture.Width, texture.Height);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(topFirst, texture.Width, texture.Height, WriteComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Decodes to RGBA with the bottom row first; null with a reason when the data is not an image. Safe on any thread.</summary>
    internal static DecodedImage? TryDecode(byte[] data, out string error)
    {
        error = string.Empty;
        if (data.Length == 0)
        {
            error = "no data";
            return null;
        }
        // The usual shipped PNG decodes without the general decoder's lock.
        if (PngReader.TryDecode(data) is { } fast) return fast;
        ImageResult result;
        try
        {
            lock (DecodeGate) result = ImageResult.FromMemory(data, ReadComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            error = ex.Message;
            return null;
        }
        if (result is null || result.Width <= 0 || result.Height <= 0 || result.Data is null || result.Data.Length < result.Width * result.Height * 4)
        {
            error = "decoder returned no pixels";
            return null;
        }
        return new DecodedImage(result.Width, result.Height, FlipRows(result.Data, result.Width, result.Height));
    }

    private static byte[] FlipRows(byte[] rgba, int width, int height)
    {
        var stride = width * 4;
        var flipped = new byte[stride * height];
        for (var y = 0; y < height; y++) Buffer.BlockCopy(rgba, y * stride, flipped, (height - 1 - y) * stride, stride);
        return flipped;
    }
}

internal sealed record DecodedImage(int Width, int Height, byte[] Rgba);
