using System.Numerics;
using Engine.Core;
using Engine.Graphics;

namespace Engine.Rendering;

/// <summary>
/// Draws a <see cref="RenderList"/> into a texture on the CPU: textured, tinted triangles
/// blended over what is there, clipped to each command's clip rectangle. It gives headless
/// runs their screenshots, fills render textures, and lets tests compare pictures without
/// a display. Pixel (x, y) is covered when its centre (x + 0.5, y + 0.5) is inside a
/// triangle; shared edges are owned by one side only, so a quad's diagonal is drawn once.
/// </summary>
public static class SoftwareRasterizer
{
    /// <summary>Renders the list into a new texture of the given size.</summary>
    public static Texture2D Render(RenderList list, int width, int height)
    {
        var target = new Texture2D(width, height);
        Draw(list, target);
        return target;
    }

    /// <summary>Clears <paramref name="target"/> to the list's clear colour (unless told not to) and draws every command.</summary>
    public static void Draw(RenderList list, Texture2D target, bool clear = true)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed) throw new ObjectDisposedException(nameof(target), "Cannot draw into a destroyed texture.");
        if (clear) Fill(target, list.ClearColor);
        foreach (var command in list.Commands) DrawCommand(command, target);
    }

    /// <summary>Sets every pixel of <paramref name="target"/> to one colour.</summary>
    public static void Fill(Texture2D target, Color32 color)
    {
        var px = target.RawPixels;
        var packed = (uint)color.R | (uint)color.G << 8 | (uint)color.B << 16 | (uint)color.A << 24;
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(px.AsSpan()).Fill(BitConverter.IsLittleEndian ? packed : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(packed));
    }

    /// <summary>Draws one command's triangles into <paramref name="target"/>.</summary>
    public static void DrawCommand(DrawCommand command, Texture2D target)
    {
        ArgumentNullException.ThrowIfNull(command);
        var vertices = command.Vertices;
        var indices = command.Indices;
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"A draw command from '{command.Source}' has {indices.Length} indices; a triangle list needs a multiple of three.", nameof(command));

        var bounds = new PixelBounds(0, 0, target.Width, target.Height);
        if (command.Clip is { } clip) bounds = bounds.Intersect(PixelBounds.FromRect(clip));
        if (bounds.IsEmpty) return;

        var texture = command.Texture is { IsDestroyed: false } t ? t : null;
        for (var i = 0; i < indices.Length; i += 3)
        {
            var a = indices[i];
            var b = indices[i + 1];
            var c = indices[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
                throw new ArgumentException($"A draw command from '{command.Source}' indexes vertex {Math.Max(a, Math.Max(b, c))} but has only {vertices.Length}.", nameof(command));
            DrawTriangle(vertices[a], vertices[b], vertices[c], texture, target, bounds);
        }
    }

    private static void DrawTriangle(Vertex v0, Vertex v1, Vertex v2, Texture2D? texture, Texture2D target, PixelBounds bounds)
    {
        var area = Edge(v0.Position, v1.Position, v2.Position);
        if (area == 0 || float.IsNaN(area)) return;
        // Work with counter-clockwise triangles so "inside" is the same sign for every edge.
        if (area < 0)
        {
            (v1, v2) = (v2, v1);
            area = -area;
        }

        var p0 = v0.Position;
        var p1 = v1.Position;
        var p2 = v2.Position;
        var box = new PixelBounds(
            (int)MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X))),
            (int)MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))),
            (int)MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))),
            (int)MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y)))).Intersect(bounds);
        if (box.IsEmpty) return;

        // Edge i is opposite vertex i; its weight is the barycentric weight of vertex i.
        var e0 = new EdgeStep(p1, p2);
        var e1 = new EdgeStep(p2, p0);
        var e2 = new EdgeStep(p0, p1);
        var inv = 1f / area;
        var pixels = target.RawPixels;
        var width = target.Width;

        for (var y = box.Y0; y < box.Y1; y++)
        {
            var py = y + 0.5f;
            var px0 = box.X0 + 0.5f;
            var w0 = e0.At(px0, py);
            var w1 = e1.At(px0, py);
            var w2 = e2.At(px0, py);
            var row = y * width;
            for (var x = box.X0; x < box.X1; x++, w0 += e0.StepX, w1 += e1.StepX, w2 += e2.StepX)
            {
                if (!e0.Covers(w0) || !e1.Covers(w1) || !e2.Covers(w2)) continue;
                var b0 = w0 * inv;
                var b1 = w1 * inv;
                var b2 = 1f - b0 - b1;
                var src = Shade(v0, v1, v2, b0, b1, b2, texture);
                Blend(pixels, (row + x) * 4, src);
            }
        }
    }

    private static Vector4 Shade(in Vertex v0, in Vertex v1, in Vertex v2, float b0, float b1, float b2, Texture2D? texture)
    {
        var tint = new Vector4(
            v0.Color.R * b0 + v1.Color.R * b1 + v2.Color.R * b2,
            v0.Color.G * b0 + v1.Color.G * b1 + v2.Color.G * b2,
            v0.Color.B * b0 + v1.Color.B * b1 + v2.Color.B * b2,
            v0.Color.A * b0 + v1.Color.A * b1 + v2.Color.A * b2) * (1f / 255f);
        if (texture is null) return tint;
        var uv = v0.UV * b0 + v1.UV * b1 + v2.UV * b2;
        return Sample(texture, uv) * tint;
    }

    /// <summary>Reads the texture at (u, v), v up, clamped at the edges; 0..1 per channel.</summary>
    public static Vector4 Sample(Texture2D texture, Vector2 uv)
    {
        var w = texture.Width;
        var h = texture.Height;
        var px = texture.RawPixels;
        if (px.Length == 0) return Vector4.Zero;
        if (texture.FilterMode == FilterMode.Point)
        {
            var x = Math.Clamp((int)MathF.Floor(uv.X * w), 0, w - 1);
            var y = Math.Clamp((int)MathF.Floor(uv.Y * h), 0, h - 1);
            return Texel(px, (y * w + x) * 4);
        }

        var fx = uv.X * w - 0.5f;
        var fy = uv.Y * h - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        var xa = Math.Clamp(x0, 0, w - 1);
        var xb = Math.Clamp(x0 + 1, 0, w - 1);
        var ya = Math.Clamp(y0, 0, h - 1);
        var yb = Math.Clamp(y0 + 1, 0, h - 1);
        var bottom = Vector4.Lerp(Texel(px, (ya * w + xa) * 4), Texel(px, (ya * w + xb) * 4), tx);
        var top = Vector4.Lerp(Texel(px, (yb * w + xa) * 4), Texel(px, (yb * w + xb) * 4), tx);
        return Vector4.Lerp(bottom, top, ty);
    }

    private static Vector4 Texel(byte[] px, int i) => new Vector4(px[i], px[i + 1], px[i + 2], px[i + 3]) * (1f / 255f);

    // Source-over: colour = src * a + dst * (1 - a); alpha = a + dst.a * (1 - a).
    private static void Blend(byte[] px, int i, Vector4 src)
    {
        var a = Math.Clamp(src.W, 0f, 1f);
        if (a <= 0f) return;
        var keep = 1f - a;
        px[i] = ToByte(src.X * a * 255f + px[i] * keep);
        px[i + 1] = ToByte(src.Y * a * 255f + px[i + 1] * keep);
        px[i + 2] = ToByte(src.Z * a * 255f + px[i + 2] * keep);
        px[i + 3] = ToByte(a * 255f + px[i + 3] * keep);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private readonly struct EdgeStep
    {
        private readonly Vector2 a;
        private readonly Vector2 d;
        private readonly bool ownsZero;

        public EdgeStep(Vector2 from, Vector2 to)
        {
            a = from;
            d = to - from;
            // A pixel centre exactly on an edge belongs to one of the two triangles sharing it:
            // the one whose edge runs downwards, or rightwards when level.
            ownsZero = d.Y < 0 || (d.Y == 0 && d.X > 0);
        }

        public float StepX => -d.Y;

        public float At(float x, float y) => d.X * (y - a.Y) - d.Y * (x - a.X);

        public bool Covers(float w) => w > 0 || (w == 0 && ownsZero);
    }

    /// <summary>A half-open pixel range [X0, X1) x [Y0, Y1).</summary>
    private readonly record struct PixelBounds(int X0, int Y0, int X1, int Y1)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

        public PixelBounds Intersect(PixelBounds o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

        // Pixels whose centres fall inside the rectangle.
        public static PixelBounds FromRect(Rect r) => new(
            (int)MathF.Ceiling(r.XMin - 0.5f), (int)MathF.Ceiling(r.YMin - 0.5f),
            (int)MathF.Ceiling(r.XMax - 0.5f), (int)MathF.Ceiling(r.YMax - 0.5f));
    }
}
