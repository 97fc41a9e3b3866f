/*
 * Rewrites the vertex colours in two passes over one reused list: the first finds the lowest and
 * highest Y, the second blends each vertex by its height between them, and the mesh is then
 * refilled from the list.
 */
using Engine.Core;
using Engine.UI;

/// <summary>
/// Recolours its graphic's mesh with a vertical gradient from <see cref="bottomColor"/> to
/// <see cref="topColor"/>, replacing the graphic's own colour. A flat mesh takes the bottom colour.
/// </summary>
public class GradientEffect : BaseMeshEffect
{
    public Color32 topColor = new(255, 255, 255, 255);
    public Color32 bottomColor = new(0, 0, 0, 255);
    private readonly List<UIVertex> stream = [];

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        ArgumentNullException.ThrowIfNull(vertexHelper);
        if (!IsActive()) return;
        stream.Clear();
        vertexHelper.GetUIVertexStream(stream);
        if (stream.Count == 0) return;
        var lowest = float.MaxValue;
        var highest = float.MinValue;
        foreach (var v in stream)
        {
            lowest = MathF.Min(lowest, v.Position.Y);
            highest = MathF.Max(highest, v.Position.Y);
        }
        var height = highest - lowest;
        for (var i = 0; i < stream.Count; i++)
        {
            var v = stream[i];
            // With Y running from -20 to 20, a vertex at 10 gets t = 30 / 40 = 0.75, which the
            // default colours turn into grey 191. A height of 0 skips the division.
            var t = height > 0 ? Math.Clamp((v.Position.Y - lowest) / height, 0f, 1f) : 0f;
            v.Color = Lerp(bottomColor, topColor, t);
            stream[i] = v;
        }
        vertexHelper.Clear();
        vertexHelper.AddUIVertexTriangleStream(stream);
    }

    /// <summary>
    /// A t within 0..1 keeps each channel between its two ends, so the byte casts cannot overflow.
    /// </summary>
    private static Color32 Lerp(Color32 a, Color32 b, float t) => new(
        (byte)MathF.Round(a.R + (b.R - a.R) * t),
        (byte)MathF.Round(a.G + (b.G - a.G) * t),
        (byte)MathF.Round(a.B + (b.B - a.B) * t),
        (byte)MathF.Round(a.A + (b.A - a.A) * t));
}
