using Engine.Core;

namespace Engine.UI;

/// <summary>How an immediate-mode GUI element looks: text size, colour and alignment, and its background.</summary>
public sealed class GUIStyle
{
    public GUIStyle()
    {
    }

    public GUIStyle(GUIStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        Alignment = other.Alignment;
        Background = other.Background;
        WordWrap = other.WordWrap;
        Padding = other.Padding;
    }

    /// <summary>0 uses <see cref="GUI.FontSize"/>.</summary>
    public int FontSize { get; set; }

    public Color TextColor { get; set; } = Color.White;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Fill behind the element; fully transparent draws none.</summary>
    public Color Background { get; set; } = Color.Clear;

    public bool WordWrap { get; set; } = true;

    public int Padding { get; set; } = 2;

    public static GUIStyle Label => new();

    public static GUIStyle Box => new() { Background = new Color(0f, 0f, 0f, 0.6f), Alignment = TextAnchor.UpperCenter };

    public static GUIStyle Button => new() { Background = new Color(0.15f, 0.15f, 0.15f, 0.9f), Alignment = TextAnchor.MiddleCenter };

    public static GUIStyle TextField => new() { Background = new Color(0.05f, 0.05f, 0.05f, 0.9f), Alignment = TextAnchor.MiddleLeft, WordWrap = false };
}

/// <summary>A size rule for an automatically laid out GUI element.</summary>
public sealed class GUILayoutOption
{
    internal GUILayoutOption(Kind kind, float value)
    {
        Type = kind;
        Value = value;
    }

    internal enum Kind
    {
        Width,
        Height,
        MinWidth,
        MaxWidth,
        MinHeight,
        MaxHeight,
        ExpandWidth,
        ExpandHeight,
    }

    internal Kind Type { get; }

    internal float Value { get; }
}
