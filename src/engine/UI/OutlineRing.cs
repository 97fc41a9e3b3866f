using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The outline of a one-quad mesh as four strips around the quad, put before it in the mesh. Each
/// strip takes its texture coordinates and alpha from the quad's nearest edge, as an offset copy
/// would show there.
/// </summary>
internal static class OutlineRing
{
    /// <summary>Adds the ring and returns true, or leaves the mesh alone and returns false when it is not one axis-aligned quad.</summary>
    public static bool TryAdd(VertexHelper mesh, Vector2 distance, Color effectColor, bool useGraphicAlpha)
    {
        if (mesh.CurrentVertCount != 4 || mesh.CurrentIndexCount != 6) return false;
        var original = new UIVertex[4];
        for (var i = 0; i < 4; i++) original[i] = mesh.Vertices[i];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in original)
        {
            min = Vector2.Min(min, new Vector2(v.Position.X, v.Position.Y));
            max = Vector2.Max(max, new Vector2(v.Position.X, v.Position.Y));
        }
        if (!(max.X > min.X && max.Y > min.Y)) return false;
        // By corner: 0 is (min, min), 1 (max, min), 2 (min, max), 3 (max, max); each vertex must be one of them.
        var corners = new UIVertex[4];
        var seen = 0;
        foreach (var v in original)
        {
            var atX = v.Position.X == min.X ? 0 : v.Position.X == max.X ? 1 : -1;
            var atY = v.Position.Y == min.Y ? 0 : v.Position.Y == max.Y ? 2 : -1;
            if (atX < 0 || atY < 0 || (seen & (1 << (atX + atY))) != 0) return false;
            seen |= 1 << (atX + atY);
            corners[atX + atY] = v;
        }
        if (distance.X <= 0 && distance.Y <= 0) return true;

        var originalIndices = mesh.Indices.ToArray();
        mesh.Clear();
        var ring = new Ring(mesh, corners, min, max, effectColor, useGraphicAlpha, original[0].Position.Z);
        var d = distance;
        ring.Strip(min.X - d.X, min.Y - d.Y, max.X + d.X, min.Y);
        ring.Strip(min.X - d.X, max.Y, max.X + d.X, max.Y + d.Y);
        ring.Strip(min.X - d.X, min.Y, min.X, max.Y);
        ring.Strip(max.X, min.Y, max.X + d.X, max.Y);

        var offset = mesh.CurrentVertCount;
        foreach (var v in original) mesh.AddVert(v);
        for (var i = 0; i + 2 < originalIndices.Length; i += 3)
            mesh.AddTriangle(offset + originalIndices[i], offset + originalIndices[i + 1], offset + originalIndices[i + 2]);
        return true;
    }

    private readonly struct Ring(VertexHelper mesh, UIVertex[] corners, Vector2 min, Vector2 max, Color32 tint, bool useGraphicAlpha, float z)
    {
        public void Strip(float x0, float y0, float x1, float y1)
        {
            if (x1 <= x0 || y1 <= y0) return;
            var start = mesh.CurrentVertCount;
            Vertex(x0, y0);
            Vertex(x0, y1);
            Vertex(x1, y1);
            Vertex(x1, y0);
            mesh.AddTriangle(start, start + 1, start + 2);
            mesh.AddTriangle(start + 2, start + 3, start);
        }

        private void Vertex(float x, float y)
        {
            // What the quad shows at the nearest point of its edge.
            var fx = (Math.Clamp(x, min.X, max.X) - min.X) / (max.X - min.X);
            var fy = (Math.Clamp(y, min.Y, max.Y) - min.Y) / (max.Y - min.Y);
            var uv = Vector2.Lerp(Vector2.Lerp(corners[0].UV, corners[1].UV, fx), Vector2.Lerp(corners[2].UV, corners[3].UV, fx), fy);
            var alpha = Lerp(Lerp(corners[0].Color.A, corners[1].Color.A, fx), Lerp(corners[2].Color.A, corners[3].Color.A, fx), fy);
            var a = useGraphicAlpha ? (byte)Math.Clamp(MathF.Round(tint.A * alpha / 255f), 0, 255) : tint.A;
            mesh.AddVert(new Vector3(x, y, z), tint with { A = a }, uv);
        }

        private static float Lerp(float a, float b, float t) => a + (b - a) * t;
    }
}
