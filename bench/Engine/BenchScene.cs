using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Klondike.Bench.Engine;

/// <summary>Scene building shared by the drawing benches.</summary>
internal static class BenchScene
{
    /// <summary>A UI object of one component, placed by its bottom-left corner in its parent.</summary>
    public static T Place<T>(string name, Transform parent, Vector2 min, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = min;
        rt.SizeDelta = size;
        return go.AddComponent<T>();
    }
}
