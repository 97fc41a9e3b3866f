using System.Numerics;
using Engine.Core;

namespace Engine.UI;

public enum ScaleMode
{
    /// <summary>One UI unit is one screen pixel times <see cref="CanvasScaler.ScaleFactor"/>.</summary>
    ConstantPixelSize = 0,

    /// <summary>UI units follow the screen size relative to <see cref="CanvasScaler.ReferenceResolution"/>.</summary>
    ScaleWithScreenSize = 1,
}

public enum ScreenMatchMode
{
    /// <summary>Blend (logarithmically) between matching the width and the height.</summary>
    MatchWidthOrHeight = 0,

    /// <summary>The whole reference area stays visible: the canvas grows on one axis.</summary>
    Expand = 1,

    /// <summary>The canvas never exceeds the reference area on either axis.</summary>
    Shrink = 2,
}

/// <summary>Chooses the scale factor of a root canvas from the screen size.</summary>
public sealed class CanvasScaler : UIBehaviour
{
    private Vector2 referenceResolution = new(640, 1136);
    private float matchWidthOrHeight;

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            if (!(value.X > 0) || !(value.Y > 0))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(ReferenceResolution)} must be positive on both axes.");
            referenceResolution = value;
        }
    }

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, values between blend.</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set => matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The factor used in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The scale factor for a screen of the given size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        var w = screenWidth / referenceResolution.X;
        var h = screenHeight / referenceResolution.Y;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(w, h),
            ScreenMatchMode.Shrink => MathF.Max(w, h),
            _ => MathF.Pow(2f, MathUtil.LerpUnclamped(MathF.Log2(w), MathF.Log2(h), matchWidthOrHeight)),
        };
    }

    internal void Apply(Canvas canvas)
    {
        if (!IsActiveAndEnabled) return;
        canvas.ScaleFactor = ComputeScaleFactor(Screen.Width, Screen.Height);
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
    }

    protected internal override void OnEnable()
    {
        if (GetComponent<Canvas>() is { IsRootCanvas: true } canvas) Apply(canvas);
    }
}
