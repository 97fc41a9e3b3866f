using Engine.Graphics;

namespace Engine.Rendering;

/// <summary>
/// A texture that cameras draw into. It is kept in memory and filled by the
/// <see cref="SoftwareRasterizer"/> each frame a camera targets it; being a texture, it can be
/// shown by any sprite or UI image, and its pixels read like any other texture's.
/// </summary>
public sealed class RenderTexture : Texture2D
{
    public RenderTexture(int width, int height) : base(width, height)
    {
        Name = "RenderTexture";
    }

    /// <summary>How many frames a camera has drawn into it.</summary>
    public int FramesRendered { get; private set; }

    /// <summary>Draws <paramref name="list"/> into the texture (clearing it first) and publishes the result.</summary>
    public void RenderFrom(RenderList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (IsDestroyed) return;
        SoftwareRasterizer.Draw(list, this);
        Publish();
    }

    internal void Publish()
    {
        FramesRendered++;
        Apply();
    }

    /// <summary>Fills the texture with one colour and publishes it.</summary>
    public void Clear(Core.Color color)
    {
        if (IsDestroyed) return;
        SoftwareRasterizer.Fill(this, color);
        Apply();
    }
}
