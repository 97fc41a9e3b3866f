using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Automatic placement over <see cref="GUI"/>: elements flow down a vertical group or across a
/// horizontal one, each as wide as its text (or the group, when it expands) and one line high,
/// unless options say otherwise. Layout is decided in one pass, so
/// <see cref="FlexibleSpace"/> takes no room; scroll views clip nothing and keep their position.
/// </summary>
public static class GUILayout
{
    private static readonly Stack<Group> groups = new();
    private static int frame = -1;
    private static readonly Stack<int> scrollViews = new();
    private static int scrollViewCounter;
    private static readonly Dictionary<int, float> previousContentHeights = [];

    /// <summary>The rectangle given to the last element or group, in the coordinates of its area.</summary>
    internal static Rect LastRect { get; private set; }

    private sealed class Group(Rect area, bool horizontal)
    {
        public Rect Area { get; } = area;

        public bool Horizontal { get; } = horizontal;

        public Vector2 Cursor { get; set; } = new(area.X, area.Y);

        /// <summary>Extent of the content placed so far, for sizing this group inside its parent.</summary>
        public Vector2 Used { get; set; }
    }

    public static GUILayoutOption Width(float width) => new(GUILayoutOption.Kind.Width, width);

    public static GUILayoutOption Height(float height) => new(GUILayoutOption.Kind.Height, height);

    public static GUILayoutOption MinWidth(float width) => new(GUILayoutOption.Kind.MinWidth, width);

    public static GUILayoutOption MaxWidth(float width) => new(GUILayoutOption.Kind.MaxWidth, width);

    public static GUILayoutOption MinHeight(float height) => new(GUILayoutOption.Kind.MinHeight, height);

    public static GUILayoutOption MaxHeight(float height) => new(GUILayoutOption.Kind.MaxHeight, height);

    public static GUILayoutOption ExpandWidth(bool expand) => new(GUILayoutOption.Kind.ExpandWidth, expand ? 1 : 0);

    public static GUILayoutOption ExpandHeight(bool expand) => new(GUILayoutOption.Kind.ExpandHeight, expand ? 1 : 0);

    public static void BeginArea(Rect screenRect, string text = "")
    {
        Current();
        if (text.Length > 0) GUI.Box(screenRect, text);
        groups.Push(new Group(screenRect, horizontal: false));
    }

    public static void EndArea() => Pop(nameof(EndArea));

    public static void BeginHorizontal(params GUILayoutOption[] options) => BeginGroup(true, options);

    public static void EndHorizontal() => EndGroup(nameof(EndHorizontal));

    public static void BeginVertical(params GUILayoutOption[] options) => BeginGroup(false, options);

    public static void EndVertical() => EndGroup(nameof(EndVertical));

    /// <summary>
    /// A clipped area whose content moves by the scroll position; the wheel over it scrolls.
    /// Returns the position to pass next time (kept within the content measured last frame).
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GUILayoutOption[] options)
    {
        var parent = Current();
        var key = scrollViewCounter++;
        var height = Option(options, GUILayoutOption.Kind.Height) ?? Math.Max(GUI.LineHeight, parent.Area.YMax - parent.Cursor.Y);
        var width = Option(options, GUILayoutOption.Kind.Width) ?? Math.Max(0, parent.Area.XMax - parent.Cursor.X);
        var area = new Rect(parent.Cursor.X, parent.Cursor.Y, width, height);
        if (GUI.PointerOver(area) && Input.WheelDelta != 0) scrollPosition.Y -= Input.WheelDelta * GUI.LineHeight;
        var contentHeight = previousContentHeights.TryGetValue(key, out var h) ? h : float.PositiveInfinity;
        scrollPosition.Y = Math.Clamp(scrollPosition.Y, 0, Math.Max(0, contentHeight - height));
        scrollPosition.X = Math.Max(0, scrollPosition.X);
        Advance(parent, area);
        LastRect = area;
        GUI.BeginClip(area, scrollPosition);
        groups.Push(new Group(new Rect(0, 0, width, 0), horizontal: false));
        scrollViews.Push(key);
        return scrollPosition;
    }

    public static void EndScrollView()
    {
        var content = Pop(nameof(EndScrollView));
        var key = scrollViews.Count > 0 ? scrollViews.Pop() : 0;
        previousContentHeights[key] = content.Used.Y;
        GUI.EndClip();
    }

    public static void Label(string text, params GUILayoutOption[] options) => GUI.Label(Next(text, options), text);

    public static void Label(string text, GUIStyle style, params GUILayoutOption[] options) => GUI.Label(Next(text, options, style.FontSize), text, style);

    public static void Box(string text, params GUILayoutOption[] options) => GUI.Box(Next(text, options), text);

    public static bool Button(string text, params GUILayoutOption[] options) => GUI.Button(Next(text, options, pad: 12), text);

    public static bool RepeatButton(string text, params GUILayoutOption[] options) => GUI.RepeatButton(Next(text, options, pad: 12), text);

    public static bool Toggle(bool value, string text, params GUILayoutOption[] options) => GUI.Toggle(Next(text, options, pad: 20), value, text);

    public static string TextField(string text, params GUILayoutOption[] options) => GUI.TextField(Next(text, options, pad: 12, minWidth: 80), text);

    public static string TextArea(string text, params GUILayoutOption[] options) => GUI.TextArea(Next(text, options, pad: 12, minWidth: 80), text);

    public static string PasswordField(string password, char maskChar, params GUILayoutOption[] options) =>
        GUI.PasswordField(Next(new string(maskChar, password.Length), options, pad: 12, minWidth: 80), password, maskChar);

    public static int SelectionGrid(int selected, string[] texts, int xCount, params GUILayoutOption[] options)
    {
        ArgumentNullException.ThrowIfNull(texts);
        var columns = Math.Max(1, xCount);
        var rows = Math.Max(1, (texts.Length + columns - 1) / columns);
        var widest = texts.Length == 0 ? 0 : texts.Max(t => GUI.MeasureWidth(t, 0)) + 12;
        var r = Reserve(new Vector2(widest * columns, GUI.LineHeight * rows), options);
        return GUI.SelectionGrid(r, selected, texts, columns);
    }

    public static int Toolbar(int selected, string[] texts, params GUILayoutOption[] options) =>
        SelectionGrid(selected, texts, Math.Max(1, texts?.Length ?? 1), options);

    public static void Space(float pixels)
    {
        var g = Current();
        if (g.Horizontal) g.Cursor += new Vector2(pixels, 0);
        else g.Cursor += new Vector2(0, pixels);
    }

    public static void FlexibleSpace() => Current();

    /// <summary>A window laid out inside; its size is <paramref name="screenRect"/>'s (the options are accepted for callers that pass them).</summary>
    public static Rect Window(int id, Rect screenRect, Action<int> func, string text, params GUILayoutOption[] options)
    {
        ArgumentNullException.ThrowIfNull(func);
        ArgumentNullException.ThrowIfNull(options);
        return GUI.Window(id, screenRect, windowId =>
        {
            groups.Push(new Group(new Rect(4, GUI.LineHeight, screenRect.Width - 8, screenRect.Height - GUI.LineHeight - 4), horizontal: false));
            var depth = groups.Count;
            try { func(windowId); }
            finally
            {
                while (groups.Count >= depth) groups.Pop();
            }
        }, text);
    }

    internal static void Clear()
    {
        groups.Clear();
        scrollViews.Clear();
        previousContentHeights.Clear();
        frame = -1;
        LastRect = default;
    }

    private static void BeginGroup(bool horizontal, GUILayoutOption[] options)
    {
        var parent = Current();
        var width = Option(options, GUILayoutOption.Kind.Width) ?? (parent.Horizontal ? 0 : parent.Area.XMax - parent.Cursor.X);
        var height = Option(options, GUILayoutOption.Kind.Height) ?? (parent.Horizontal ? parent.Area.YMax - parent.Cursor.Y : 0);
        groups.Push(new Group(new Rect(parent.Cursor.X, parent.Cursor.Y, Math.Max(0, width), Math.Max(0, height)), horizontal));
    }

    private static void EndGroup(string name)
    {
        var g = Pop(name);
        if (groups.Count == 0) return;
        // The finished group takes the room its content used in its parent.
        var size = new Vector2(Math.Max(g.Used.X, g.Area.Width), g.Used.Y);
        if (g.Horizontal) size = new Vector2(g.Used.X, Math.Max(g.Used.Y, 0));
        LastRect = new Rect(g.Area.X, g.Area.Y, size.X, size.Y);
        Advance(groups.Peek(), LastRect);
    }

    private static Group Pop(string name)
    {
        GUI.CheckInOnGui();
        if (groups.Count == 0) throw new InvalidOperationException($"GUILayout.{name} has no matching Begin call; every Begin needs one End in the same OnGUI.");
        return groups.Pop();
    }

    private static Rect Next(string text, GUILayoutOption[] options, int fontSize = 0, float pad = 4, float minWidth = 0) =>
        Reserve(new Vector2(Math.Max(minWidth, GUI.MeasureWidth(text ?? string.Empty, fontSize) + pad), fontSize > 0 && fontSize > GUI.FontSize ? GUI.LineHeight * fontSize / GUI.FontSize : GUI.LineHeight), options);

    private static Rect Reserve(Vector2 natural, GUILayoutOption[] options)
    {
        var g = Current();
        var expandWidth = Option(options, GUILayoutOption.Kind.ExpandWidth) is { } ew ? ew > 0 : !g.Horizontal;
        var expandHeight = Option(options, GUILayoutOption.Kind.ExpandHeight) is { } eh && eh > 0;
        var w = Option(options, GUILayoutOption.Kind.Width) ?? (expandWidth && g.Area.Width > 0 ? g.Area.XMax - g.Cursor.X : natural.X);
        var h = Option(options, GUILayoutOption.Kind.Height) ?? (expandHeight && g.Area.Height > 0 ? g.Area.YMax - g.Cursor.Y : natural.Y);
        w = Math.Clamp(w, Option(options, GUILayoutOption.Kind.MinWidth) ?? 0, Option(options, GUILayoutOption.Kind.MaxWidth) ?? float.MaxValue);
        h = Math.Clamp(h, Option(options, GUILayoutOption.Kind.MinHeight) ?? 0, Option(options, GUILayoutOption.Kind.MaxHeight) ?? float.MaxValue);
        var r = new Rect(g.Cursor.X, g.Cursor.Y, w, h);
        Advance(g, r);
        LastRect = r;
        return r;
    }

    private static void Advance(Group g, Rect placed)
    {
        const float gap = 2f;
        if (g.Horizontal) g.Cursor = new Vector2(placed.XMax + gap, g.Cursor.Y);
        else g.Cursor = new Vector2(g.Cursor.X, placed.YMax + gap);
        g.Used = new Vector2(MathF.Max(g.Used.X, placed.XMax - g.Area.X), MathF.Max(g.Used.Y, placed.YMax - g.Area.Y));
    }

    private static Group Current()
    {
        GUI.CheckInOnGui();
        if (frame != Time.FrameCount)
        {
            // A new GUI pass: forget groups a faulty OnGUI left open.
            groups.Clear();
            scrollViews.Clear();
            scrollViewCounter = 0;
            frame = Time.FrameCount;
        }
        if (groups.Count == 0) groups.Push(new Group(new Rect(0, 0, Screen.Width, Screen.Height), horizontal: false));
        return groups.Peek();
    }

    private static float? Option(GUILayoutOption[]? options, GUILayoutOption.Kind kind)
    {
        if (options is null) return null;
        foreach (var o in options)
        {
            if (o.Type == kind) return o.Value;
        }
        return null;
    }
}

/// <summary>Questions about the automatic GUI layout.</summary>
public static class GUILayoutUtility
{
    /// <summary>Where the last laid-out element went (area coordinates, top-left origin).</summary>
    public static Rect GetLastRect() => GUILayout.LastRect;
}
