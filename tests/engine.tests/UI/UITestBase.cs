using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless world with a screen-sized canvas, an event system and helpers to place UI.</summary>
public abstract class UITestBase : EngineTestBase
{
    protected UITestBase()
    {
        var go = new GameObject("Canvas", rectTransform: true, typeof(Canvas), typeof(GraphicRaycaster));
        Canvas = go.GetComponent<Canvas>()!;
        EventSystem = new GameObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>()!;
    }

    protected Canvas Canvas { get; }

    protected EventSystem EventSystem { get; }

    /// <summary>An image anchored at the parent's bottom-left with its bottom-left corner at <paramref name="min"/>.</summary>
    protected static T Place<T>(string name, Transform parent, Vector2 min, Vector2 size) where T : Component, new() =>
        Engine.Testing.TestLayout.Place<T>(name, parent, min, size);

    protected Image PlaceImage(string name, Vector2 min, Vector2 size, Transform? parent = null) =>
        Place<Image>(name, parent ?? Canvas.Transform, min, size);

    protected void Click(Vector2 at)
    {
        Backend.MovePointer(at);
        Backend.PressPointer(at);
        Backend.ReleasePointer(at);
        Step(3);
    }
}
