using System.Numerics;
using Engine.Core;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    Simple = 0,

    /// <summary>Nine-slice: the sprite's border keeps its size, the middle stretches.</summary>
    Sliced = 1,

    /// <summary>Shows a part of the sprite chosen by the fill method and amount.</summary>
    Filled = 3,
}

/// <summary>Draws a sprite (or flat colour without one): simple, sliced or filled.</summary>
public class Image : Graphic, ILayoutElement
{
    private Sprite? sprite;
    private Sprite? overrideSprite;
    private ImageType type;
    private bool preserveAspect;
    private bool fillCenter = true;
    private FillMethod fillMethod = FillMethod.Radial360;
    private int fillOrigin;
    private float fillAmount = 1f;
    private bool fillClockwise = true;
    private float pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (sprite == value) return;
            sprite = value;
            SetAllDirty();
        }
    }

    /// <summary>Drawn instead of <see cref="Sprite"/> while set (sprite-swap transitions use it).</summary>
    public Sprite? OverrideSprite
    {
        get => overrideSprite;
        set
        {
            if (overrideSprite == value) return;
            overrideSprite = value;
            SetAllDirty();
        }
    }

    private Sprite? ActiveSprite => overrideSprite is { IsDestroyed: false } ? overrideSprite : sprite;

    public ImageType Type
    {
        get => type;
        set { if (type == value) return; type = value; SetVerticesDirty(); }
    }

    public bool PreserveAspect
    {
        get => preserveAspect;
        set { if (preserveAspect == value) return; preserveAspect = value; SetVerticesDirty(); }
    }

    public bool FillCenter
    {
        get => fillCenter;
        set { if (fillCenter == value) return; fillCenter = value; SetVerticesDirty(); }
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set
        {
            if (fillMethod == value) return;
            fillMethod = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// One of the origin enumerations matching <see cref="FillMethod"/>, as an integer 0..3
    /// (linear fills read 0 and 2 as left/bottom, 1 and 3 as right/top, so the order in which
    /// method and origin are set does not matter).
    /// </summary>
    public int FillOrigin
    {
        get => fillOrigin;
        set
        {
            if (value is < 0 or > 3)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(FillOrigin)} must be between 0 and 3.");
            if (fillOrigin == value) return;
            fillOrigin = value;
            SetVerticesDirty();
        }
    }

    /// <summary>0..1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (fillAmount == v) return;
            fillAmount = v;
            SetVerticesDirty();
        }
    }

    public bool FillClockwise
    {
        get => fillClockwise;
        set { if (fillClockwise == value) return; fillClockwise = value; SetVerticesDirty(); }
    }

    /// <summary>Scales a sliced border: 2 draws it half as wide.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => pixelsPerUnitMultiplier;
        set
        {
            var v = MathF.Max(0.01f, value);
            if (pixelsPerUnitMultiplier == v) return;
            pixelsPerUnitMultiplier = v;
            SetVerticesDirty();
        }
    }

    public override Texture2D? MainTexture => ActiveSprite?.Texture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return ActiveSprite is null ? 1f : ActiveSprite.PixelsPerUnit / reference * pixelsPerUnitMultiplier;
        }
    }

    public float MinWidth => 0;

    public float PreferredWidth => ActiveSprite is null ? 0 : ActiveSprite.Rect.Width / PixelsPerUnit;

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    public float PreferredHeight => ActiveSprite is null ? 0 : ActiveSprite.Rect.Height / PixelsPerUnit;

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
        if (ActiveSprite is null || RectTransform is not { } rt) return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(PreferredWidth, PreferredHeight);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        if (r.Width <= 0 || r.Height <= 0) return;
        var uv = ActiveSprite?.UV ?? new Rect(0, 0, 1, 1);
        Color32 c = Color;
        switch (type)
        {
            case ImageType.Sliced when ActiveSprite is { HasBorder: true }:
                AddSliced(vh, r, uv, c);
                break;
            case ImageType.Filled:
                AddFilled(vh, AspectRect(r), uv, c);
                break;
            default:
                var a = AspectRect(r);
                vh.AddRect(a.Min, a.Max, uv.Min, uv.Max, c);
                break;
        }
    }

    private Rect AspectRect(Rect r)
    {
        if (!preserveAspect || ActiveSprite is null) return r;
        var spriteRatio = ActiveSprite.Rect.Width / ActiveSprite.Rect.Height;
        var rectRatio = r.Width / r.Height;
        if (spriteRatio > rectRatio)
        {
            var h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * RectTransform!.Pivot.Y, r.Width, h);
        }
        var w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * RectTransform!.Pivot.X, r.Y, w, r.Height);
    }

    private void AddFilled(VertexHelper vh, Rect r, Rect uv, Color32 c)
    {
        if (fillAmount <= 0f) return;
        if (fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            var (min, max) = FillGeometry.Linear(fillMethod, fillOrigin & 1, fillAmount);
            vh.AddRect(Map(r, min), Map(r, max), Map(uv, min), Map(uv, max), c);
            return;
        }
        var fan = FillGeometry.Radial(fillMethod, fillOrigin, fillAmount, fillClockwise);
        if (fan.Count < 3) return;
        var start = vh.CurrentVertCount;
        foreach (var n in fan) vh.AddVert(new Vector3(Map(r, n), 0), c, Map(uv, n));
        for (var i = 1; i < fan.Count - 1; i++) vh.AddTriangle(start, start + i, start + i + 1);
    }

    private void AddSliced(VertexHelper vh, Rect r, Rect uv, Color32 c)
    {
        var s = ActiveSprite!;
        var ppu = PixelsPerUnit;
        var border = s.Border / ppu;
        // A rectangle smaller than its borders shrinks them in proportion.
        var scaleX = border.X + border.Z > r.Width && border.X + border.Z > 0 ? r.Width / (border.X + border.Z) : 1f;
        var scaleY = border.Y + border.W > r.Height && border.Y + border.W > 0 ? r.Height / (border.Y + border.W) : 1f;
        float[] xs = [r.XMin, r.XMin + border.X * scaleX, r.XMax - border.Z * scaleX, r.XMax];
        float[] ys = [r.YMin, r.YMin + border.Y * scaleY, r.YMax - border.W * scaleY, r.YMax];
        var tw = s.Texture.Width;
        var th = s.Texture.Height;
        float[] us = [uv.XMin, uv.XMin + s.Border.X / tw, uv.XMax - s.Border.Z / tw, uv.XMax];
        float[] vs = [uv.YMin, uv.YMin + s.Border.Y / th, uv.YMax - s.Border.W / th, uv.YMax];
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (!fillCenter && x == 1 && y == 1) continue;
                vh.AddRect(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), c);
            }
        }
    }

    private static Vector2 Map(Rect r, Vector2 normalized) => r.Min + normalized * r.Size;
}
