using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A component that adds a filter to ray casts against its object's graphic.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint);
}

/// <summary>
/// Base of everything a canvas draws. The mesh is built in local space by
/// <see cref="OnPopulateMesh"/>, changed by the object's <see cref="IMeshModifier"/>s, and kept
/// until something marks it dirty; the canvas transforms it to screen pixels each frame, so
/// moving a graphic never rebuilds it.
/// </summary>
public abstract class Graphic : UIBehaviour, ICanvasElement
{
    private static readonly VertexHelper sharedHelper = new();
    private Color color = Color.White;
    private UIVertex[] meshVertices = [];
    private int[] meshIndices = [];
    private bool verticesDirty = true;
    private Color tintFrom = Color.White;
    private Color tintTo = Color.White;
    private double tintStart;
    private float tintDuration;
    private bool tintUnscaled = true;
    private int meshVersion;
    private DrawCommand? lastDraw;
    private string? cachedPath;
    private string? cachedPathName;
    private int cachedPathVersion;
    private (int MeshVersion, Matrix4x4 Matrix, Color Tint, Rect? Clip, string Source) lastDrawKey;

    public Color Color
    {
        get => color;
        set
        {
            if (color == value) return;
            color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether pointer ray casts can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The nearest active canvas at or above the object.</summary>
    public Canvas? Canvas => FindActiveCanvas();

    /// <summary>Draw order within its sorting canvas at the last walk; -1 when not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>The texture drawn; null draws flat colour.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>The tint of a running or finished cross-fade, multiplied into the colour when drawn.</summary>
    public Color CurrentTint
    {
        get
        {
            if (tintDuration <= 0) return tintTo;
            var now = tintUnscaled ? Time.UnscaledTime : Time.TimeSinceStart;
            var t = (float)((now - tintStart) / tintDuration);
            return t >= 1f ? tintTo : Color.Lerp(tintFrom, tintTo, t);
        }
    }

    /// <summary>The built mesh (local space), for tests and effects.</summary>
    public IReadOnlyList<UIVertex> MeshVertices
    {
        get { EnsureMesh(); return meshVertices; }
    }

    public IReadOnlyList<int> MeshIndices
    {
        get { EnsureMesh(); return meshIndices; }
    }

    public bool IsVerticesDirty => verticesDirty;

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
    }

    public virtual void SetVerticesDirty()
    {
        verticesDirty = true;
        if (!IsDestroyed && IsActive()) CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
    }

    public virtual void SetLayoutDirty()
    {
        if (!IsDestroyed && IsActive() && RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>Fades the drawn tint towards <paramref name="target"/> (the colour itself is kept).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var current = CurrentTint;
        if (!useAlpha) target = target with { A = current.A };
        tintFrom = current;
        tintTo = target;
        tintUnscaled = ignoreTimeScale;
        tintStart = ignoreTimeScale ? Time.UnscaledTime : Time.TimeSinceStart;
        tintDuration = Math.Max(0f, duration);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(CurrentTint with { A = alpha }, duration, ignoreTimeScale, true);

    /// <summary>Whether <paramref name="screenPoint"/> hits this graphic (after the rectangle test passed).</summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        var components = GameObject.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (c is ICanvasRaycastFilter filter && c is not Behaviour { IsActiveAndEnabled: false } && !filter.IsRaycastLocationValid(screenPoint)) return false;
        }
        return true;
    }

    /// <summary>Resizes the rectangle to the natural size of the content, where there is one.</summary>
    public virtual void SetNativeSize()
    {
    }

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.PreRender && verticesDirty) UpdateGeometry();
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    /// <summary>Builds the mesh; the default is the rectangle in flat colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        vh.AddRect(r.Min, r.Max, Vector2.Zero, Vector2.One, color);
    }

    protected Rect GetPixelAdjustedRect() => RectTransform?.Rect ?? default;

    protected internal override void Awake()
    {
        if (RectTransform is null)
            Logger.Error($"{GetType().Name} on '{Name}' needs a rectangle transform to be drawn; create its object with new GameObject(name, rectTransform: true).");
    }

    protected internal override void OnEnable()
    {
        CanvasRenderQueue.MarkDirty();
        SetAllDirty();
    }

    protected internal override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        CanvasRenderQueue.MarkDirty();
        if (RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
        Depth = -1;
    }

    protected internal override void OnRectTransformDimensionsChange() => SetAllDirty();

    protected internal override void OnTransformParentChanged()
    {
        CanvasRenderQueue.MarkDirty();
        SetAllDirty();
    }

    internal void EnsureMesh()
    {
        if (verticesDirty) UpdateGeometry();
    }

    private void UpdateGeometry()
    {
        verticesDirty = false;
        var vh = sharedHelper;
        vh.Clear();
        if (RectTransform is not null && RectTransform.Rect.Width >= 0 && RectTransform.Rect.Height >= 0) OnPopulateMesh(vh);
        foreach (var c in GameObject.GetComponents<IMeshModifier>())
        {
            if (c is Behaviour { IsActiveAndEnabled: false }) continue;
            try { c.ModifyMesh(vh); }
            catch (Exception ex) { Logger.Exception(ex); }
        }
        (meshVertices, meshIndices) = vh.ToArrays();
        meshVersion++;
        vh.Clear();
        meshMin = new Vector2(float.MaxValue);
        meshMax = new Vector2(float.MinValue);
        foreach (var v in meshVertices)
        {
            var p = new Vector2(v.Position.X, v.Position.Y);
            meshMin = Vector2.Min(meshMin, p);
            meshMax = Vector2.Max(meshMax, p);
        }
    }

    // The mesh's extent in local space, for culling against a clip rectangle.
    private Vector2 meshMin;
    private Vector2 meshMax;

    /// <summary>Whether the mesh, placed by <paramref name="m"/>, reaches into <paramref name="clip"/>.</summary>
    private bool MeshReaches(Rect clip, Matrix4x4 m)
    {
        var a = Vector2.Transform(meshMin, m);
        var b = Vector2.Transform(new Vector2(meshMax.X, meshMin.Y), m);
        var c = Vector2.Transform(meshMax, m);
        var d = Vector2.Transform(new Vector2(meshMin.X, meshMax.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return max.X >= clip.XMin && min.X <= clip.XMax && max.Y >= clip.YMin && min.Y <= clip.YMax;
    }

    /// <summary>Adds the mesh, in screen pixels, to the frame.</summary>
    internal void Draw(RenderList list, Rect? clip)
    {
        EnsureMesh();
        if (meshIndices.Length == 0) return;
        var tint = CurrentTint;
        tint = tint with { A = tint.A * CanvasGroup.GetGroupAlpha(Transform) };
        if (tint.A <= 0f) return;
        var m = Transform.LocalToWorldMatrix;
        // Wholly outside its mask: nothing of it would show, so it is not drawn at all (long scroll lists).
        if (clip is { } c && !MeshReaches(c, m)) return;
        var source = SourcePath();
        var key = (meshVersion, m, tint, clip, source);
        // A graphic that neither moved nor changed hands the same command to the frame again.
        if (lastDraw is null || lastDrawKey != key)
        {
            var verts = new Vertex[meshVertices.Length];
            for (var i = 0; i < verts.Length; i++)
            {
                var v = meshVertices[i];
                var p = Vector3.Transform(v.Position, m);
                verts[i] = new Vertex(new Vector2(p.X, p.Y), v.UV, tint == Color.White ? v.Color : (Color32)((Color)v.Color * tint));
            }
            lastDraw = new DrawCommand { Texture = MainTexture, Vertices = verts, Indices = meshIndices, Clip = clip, Source = source };
            lastDrawKey = key;
        }
        else if (lastDraw.Texture != MainTexture)
        {
            lastDraw = new DrawCommand { Texture = MainTexture, Vertices = lastDraw.Vertices, Indices = lastDraw.Indices, Clip = clip, Source = source };
        }
        list.Commands.Add(lastDraw);
    }

    /// <summary>The object's path, rebuilt only after the hierarchy or its own name changed.</summary>
    private string SourcePath()
    {
        if (cachedPath is null || cachedPathVersion != RectTransform.HierarchyVersion || !ReferenceEquals(cachedPathName, GameObject.Name))
        {
            cachedPath = Transform.GetPath();
            cachedPathVersion = RectTransform.HierarchyVersion;
            cachedPathName = GameObject.Name;
        }
        return cachedPath;
    }

    private Canvas? FindActiveCanvas()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is not null && c.IsActiveAndEnabled) return c;
        }
        return null;
    }
}
