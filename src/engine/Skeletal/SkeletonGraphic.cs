using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.UI;

namespace Engine.Skeletal;

/// <summary>
/// A skeleton drawn inside a UI canvas: skeleton units are the rectangle's local units (canvas
/// pixels of the reference resolution) times <see cref="Scale"/>, with the skeleton's origin at
/// the rectangle's pivot. Every frame's update advances <see cref="AnimationState"/> by the
/// frame time (scaled, or unscaled with <see cref="UnscaledTime"/>), poses the skeleton and
/// rebuilds the mesh. A canvas graphic draws one texture: the skeleton's atlas image.
/// </summary>
public sealed class SkeletonGraphic : Graphic, ISkeletonComponent
{
    private readonly SkeletonPlayer player = new();

    public SkeletonData? SkeletonData => player.Data;

    public Skeleton? Skeleton => player.Skeleton;

    public AnimationState? AnimationState => player.State;

    public float Scale { get; set; } = 1f;

    /// <summary>When set, the skeleton is scaled to fit this size into the rectangle (keeping its shape), instead of <see cref="Scale"/>.</summary>
    public Vector2 FitSize { get; set; }

    /// <summary>The scale the mesh is built with.</summary>
    public float EffectiveScale
    {
        get
        {
            if (FitSize.X <= 0 || FitSize.Y <= 0 || RectTransform is not { } rt) return Scale;
            var r = rt.Rect;
            return MathF.Min(r.Width / FitSize.X, r.Height / FitSize.Y);
        }
    }

    public float TimeScale { get => player.TimeScale; set => player.TimeScale = value; }

    public bool UnscaledTime { get; set; }

    public override Texture2D? MainTexture => player.Data?.AtlasTexture;

    /// <summary>Builds the skeleton and its animation state from <paramref name="data"/> (listeners on an earlier state are kept).</summary>
    public void Initialize(SkeletonData data, AnimationStateData? stateData = null)
    {
        player.Initialize(data, stateData);
        SetVerticesDirty();
    }

    /// <summary>Back to the setup pose with every track cleared; <paramref name="overwrite"/> also rebuilds the skeleton from its data.</summary>
    public void Initialize(bool overwrite)
    {
        player.Reset(overwrite);
        SetVerticesDirty();
    }

    /// <summary>Advances and poses now by <paramref name="deltaTime"/> (0 poses without moving time).</summary>
    public void UpdateSkeleton(float deltaTime)
    {
        if (player.Advance(deltaTime)) SetVerticesDirty();
    }

    protected internal override void Update() => UpdateSkeleton(UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (player.Skeleton is not { } skeleton || !player.Stepped) return;
        var texture = MainTexture;
        var scale = EffectiveScale;
        SkeletonMesh.ForEachQuad(skeleton, Color, (tex, corners, uv, color) =>
        {
            if (!ReferenceEquals(tex, texture)) return;
            var start = vh.CurrentVertCount;
            Color32 c = color;
            vh.AddVert(new Vector3(corners[0] * scale, 0), c, new Vector2(uv.XMin, uv.YMin));
            vh.AddVert(new Vector3(corners[1] * scale, 0), c, new Vector2(uv.XMin, uv.YMax));
            vh.AddVert(new Vector3(corners[2] * scale, 0), c, new Vector2(uv.XMax, uv.YMax));
            vh.AddVert(new Vector3(corners[3] * scale, 0), c, new Vector2(uv.XMax, uv.YMin));
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        });
    }
}
