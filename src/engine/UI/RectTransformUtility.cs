using System.Numerics;

namespace Engine.UI;

/// <summary>Conversions between screen points and rectangles. Overlay canvases need no camera; the parameter is accepted and ignored.</summary>
public static class RectTransformUtility
{
    /// <summary>The point of the rectangle's plane under <paramref name="screenPoint"/>, in its local space; false when the plane is edge-on.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, object? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Where the view ray through <paramref name="screenPoint"/> meets the rectangle's plane, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, object? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = Vector3.Zero;
        var m = rect.LocalToWorldMatrix;
        var origin = m.Translation;
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        if (!float.IsFinite(normal.X) || MathF.Abs(normal.Z) < 1e-6f) return false;
        // Overlay rays run along z from the screen point.
        var t = Vector3.Dot(origin - new Vector3(screenPoint, 0), normal) / normal.Z;
        worldPoint = new Vector3(screenPoint, t);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, object? camera = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local)) return false;
        var r = rect.Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>A world point as a screen point (overlay canvases: world space is screen pixels).</summary>
    public static Vector2 WorldToScreenPoint(object? camera, Vector3 worldPoint)
    {
        return new Vector2(worldPoint.X, worldPoint.Y);
    }
}
