using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A small immediate-mode GUI for debug panels: call it from OnGUI. Rectangles are in screen
/// pixels from the TOP-left, y down. What one frame's OnGUI draws is shown over everything in
/// the next frame (OnGUI runs after that frame was handed to the backend). Buttons answer true
/// in the frame the left button is released over them; text fields take typed text while
/// focused (a click focuses them).
/// </summary>
public static class GUI
{
    /// <summary>Above every canvas.</summary>
    public const int RenderOrder = 100_000;

    private static readonly List<DrawCommand> recorded = [];
    private static readonly Action<RenderList> producer = Draw;
    private static readonly Dictionary<int, Rect> windows = [];
    private static readonly Stack<Vector2> origins = new();
    private static readonly Stack<Rect> clips = new();
    private static int recordedFrame = -1;
    private static int controlFrame = -1;
    private static int nextControl;
    private static int focusedControl = -1;
    private static bool registered;
    private static int? currentWindow;
    private static int? draggedWindow;
    private static int pointerFrame = -1;
    private static Vector2 previousPointer;
    private static Vector2 currentPointer;

    /// <summary>The font of every text; without one, text is not drawn.</summary>
    public static Font? Font { get; set; }

    public static int FontSize { get; set; } = 14;

    /// <summary>Tint of everything drawn next.</summary>
    public static Color Color { get; set; } = Color.White;

    public static void Label(Rect position, string text) => Label(position, text, GUIStyle.Label);

    public static void Label(Rect position, string text, GUIStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        var r = Place(position);
        Background(r, style.Background);
        DrawText(r, text, style);
    }

    public static void Box(Rect position, string text = "") => Box(position, text, GUIStyle.Box);

    public static void Box(Rect position, string text, GUIStyle style) => Label(position, text, style);

    /// <summary>Draws a button; true in the frame a left click is released inside it.</summary>
    public static bool Button(Rect position, string text) => Button(position, text, GUIStyle.Button);

    public static bool Button(Rect position, string text, GUIStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        var r = Place(position);
        NextControl();
        var inside = PointerInside(r);
        DrawButton(r, text, style, inside, inside && Input.GetPointerButton(PointerButton.Left));
        return inside && Input.GetPointerButtonUp(PointerButton.Left);
    }

    /// <summary>True every frame the left button is held inside it.</summary>
    public static bool RepeatButton(Rect position, string text)
    {
        var r = Place(position);
        NextControl();
        var inside = PointerInside(r);
        var held = inside && Input.GetPointerButton(PointerButton.Left);
        DrawButton(r, text, GUIStyle.Button, inside, held);
        return held;
    }

    public static bool Toggle(Rect position, bool value, string text)
    {
        var r = Place(position);
        NextControl();
        var inside = PointerInside(r);
        if (inside && Input.GetPointerButtonUp(PointerButton.Left)) value = !value;
        var box = new Rect(r.X, r.Y + (r.Height - 14) / 2f, 14, 14);
        Background(box, new Color(0.1f, 0.1f, 0.1f, 0.9f));
        if (value) Background(new Rect(box.X + 3, box.Y + 3, 8, 8), new Color(0.9f, 0.9f, 0.9f, 1f));
        DrawText(new Rect(r.X + 18, r.Y, Math.Max(0, r.Width - 18), r.Height), text, new GUIStyle { Alignment = TextAnchor.MiddleLeft });
        return value;
    }

    /// <summary>An editable line; returns the text with this frame's typing applied while focused.</summary>
    public static string TextField(Rect position, string text) => EditText(position, text, multiline: false, mask: null);

    public static string TextArea(Rect position, string text) => EditText(position, text, multiline: true, mask: null);

    public static string PasswordField(Rect position, string password, char maskChar) => EditText(position, password, multiline: false, mask: maskChar);

    /// <summary>A grid of buttons; returns the index clicked this frame, else <paramref name="selected"/>.</summary>
    public static int SelectionGrid(Rect position, int selected, string[] texts, int xCount)
    {
        ArgumentNullException.ThrowIfNull(texts);
        if (texts.Length == 0) return selected;
        xCount = Math.Max(1, xCount);
        var rows = (texts.Length + xCount - 1) / xCount;
        var w = position.Width / xCount;
        var h = position.Height / rows;
        for (var i = 0; i < texts.Length; i++)
        {
            var cell = new Rect(position.X + (i % xCount) * w, position.Y + (i / xCount) * h, w, h);
            var style = GUIStyle.Button;
            if (i == selected) style.Background = new Color(0.35f, 0.35f, 0.5f, 0.95f);
            if (Button(cell, texts[i], style)) selected = i;
        }
        return selected;
    }

    public static int Toolbar(Rect position, int selected, string[] texts) => SelectionGrid(position, selected, texts, Math.Max(1, texts?.Length ?? 1));

    /// <summary>A titled panel whose contents <paramref name="func"/> draws in its own coordinates; returns where the window is (it moves with <see cref="DragWindow"/>).</summary>
    public static Rect Window(int id, Rect clientRect, Action<int> func, string text)
    {
        ArgumentNullException.ThrowIfNull(func);
        if (!windows.TryGetValue(id, out var rect) || rect.Size != clientRect.Size) rect = clientRect;
        windows[id] = rect;
        Label(rect, text, GUIStyle.Box);
        origins.Push(new Vector2(rect.X, rect.Y) + Origin());
        currentWindow = id;
        try { func(id); }
        finally
        {
            origins.Pop();
            currentWindow = null;
        }
        return windows[id];
    }

    /// <summary>Inside a window: pressing in <paramref name="position"/> (window coordinates) and dragging moves the window.</summary>
    public static void DragWindow(Rect position)
    {
        var r = Place(position);
        if (currentWindow is not { } id || !windows.TryGetValue(id, out var rect)) return;
        if (Input.GetPointerButtonDown(PointerButton.Left) && PointerInside(r)) draggedWindow = id;
        if (!Input.GetPointerButton(PointerButton.Left))
        {
            if (draggedWindow == id) draggedWindow = null;
            return;
        }
        if (draggedWindow != id) return;
        var delta = Input.PointerPosition - previousPointer;
        windows[id] = rect with { X = rect.X + delta.X, Y = rect.Y - delta.Y };
    }

    public static void DragWindow() => DragWindow(new Rect(0, 0, 10000, 20));

    /// <summary>Starts drawing offset by <paramref name="offset"/> and clipped to <paramref name="area"/> (both in current GUI coordinates).</summary>
    internal static void BeginClip(Rect area, Vector2 offset)
    {
        var r = Place(area);
        var screen = new Rect(r.X, Screen.Height - r.YMax, r.Width, r.Height);
        clips.Push(clips.Count > 0 ? RectMask2D.Intersect(clips.Peek(), screen) : screen);
        origins.Push(new Vector2(r.X, r.Y) - offset);
    }

    internal static void EndClip()
    {
        if (clips.Count > 0) clips.Pop();
        if (origins.Count > 0) origins.Pop();
    }

    /// <summary>Whether the pointer is over <paramref name="area"/> (current GUI coordinates).</summary>
    internal static bool PointerOver(Rect area) => PointerInside(Place(area));

    internal static float LineHeight => Font is { IsDestroyed: false } f ? f.GetLineHeight(FontSize) + 4 : FontSize + 6;

    internal static float MeasureWidth(string text, int fontSize)
    {
        if (Font is not { IsDestroyed: false } font || string.IsNullOrEmpty(text)) return text.Length * fontSize * 0.5f;
        return TextGenerator.Layout(font, text, new TextSettings(fontSize <= 0 ? FontSize : fontSize, new Vector2(float.PositiveInfinity, float.PositiveInfinity), HorizontalOverflow: HorizontalWrapMode.Overflow, VerticalOverflow: VerticalWrapMode.Overflow)).Width;
    }

    internal static void Clear()
    {
        recorded.Clear();
        recordedFrame = -1;
        if (registered) FrameRenderer.RemoveProducer(producer);
        registered = false;
        windows.Clear();
        origins.Clear();
        clips.Clear();
        focusedControl = -1;
        controlFrame = -1;
        currentWindow = null;
        draggedWindow = null;
        pointerFrame = -1;
        Font = null;
        FontSize = 14;
        Color = Color.White;
        GUILayout.Clear();
    }

    internal static void CheckInOnGui()
    {
        if (GuiEvent.Current is null)
            throw new InvalidOperationException("GUI calls draw only inside OnGUI; call them from a behaviour's OnGUI.");
        if (pointerFrame == Time.FrameCount) return;
        // A new GUI pass: nothing a faulty OnGUI left open carries over.
        origins.Clear();
        clips.Clear();
        // The pointer as the previous GUI pass saw it, for dragging windows.
        previousPointer = pointerFrame == Time.FrameCount - 1 ? currentPointer : Input.PointerPosition;
        currentPointer = Input.PointerPosition;
        pointerFrame = Time.FrameCount;
    }

    private static string EditText(Rect position, string text, bool multiline, char? mask)
    {
        ArgumentNullException.ThrowIfNull(text);
        var r = Place(position);
        var id = NextControl();
        if (Input.GetPointerButtonDown(PointerButton.Left)) focusedControl = PointerInside(r) ? id : focusedControl == id ? -1 : focusedControl;
        if (focusedControl == id)
        {
            if (Input.GetKeyDown(KeyCode.Backspace) && text.Length > 0) text = text[..^1];
            if (multiline && Input.GetKeyDown(KeyCode.Enter)) text += "\n";
            foreach (var c in Input.TypedText)
            {
                if (!char.IsControl(c)) text += c;
            }
        }
        var style = GUIStyle.TextField;
        style.WordWrap = multiline;
        if (multiline) style.Alignment = TextAnchor.UpperLeft;
        if (focusedControl == id) style.Background = new Color(0.12f, 0.12f, 0.2f, 0.95f);
        Background(r, style.Background);
        DrawText(r, mask is { } m ? new string(m, text.Length) : text, style);
        return text;
    }

    private static void DrawButton(Rect r, string text, GUIStyle style, bool inside, bool held)
    {
        var fill = style.Background;
        if (held) fill = new Color(MathF.Min(1, fill.R + 0.2f), MathF.Min(1, fill.G + 0.2f), MathF.Min(1, fill.B + 0.2f), fill.A);
        else if (inside) fill = new Color(MathF.Min(1, fill.R + 0.1f), MathF.Min(1, fill.G + 0.1f), MathF.Min(1, fill.B + 0.1f), fill.A);
        Background(r, fill);
        DrawText(r, text, style);
    }

    private static int NextControl()
    {
        CheckInOnGui();
        if (controlFrame != Time.FrameCount)
        {
            controlFrame = Time.FrameCount;
            nextControl = 0;
        }
        return nextControl++;
    }

    private static Rect Place(Rect position)
    {
        CheckInOnGui();
        var o = Origin();
        return new Rect(position.X + o.X, position.Y + o.Y, position.Width, position.Height);
    }

    private static Vector2 Origin() => origins.Count > 0 ? origins.Peek() : Vector2.Zero;

    private static Vector2 TopDownPointer() => new(Input.PointerPosition.X, Screen.Height - Input.PointerPosition.Y);

    private static bool PointerInside(Rect r) => Input.PointerPresent && r.Contains(TopDownPointer());

    private static void Background(Rect r, Color color)
    {
        if (color.A <= 0f) return;
        var bottom = Screen.Height - r.YMax;
        var top = Screen.Height - r.Y;
        Color32 c = color * Color;
        Record(new DrawCommand
        {
            Vertices =
            [
                new Vertex(new Vector2(r.XMin, bottom), Vector2.Zero, c),
                new Vertex(new Vector2(r.XMin, top), Vector2.UnitY, c),
                new Vertex(new Vector2(r.XMax, top), Vector2.One, c),
                new Vertex(new Vector2(r.XMax, bottom), Vector2.UnitX, c),
            ],
            Indices = [0, 1, 2, 2, 3, 0],
            Source = "GUI",
        });
    }

    private static void DrawText(Rect r, string text, GUIStyle style)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (Font is not { IsDestroyed: false } font || text.Length == 0) return;
        var pad = style.Padding;
        var inner = new Rect(r.X + pad, r.Y + pad, Math.Max(0, r.Width - 2 * pad), Math.Max(0, r.Height - 2 * pad));
        var size = style.FontSize > 0 ? style.FontSize : FontSize;
        var layout = TextGenerator.Layout(font, text, new TextSettings(size, inner.Size, style.Alignment, 1f,
            style.WordWrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow));
        if (layout.Glyphs.Count == 0) return;
        var atlasW = (float)font.Atlas.Width;
        var atlasH = (float)font.Atlas.Height;
        var topLeft = new Vector2(inner.X, Screen.Height - inner.Y);
        Color32 color = style.TextColor * Color;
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
            for (var k = 0; k < 6; k++) indices[i * 6 + k] = i * 4 + QuadOrder[k];
        }
        Record(new DrawCommand { Texture = font.Atlas, Vertices = vertices, Indices = indices, Source = "GUI" });
    }

    private static readonly int[] QuadOrder = [0, 1, 2, 2, 3, 0];

    private static void Record(DrawCommand command)
    {
        if (recordedFrame != Time.FrameCount)
        {
            recorded.Clear();
            recordedFrame = Time.FrameCount;
        }
        if (clips.Count > 0)
        {
            command = new DrawCommand { Texture = command.Texture, Vertices = command.Vertices, Indices = command.Indices, Clip = clips.Peek(), Source = command.Source };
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
}
