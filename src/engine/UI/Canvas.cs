using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels; the only mode this engine draws.</summary>
    ScreenSpaceOverlay = 0,
}

/// <summary>
/// The root of a UI tree drawn in screen space. A root canvas covers the screen: its
/// rectangle is the screen size divided by the scale factor, scaled back up, so its world
/// space is screen pixels from the bottom-left. A nested canvas with <see cref="OverrideSorting"/>
/// draws and hit-tests in its own sorting order; without it, it is part of its parent's.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private static readonly List<Canvas> active = [];
    private float scaleFactor = 1f;
    private int sortingOrder;
    private bool overrideSorting;

    /// <summary>Enabled canvases in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> ActiveCanvases => active;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    public float ScaleFactor
    {
        get => IsRootCanvas ? scaleFactor : RootCanvas.ScaleFactor;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(ScaleFactor)} must be positive.");
            if (scaleFactor == value) return;
            scaleFactor = value;
            if (!IsRootCanvas) return;
            FitToScreen();
            // Glyphs are rasterised at the canvas scale: texts rasterise again for the new one.
            foreach (var text in GameObject.GetComponentsInChildren<Text>()) text.SetVerticesDirty();
        }
    }

    /// <summary>Reference pixels per unit for sliced sprites (a sprite with this many pixels per unit draws its border 1:1).</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public int SortingOrder
    {
        get => IsSortingRoot ? sortingOrder : ParentCanvas!.SortingOrder;
        set
        {
            if (sortingOrder == value) return;
            sortingOrder = value;
            CanvasRenderQueue.MarkDirty();
        }
    }

    public bool OverrideSorting
    {
        get => overrideSorting;
        set
        {
            if (overrideSorting == value) return;
            overrideSorting = value;
            CanvasRenderQueue.MarkDirty();
        }
    }

    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>Draws and sorts on its own: a root canvas, or a nested one overriding the sort order.</summary>
    public bool IsSortingRoot => IsRootCanvas || overrideSorting;

    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>Runs the layout and graphic rebuild now.</summary>
    public static void ForceUpdateCanvases() => CanvasUpdateRegistry.ForceUpdateCanvases();

    protected internal override void Awake()
    {
        if (RectTransform is null)
            throw new InvalidOperationException($"Canvas on '{Name}' needs a rectangle transform; create its object with new GameObject(name, rectTransform: true).");
    }

    protected internal override void OnEnable()
    {
        if (!active.Contains(this)) active.Add(this);
        CanvasRenderQueue.MarkDirty();
        if (IsRootCanvas) FitToScreen();
    }

    protected internal override void OnDisable()
    {
        active.Remove(this);
        CanvasRenderQueue.MarkDirty();
    }

    protected internal override void OnCanvasHierarchyChanged() => CanvasRenderQueue.MarkDirty();

    /// <summary>Sizes every root canvas to the screen; runs before layout and before ray casts.</summary>
    internal static void RefreshRootCanvases()
    {
        foreach (var canvas in active.ToArray())
        {
            if (canvas.IsDestroyed || !canvas.IsRootCanvas) continue;
            canvas.GetComponent<CanvasScaler>()?.Apply(canvas);
            canvas.FitToScreen();
        }
        CanvasRenderQueue.Reconcile();
    }

    internal static void ClearAll() => active.Clear();

    private void FitToScreen()
    {
        if (RectTransform is not { } rt) return;
        var screen = new Vector2(Screen.Width, Screen.Height);
        var s = scaleFactor;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = screen / s;
        rt.LocalScale = new Vector3(s, s, s);
        rt.LocalRotation = Quaternion.Identity;
        rt.AnchoredPosition3D = new Vector3(screen / 2f, 0f);
    }
}
