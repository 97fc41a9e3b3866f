using System.Numerics;
using Engine.Core;
using Engine.Graphics;

namespace Engine.Rendering;

/// <summary>
/// Draws a <see cref="Graphics.Sprite"/> in the world at its transform: the sprite's pivot sits on
/// the object's position and one world unit is <see cref="Sprite.PixelsPerUnit"/> of its pixels.
/// Flipping mirrors the picture about the pivot.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>Tint multiplied with the sprite's pixels.</summary>
    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    protected override bool HasContent => Sprite is { IsDestroyed: false, Texture.IsDestroyed: false };

    public override Rect Bounds
    {
        get
        {
            if (Sprite is not { } sprite) return new Rect(Transform.Position.X, Transform.Position.Y, 0, 0);
            Span<Vector2> corners = stackalloc Vector2[4];
            LocalCorners(sprite, FlipX, FlipY, corners);
            var m = Transform.LocalToWorldMatrix;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var c in corners)
            {
                var w = Vector2.Transform(c, m);
                x0 = MathF.Min(x0, w.X);
                y0 = MathF.Min(y0, w.Y);
                x1 = MathF.Max(x1, w.X);
                y1 = MathF.Max(y1, w.Y);
            }
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    internal override void Emit(RenderList list, in Matrix4x4 worldToScreen, Rect? clip)
    {
        var sprite = Sprite!;
        Span<Vector2> corners = stackalloc Vector2[4];
        LocalCorners(sprite, FlipX, FlipY, corners);
        var m = Transform.LocalToWorldMatrix * worldToScreen;
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(new Vector3(corners[i], 0f), m);
            corners[i] = new Vector2(p.X, p.Y);
        }

        list.AddQuad(sprite.Texture, corners, sprite.UV, Color, GameObject.Name, clip);
    }

    // Bottom-left, top-left, top-right, bottom-right of the picture in local units, the pivot at
    // the origin; a flip mirrors the corners about the pivot so the texture follows them.
    private static void LocalCorners(Sprite sprite, bool flipX, bool flipY, Span<Vector2> corners)
    {
        var size = sprite.WorldSize;
        var x0 = -sprite.Pivot.X * size.X;
        var y0 = -sprite.Pivot.Y * size.Y;
        var x1 = x0 + size.X;
        var y1 = y0 + size.Y;
        if (flipX) (x0, x1) = (-x0, -x1);
        if (flipY) (y0, y1) = (-y0, -y1);
        corners[0] = new Vector2(x0, y0);
        corners[1] = new Vector2(x0, y1);
        corners[2] = new Vector2(x1, y1);
        corners[3] = new Vector2(x1, y0);
    }
}
