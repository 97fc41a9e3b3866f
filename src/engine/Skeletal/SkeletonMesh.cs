using System.Numerics;
using Engine.Core;
using Engine.Graphics;

namespace Engine.Skeletal;

/// <summary>Turns a posed skeleton into quads, back to front, in skeleton space (world transforms must be current).</summary>
public static class SkeletonMesh
{
    /// <summary>Calls <paramref name="quad"/> for every visible region: its texture, four corners (bottom-left, top-left, top-right, bottom-right), UV rectangle and tint.</summary>
    public static void ForEachQuad(Skeleton skeleton, Color tint, QuadSink quad)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        Span<Vector2> corners = stackalloc Vector2[4];
        var baseColor = skeleton.Color * tint;
        foreach (var slot in skeleton.DrawOrder)
        {
            if (slot.Attachment is not { } a) continue;
            var color = baseColor * slot.Color * a.Color;
            if (color.A <= 0f) continue;
            var region = a.Region;
            if (region.IsDestroyed || region.Texture.IsDestroyed) continue;
            var bone = slot.Bone;
            var offsets = a.Offsets;
            for (var i = 0; i < 4; i++) corners[i] = bone.LocalToWorld(offsets[i]);
            quad(region.Texture, corners, region.UV, color);
        }
    }

    public delegate void QuadSink(Texture2D texture, ReadOnlySpan<Vector2> corners, Rect uv, Color color);
}
