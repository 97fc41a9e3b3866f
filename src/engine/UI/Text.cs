using System.Numerics;
using Engine.Core;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// Draws a string with a font: size, colour, alignment, line spacing, wrapping, vertical
/// truncation and optional best fit. Glyphs are rasterised at the canvas's scale so text stays
/// sharp on large screens. With <see cref="SupportRichText"/> the colour and size tags of
/// <see cref="RichText"/> apply.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private Font? font;
    private string text = string.Empty;
    private int fontSize = 14;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private float lineSpacing = 1f;
    private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    private bool bestFit;
    private bool richText = true;
    private int minSize = 10;
    private int maxSize = 40;
    private Font? subscribed;

    public Font? Font
    {
        get => font;
        set
        {
            if (font == value) return;
            font = value;
            Subscribe();
            SetAllDirty();
        }
    }

    public string Value
    {
        get => text;
        set
        {
            value ??= string.Empty;
            if (text == value) return;
            text = value;
            SetAllDirty();
        }
    }

    public int FontSize
    {
        get => fontSize;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(FontSize)} must be at least 1.");
            if (fontSize == value) return;
            fontSize = value;
            SetAllDirty();
        }
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set { if (alignment == value) return; alignment = value; SetVerticesDirty(); }
    }

    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(LineSpacing)} must be finite.");
            if (lineSpacing == value) return;
            lineSpacing = value;
            SetAllDirty();
        }
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => horizontalOverflow;
        set { if (horizontalOverflow == value) return; horizontalOverflow = value; SetAllDirty(); }
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => verticalOverflow;
        set { if (verticalOverflow == value) return; verticalOverflow = value; SetAllDirty(); }
    }

    /// <summary>Interpret colour and size tags (on by default).</summary>
    public bool SupportRichText
    {
        get => richText;
        set { if (richText == value) return; richText = value; SetAllDirty(); }
    }

    /// <summary>Shrink (or grow) the size between the min and max sizes so the text fits its rectangle.</summary>
    public bool ResizeTextForBestFit
    {
        get => bestFit;
        set { if (bestFit == value) return; bestFit = value; SetAllDirty(); }
    }

    public int ResizeTextMinSize
    {
        get => minSize;
        set { if (minSize == value) return; minSize = Math.Max(1, value); SetVerticesDirty(); }
    }

    public int ResizeTextMaxSize
    {
        get => maxSize;
        set { if (maxSize == value) return; maxSize = Math.Max(1, value); SetVerticesDirty(); }
    }

    /// <summary>The size the last layout used (differs from <see cref="FontSize"/> under best fit).</summary>
    public int CachedFontSize { get; private set; }

    /// <summary>The last layout, for tests and measurement.</summary>
    public TextLayout? LastLayout { get; private set; }

    public override Texture2D? MainTexture => font?.Atlas;

    public float MinWidth => 0;

    public float PreferredWidth => Measure(float.PositiveInfinity).Width;

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    public float PreferredHeight => Measure(RectTransform?.Rect.Width ?? float.PositiveInfinity).Height;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    public override void SetNativeSize()
    {
        if (RectTransform is not { } rt) return;
        rt.SizeDelta = new Vector2(PreferredWidth, PreferredHeight);
    }

    protected internal override void OnEnable()
    {
        Subscribe();
        base.OnEnable();
    }

    protected internal override void OnDisable()
    {
        Unsubscribe();
        base.OnDisable();
    }

    protected internal override void OnDestroy() => Unsubscribe();

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        LastLayout = null;
        if (font is null || font.IsDestroyed || text.Length == 0) return;
        var r = GetPixelAdjustedRect();
        var layout = LayoutFor(r.Size);
        if (layout.Version != font.AtlasVersion) layout = LayoutFor(r.Size); // the atlas was emptied mid-way: lay out again
        LastLayout = layout.Layout;
        var atlasW = (float)font.Atlas.Width;
        var atlasH = (float)font.Atlas.Height;
        var topLeft = new Vector2(r.XMin, r.YMax);
        Color32 c = Color;
        foreach (var g in layout.Layout.Glyphs)
        {
            var uvMin = new Vector2(g.Glyph.AtlasX / atlasW, g.Glyph.AtlasY / atlasH);
            var uvMax = new Vector2((g.Glyph.AtlasX + g.Glyph.Width) / atlasW, (g.Glyph.AtlasY + g.Glyph.Height) / atlasH);
            var glyphColor = g.Color is { } tag ? tag with { A = (byte)(tag.A * c.A / 255) } : c;
            vh.AddRect(topLeft + g.Min, topLeft + g.Max, uvMin, uvMax, glyphColor);
        }
    }

    private (TextLayout Layout, int Version) LayoutFor(Vector2 extents)
    {
        var f = font!;
        var version = f.AtlasVersion;
        var size = fontSize;
        TextLayout layout;
        if (bestFit)
        {
            // The largest size between min and max that fits, by bisection.
            var lo = Math.Min(minSize, maxSize);
            var hi = Math.Max(minSize, maxSize);
            size = lo;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                if (Fits(TextGenerator.Layout(f, text, Settings(mid, extents, VerticalWrapMode.Overflow)), extents)) { size = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            version = f.AtlasVersion;
        }
        layout = TextGenerator.Layout(f, text, Settings(size, extents, verticalOverflow));
        CachedFontSize = size;
        return (layout, version);
    }

    private bool Fits(TextLayout layout, Vector2 extents) =>
        layout.Height <= extents.Y + 1e-3f && (horizontalOverflow == HorizontalWrapMode.Wrap || layout.Width <= extents.X + 1e-3f);

    private TextLayout Measure(float width)
    {
        if (font is null || font.IsDestroyed || text.Length == 0) return new TextLayout();
        return TextGenerator.Layout(font, text, Settings(bestFit ? CachedFontSize is > 0 and var s ? s : fontSize : fontSize, new Vector2(width, float.PositiveInfinity), VerticalWrapMode.Overflow));
    }

    private TextSettings Settings(int size, Vector2 extents, VerticalWrapMode vertical) =>
        new(size, extents, alignment, lineSpacing, horizontalOverflow, vertical, Canvas?.ScaleFactor ?? 1f, richText);

    private void Subscribe()
    {
        if (subscribed == font) return;
        Unsubscribe();
        if (font is null || !IsActiveAndEnabled) return;
        font.AtlasChanged += OnAtlasChanged;
        subscribed = font;
    }

    private void Unsubscribe()
    {
        if (subscribed is null) return;
        subscribed.AtlasChanged -= OnAtlasChanged;
        subscribed = null;
    }

    private void OnAtlasChanged(Font changed) => SetVerticesDirty();
}
