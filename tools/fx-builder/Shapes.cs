using System.Numerics;
using Engine.Core;
using Engine.Graphics;

namespace FxBuilder;

/// <summary>Small anti-aliased drawing into textures: each pixel is 4 x 4 samples of a shape test.</summary>
internal static class Shapes
{
    public delegate Color? Paint(Vector2 p);

    /// <summary>A texture of <paramref name="w"/> x <paramref name="h"/> where each pixel averages the paint of its samples (null is clear).</summary>
    public static Texture2D Draw(int w, int h, Paint paint)
    {
        var t = new Texture2D(w, h);
        const int n = 4;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < n; sy++)
                {
                    for (var sx = 0; sx < n; sx++)
                    {
                        var c = paint(new Vector2(x + (sx + 0.5f) / n, y + (sy + 0.5f) / n));
                        if (c is not { } col) continue;
                        // Premultiplied sums, so edges fade in colour and alpha together.
                        r += col.R * col.A;
                        g += col.G * col.A;
                        b += col.B * col.A;
                        a += col.A;
                    }
                }
                if (a <= 0) continue;
                t.SetPixel(x, y, new Color(r / a, g / a, b / a, a / (n * n)));
            }
        }
        t.Apply();
        return t;
    }

    public static bool InPolygon(Vector2 p, IReadOnlyList<Vector2> poly)
    {
        var inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>A star of <paramref name="points"/> points around <paramref name="centre"/>.</summary>
    public static Vector2[] Star(Vector2 centre, int points, float outer, float inner, float turnDegrees = 90f)
    {
        var poly = new Vector2[points * 2];
        for (var i = 0; i < poly.Length; i++)
        {
            var angle = (turnDegrees + i * 180f / points) * MathF.PI / 180f;
            var radius = i % 2 == 0 ? outer : inner;
            poly[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }
        return poly;
    }

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, Math.Clamp(t, 0f, 1f));
}
