using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Clips the graphics below it to its rectangle (its screen-aligned bounds), for drawing and ray casts.</summary>
public sealed class RectMask2D : UIBehaviour
{
    private readonly Vector3[] corners = new Vector3[4];

    /// <summary>The clip rectangle in screen pixels.</summary>
    public Rect CanvasRect
    {
        get
        {
            if (RectTransform is not { } rt) return default;
            rt.GetWorldCorners(corners);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var c in corners)
            {
                min = Vector2.Min(min, new Vector2(c.X, c.Y));
                max = Vector2.Max(max, new Vector2(c.X, c.Y));
            }
            return Rect.MinMax(min.X, min.Y, max.X, max.Y);
        }
    }

    protected internal override void OnEnable() => CanvasRenderQueue.MarkDirty();

    protected internal override void OnDisable() => CanvasRenderQueue.MarkDirty();

    internal static Rect Intersect(Rect a, Rect b)
    {
        var xMin = MathF.Max(a.XMin, b.XMin);
        var yMin = MathF.Max(a.YMin, b.YMin);
        var xMax = MathF.Max(xMin, MathF.Min(a.XMax, b.XMax));
        var yMax = MathF.Max(yMin, MathF.Min(a.YMax, b.YMax));
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }
}
