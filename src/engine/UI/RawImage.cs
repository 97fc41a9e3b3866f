using Engine.Core;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>Draws a texture (or a part of it given by <see cref="UVRect"/>) over the rectangle.</summary>
public class RawImage : Graphic
{
    private Texture2D? texture;
    private Rect uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture
    {
        get => texture;
        set { if (texture == value) return; texture = value; SetVerticesDirty(); }
    }

    public Rect UVRect
    {
        get => uvRect;
        set { if (uvRect == value) return; uvRect = value; SetVerticesDirty(); }
    }

    public override Texture2D? MainTexture => texture;

    public override void SetNativeSize()
    {
        if (texture is null || RectTransform is not { } rt) return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new System.Numerics.Vector2(texture.Width * uvRect.Width, texture.Height * uvRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        vh.AddRect(r.Min, r.Max, uvRect.Min, uvRect.Max, Color);
    }
}
