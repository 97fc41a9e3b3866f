using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Testing;

/// <summary>How tests and benchmarks place UI objects in a scene they build.</summary>
public static class TestLayout
{
    /// <summary>A rectangle anchored at the parent's bottom-left with its bottom-left corner at <paramref name="min"/>.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 min, Vector2 size)
    {
        var go = new GameObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = min;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>Such a rectangle carrying one component.</summary>
    public static T Place<T>(string name, Transform parent, Vector2 min, Vector2 size) where T : Component, new() =>
        Rect(name, parent, min, size).GameObject.AddComponent<T>();
}
