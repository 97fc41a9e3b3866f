using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A minimal immediate-mode GUI for debug overlays (a frame-rate label): call it from OnGUI.
/// Rectangles are in screen pixels from the TOP-left, y down. What one frame's OnGUI draws is
/// shown over everything in the next frame (OnGUI runs after that frame was handed to the
/// backend). <see cref="Button"/> answers true in the frame the pointer is released over it.
/// </summary>
public static class GUI
{
    /// <summary>Above every canvas.</summary>
    public const int RenderOrder = 100_000;

    private static readonly List<DrawCommand> recorded = [];
    private static int recordedFrame = -1;
    private static bool registered;
    private static readonly Action<RenderList> producer = Draw;

    /// <summary>The font of labels and buttons; without one, text is not drawn.</summary>
    public static Font? Font { get; set; }

    public static int FontSize { get; set; } = 14;

    /// <summary>Tint of everything drawn next.</summary>
    public static Color Color { get; set; } = Color.White;

    public static Color BoxColor { get; set; } = new(0f, 0f, 0f, 0.6f);

    public static void Label(Rect position, string text) => DrawText(position, text, TextAnchor.UpperLeft);

    public static void Box(Rect position, string text = "")
    {
        Record(Quad(position, BoxColor * Color));
        if (text.Length > 0) DrawText(position, text, TextAnchor.UpperCenter);
    }

    /// <summary>Draws a button; true in the frame a left click is released inside it.</summary>
    public static bool Button(Rect position, string text)
    {
        var pointer = Input.PointerPosition;
        var topDown = new Vector2(pointer.X, Screen.Height - pointer.Y);
        var inside = position.Contains(topDown);
        var held = inside && Input.GetPointerButton(PointerButton.Left);
        var fill = held ? new Color(0.35f, 0.35f, 0.35f, 0.9f) : inside ? new Color(0.25f, 0.25f, 0.25f, 0.9f) : new Color(0.15f, 0.15f, 0.15f, 0.9f);
        Record(Quad(position, fill * Color));
        DrawText(position, text, TextAnchor.MiddleCenter);
        return inside && Input.GetPointerButtonUp(PointerButton.Left);
    }

    internal static void Clear()
    {
        recorded.Clear();
        recordedFrame = -1;
        if (registered) FrameRenderer.RemoveProducer(producer);
        registered = false;
        Font = null;
        FontSize = 14;
        Color = Color.White;
    }

    private static void DrawText(Rect position, string text, TextAnchor anchor)
    {
        ArgumentNullException.ThrowIfNull(text);
        CheckInOnGui();
        if (Font is not { IsDestroyed: false } font || text.Length == 0) return;
        var layout = TextGenerator.Layout(font, text, new TextSettings(FontSize, position.Size, anchor, 1f, HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow));
        if (layout.Glyphs.Count == 0) return;
        var atlasW = (float)font.Atlas.Width;
        var atlasH = (float)font.Atlas.Height;
        var topLeft = new Vector2(position.X, Screen.Height - position.Y);
        Color32 color = Color;
        var vertices = new Vertex[layout.Glyphs.Count * 4];
        var indices = new int[layout.Glyphs.Count * 6];
        for (var i = 0; i < layout.Glyphs.Count; i++)
        {
            var g = layout.Glyphs[i];
            var min = topLeft + g.Min;
            var max = topLeft + g.Max;
            var u0 = g.Glyph.AtlasX / atlasW;
            var v0 = g.Glyph.AtlasY / atlasH;
            var u1 = (g.Glyph.AtlasX + g.Glyph.Width) / atlasW;
            var v1 = (g.Glyph.AtlasY + g.Glyph.Height) / atlasH;
            vertices[i * 4] = new Vertex(min, new Vector2(u0, v0), color);
            vertices[i * 4 + 1] = new Vertex(new Vector2(min.X, max.Y), new Vector2(u0, v1), color);
            vertices[i * 4 + 2] = new Vertex(max, new Vector2(u1, v1), color);
            vertices[i * 4 + 3] = new Vertex(new Vector2(max.X, min.Y), new Vector2(u1, v0), color);
            int[] quad = [0, 1, 2, 2, 3, 0];
            for (var k = 0; k < 6; k++) indices[i * 6 + k] = i * 4 + quad[k];
        }
        Record(new DrawCommand { Texture = font.Atlas, Vertices = vertices, Indices = indices, Source = "GUI" });
    }

    private static DrawCommand Quad(Rect position, Color color)
    {
        CheckInOnGui();
        var bottom = Screen.Height - position.YMax;
        var top = Screen.Height - position.Y;
        Color32 c = color;
        return new DrawCommand
        {
            Vertices =
            [
                new Vertex(new Vector2(position.XMin, bottom), Vector2.Zero, c),
                new Vertex(new Vector2(position.XMin, top), Vector2.UnitY, c),
                new Vertex(new Vector2(position.XMax, top), Vector2.One, c),
                new Vertex(new Vector2(position.XMax, bottom), Vector2.UnitX, c),
            ],
            Indices = [0, 1, 2, 2, 3, 0],
            Source = "GUI",
        };
    }

    private static void Record(DrawCommand command)
    {
        if (recordedFrame != Time.FrameCount)
        {
            recorded.Clear();
            recordedFrame = Time.FrameCount;
        }
        recorded.Add(command);
        if (!registered)
        {
            FrameRenderer.AddProducer(RenderOrder, producer);
            registered = true;
        }
    }

    private static void Draw(RenderList list)
    {
        // Drawn in the frame after the OnGUI pass that recorded it.
        if (recordedFrame != Time.FrameCount - 1) return;
        list.Commands.AddRange(recorded);
    }

    private static void CheckInOnGui()
    {
        if (GuiEvent.Current is null)
            throw new InvalidOperationException("GUI calls draw only inside OnGUI; call them from a behaviour's OnGUI.");
    }
}
