using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.UI;

namespace Zor;

/// <summary>
/// What the scripts' UI helpers do most, as one host call each: every step from Lua into the host
/// costs a member look-up and a reflection call, and placing a rectangle from Lua takes eleven of
/// them (five vectors, five setters and the transform). A table of 52 cards is built and laid out
/// with a tenth of the crossings, which a player feels at start and after a restart.
/// <paramref name="parent"/> arguments are a game object or any component on one.
/// </summary>
public static class UiTools
{
    /// <summary>A new object with a rectangle, under <paramref name="parent"/> (local placement kept).</summary>
    public static GameObject Child(object parent, string name)
    {
        var go = new GameObject(name, rectTransform: true);
        go.Transform.SetParent(TransformOf(parent), false);
        return go;
    }

    /// <summary>A child object with an image showing <paramref name="sprite"/> (none: its colour).</summary>
    public static Image Image(object parent, string name, Sprite? sprite)
    {
        var image = Child(parent, name).AddComponent<Image>();
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A child object with a centred text.</summary>
    public static Text Text(object parent, string name, Font? font, int size, Color color, string value)
    {
        var text = Child(parent, name).AddComponent<Text>();
        text.Font = font;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = color;
        text.Value = value;
        return text;
    }

    /// <summary>Anchors the rectangle at (ax, ay) of its parent, centred at (x, y) from there, of the given size.</summary>
    public static void Place(Component component, float ax, float ay, float x, float y, float width, float height)
    {
        var rt = RectOf(component);
        rt.AnchorMin = new Vector2(ax, ay);
        rt.AnchorMax = new Vector2(ax, ay);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(width, height);
    }

    /// <summary>The rectangle at (x, y) pixels from its parent's top-left corner, y downwards, pivot at its centre.</summary>
    public static void PlaceTopLeft(Component component, float x, float y, float width, float height)
    {
        var rt = RectOf(component);
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(x + width / 2, -(y + height / 2));
        rt.SizeDelta = new Vector2(width, height);
    }

    /// <summary>Stretches the rectangle over its whole parent, inset by the given margins.</summary>
    public static void Fill(Component component, float left, float top, float right, float bottom)
    {
        var rt = RectOf(component);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.OffsetMin = new Vector2(left, bottom);
        rt.OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>Moves the rectangle's anchored position to (x, y).</summary>
    public static void MoveTo(Component component, float x, float y) => RectOf(component).AnchoredPosition = new Vector2(x, y);

    /// <summary>Sets the rectangle's size.</summary>
    public static void Resize(Component component, float width, float height) => RectOf(component).SizeDelta = new Vector2(width, height);

    /// <summary>At (x, y), at its own size and upright: where a card comes to rest.</summary>
    public static void Settle(Component component, float x, float y)
    {
        var rt = RectOf(component);
        rt.AnchoredPosition = new Vector2(x, y);
        rt.LocalScale = Vector3.One;
        rt.LocalRotationZ = 0;
    }

    /// <summary>Back to its own size (a scale tween stopped half way).</summary>
    public static void ResetScale(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        component.Transform.LocalScale = Vector3.One;
    }

    /// <summary>Shows <paramref name="sprite"/> tinted with <paramref name="color"/>.</summary>
    public static void Show(Image image, Sprite? sprite, Color color)
    {
        ArgumentNullException.ThrowIfNull(image);
        image.Sprite = sprite;
        image.Color = color;
    }

    private static Transform TransformOf(object parent) => parent switch
    {
        GameObject go => go.Transform,
        Component c => c.Transform,
        null => throw new ArgumentNullException(nameof(parent), "A UI object needs a parent: a game object or a component on one."),
        _ => throw new ArgumentException($"A UI parent is a game object or a component, not a {parent.GetType().Name}.", nameof(parent)),
    };

    private static RectTransform RectOf(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.Transform as RectTransform
            ?? throw new ArgumentException($"'{component.GameObject.Name}' has no rectangle to place: make it with a rect transform (a UI child).", nameof(component));
    }
}
