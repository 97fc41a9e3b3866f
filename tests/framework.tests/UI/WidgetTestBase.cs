using System.Numerics;
using Engine.Core;
using Engine.UI;
using Zor.Tests.Resources;

namespace Zor.Tests.UI;

/// <summary>A fresh headless world with a screen-sized canvas (one unit a pixel), an event system and pointer helpers.</summary>
public abstract class WidgetTestBase : ResourceTestBase
{
    protected WidgetTestBase()
    {
        AniButton.IsClick = false;
        AniButton.DefaultSound = string.Empty;
        var go = new GameObject("Canvas", rectTransform: true, typeof(Canvas), typeof(GraphicRaycaster));
        Canvas = go.GetComponent<Canvas>()!;
        EventSystem = new GameObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>()!;
    }

    protected Canvas Canvas { get; }

    protected EventSystem EventSystem { get; }

    /// <summary>A rectangle anchored at the parent's bottom-left with its bottom-left corner at <paramref name="min"/>.</summary>
    protected static RectTransform Rect(string name, Transform parent, Vector2 min, Vector2 size) =>
        Engine.Testing.TestLayout.Rect(name, parent, min, size);

    /// <summary>A rectangle that the pointer hits (an image).</summary>
    protected static RectTransform Hit(string name, Transform parent, Vector2 min, Vector2 size)
    {
        var rt = Rect(name, parent, min, size);
        rt.GameObject.AddComponent<Image>();
        return rt;
    }

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> even frames to <paramref name="to"/>, optionally release.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps = 4, bool release = true)
    {
        Backend.MovePointer(from);
        Backend.PressPointer(from);
        for (var i = 1; i <= steps; i++) Backend.MovePointer(Vector2.Lerp(from, to, i / (float)steps));
        if (release) Backend.ReleasePointer(to);
        Step(steps + (release ? 3 : 2));
    }

    protected void Tap(Vector2 at)
    {
        Backend.MovePointer(at);
        Backend.PressPointer(at);
        Backend.ReleasePointer(at);
        Step(3);
    }
}
