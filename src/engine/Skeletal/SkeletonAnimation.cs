/*
 * Poses a skeleton through a SkeletonPlayer and turns its regions into textured quads for the
 * render list. SkeletonAnimation owns the player, and Initialize with data hands the component to
 * the SkeletonRenderer on the same object as its Source. From then on Update advances the player,
 * while the renderer reads the pose, tint and PixelsPerUnit back through Source. HasContent stays
 * false until there is a skeleton and the player reports Stepped. Bounds and Emit share
 * WorldMatrix, so the reported rectangle and the drawn quads use the same scale.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Skeletal;

/// <summary>
/// A skeleton drawn in the world: skeleton units divided by <see cref="PixelsPerUnit"/> are
/// world units in the object's space. Every frame's update advances the animation state by the
/// frame time, poses the skeleton, and the attached <see cref="SkeletonRenderer"/> draws it.
/// </summary>
public sealed class SkeletonAnimation : Behaviour, ISkeletonComponent
{
    private readonly SkeletonPlayer player = new();

    public SkeletonData? SkeletonData => player.Data;

    public Skeleton? Skeleton => player.Skeleton;

    public AnimationState? AnimationState => player.State;

    public float PixelsPerUnit { get; set; } = 100f;

    public float TimeScale { get => player.TimeScale; set => player.TimeScale = value; }

    public Color Color { get; set; } = Color.White;

    public int SortingOrder
    {
        get => Renderer.SortingOrder;
        set => Renderer.SortingOrder = value;
    }

    internal bool Stepped => player.Stepped;

    /// <summary>
    /// Looked up on each access and added when missing, so even reading SortingOrder can add a
    /// renderer to the object.
    /// </summary>
    internal SkeletonRenderer Renderer => GameObject.GetComponent<SkeletonRenderer>() ?? GameObject.AddComponent<SkeletonRenderer>();

    public void Initialize(SkeletonData data, AnimationStateData? stateData = null)
    {
        player.Initialize(data, stateData);
        Renderer.Source = this;
    }

    public void Initialize(bool overwrite) => player.Reset(overwrite);

    public void UpdateSkeleton(float deltaTime) => player.Advance(deltaTime);

    protected internal override void Update() => UpdateSkeleton(Time.DeltaTime);
}

/// <summary>Draws a <see cref="SkeletonAnimation"/> of the same object, one quad per visible region.</summary>
public sealed class SkeletonRenderer : Renderer
{
    internal SkeletonAnimation? Source { get; set; }

    /// <summary>
    /// Emit uses Source and its Skeleton without null checks, so it must run only while this holds.
    /// </summary>
    protected override bool HasContent => Source is { IsDestroyed: false, Skeleton: not null, Stepped: true };

    public override Rect Bounds
    {
        get
        {
            if (Source?.Skeleton is not { } skeleton) return new Rect(Transform.Position.X, Transform.Position.Y, 0, 0);
            var m = WorldMatrix();
            // Starts inverted so the first corner replaces all four values; if no quad is visited,
            // x0 stays above x1 and the result is an empty rectangle at the object's position.
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            SkeletonMesh.ForEachQuad(skeleton, Color.White, (_, corners, _, _) =>
            {
                foreach (var c in corners)
                {
                    var w = Vector2.Transform(c, m);
                    x0 = MathF.Min(x0, w.X);
                    y0 = MathF.Min(y0, w.Y);
                    x1 = MathF.Max(x1, w.X);
                    y1 = MathF.Max(y1, w.Y);
                }
            });
            return x0 > x1 ? new Rect(Transform.Position.X, Transform.Position.Y, 0, 0) : Rect.MinMax(x0, y0, x1, y1);
        }
    }

    // One draw command per run of regions on the same texture, not one per region.
    internal override void Emit(RenderList list, in Matrix4x4 worldToScreen, Rect? clip)
    {
        var source = Source!;
        var m = WorldMatrix() * worldToScreen;
        // Room for one quad, four vertices, per slot.
        var vertices = new List<Vertex>(source.Skeleton!.Slots.Count * 4);
        Graphics.Texture2D? current = null;
        void Flush()
        {
            // The first texture change arrives before any vertex is stored, and this keeps it from
            // adding an empty command.
            if (vertices.Count == 0) return;
            // Four vertices give six indices: with 8 vertices there are 12, and the second quad
            // uses 4, 5, 6, 6, 7, 4.
            var indices = new int[vertices.Count / 4 * 6];
            for (int q = 0, v = 0; q < indices.Length; q += 6, v += 4)
            {
                indices[q] = v;
                indices[q + 1] = v + 1;
                indices[q + 2] = v + 2;
                indices[q + 3] = v + 2;
                indices[q + 4] = v + 3;
                indices[q + 5] = v;
            }
            list.Commands.Add(new DrawCommand { Texture = current, Vertices = vertices.ToArray(), Indices = indices, Clip = clip, Source = GameObject.Name });
            vertices.Clear();
        }
        SkeletonMesh.ForEachQuad(source.Skeleton!, source.Color, (texture, corners, uv, color) =>
        {
            // Only neighbouring quads are merged, which keeps the back-to-front order: textures A,
            // A, B, A give three commands.
            if (!ReferenceEquals(texture, current))
            {
                Flush();
                current = texture;
            }
            Color32 c = color;
            vertices.Add(new Vertex(Vector2.Transform(corners[0], m), new Vector2(uv.XMin, uv.YMin), c));
            vertices.Add(new Vertex(Vector2.Transform(corners[1], m), new Vector2(uv.XMin, uv.YMax), c));
            vertices.Add(new Vertex(Vector2.Transform(corners[2], m), new Vector2(uv.XMax, uv.YMax), c));
            vertices.Add(new Vertex(Vector2.Transform(corners[3], m), new Vector2(uv.XMax, uv.YMin), c));
        });
        // The last run has no texture change after it to flush it.
        Flush();
    }

    private Matrix4x4 WorldMatrix()
    {
        // Zero, negative or NaN units, or no Source, fall back to 100, so the division below stays
        // valid.
        var ppu = Source is { PixelsPerUnit: > 0 } s ? s.PixelsPerUnit : 100f;
        return Matrix4x4.CreateScale(1f / ppu, 1f / ppu, 1f) * Transform.LocalToWorldMatrix;
    }
}
