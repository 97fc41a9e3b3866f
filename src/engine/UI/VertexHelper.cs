using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>One vertex of a UI mesh, in the graphic's local space.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 UV;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv)
    {
        Position = position;
        Color = color;
        UV = uv;
    }
}

/// <summary>Builds a UI mesh: vertices and a triangle list of indices into them.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> vertices = [];
    private readonly List<int> indices = [];

    public int CurrentVertCount => vertices.Count;

    public int CurrentIndexCount => indices.Count;

    public IReadOnlyList<UIVertex> Vertices => vertices;

    public IReadOnlyList<int> Indices => indices;

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv) => vertices.Add(new UIVertex(position, color, uv));

    public void AddVert(UIVertex v) => vertices.Add(v);

    public void AddTriangle(int a, int b, int c)
    {
        var n = vertices.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(a), $"Triangle ({a}, {b}, {c}) refers past the {n} vertices added so far.");
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>Adds four vertices (bottom-left, top-left, top-right, bottom-right) as two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException("A quad needs four vertices.", nameof(quad));
        var start = vertices.Count;
        foreach (var v in quad) vertices.Add(v);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds an axis-aligned rectangle with its texture coordinates.</summary>
    public void AddRect(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        var start = vertices.Count;
        AddVert(new Vector3(min.X, min.Y, 0), color, uvMin);
        AddVert(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y));
        AddVert(new Vector3(max.X, max.Y, 0), color, uvMax);
        AddVert(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public UIVertex GetVertex(int index) => vertices[index];

    public void SetVertex(int index, UIVertex vertex) => vertices[index] = vertex;

    /// <summary>Puts one changed copy of the mesh per function before the original (shadows, outlines).</summary>
    public void PrependCopies(params Func<UIVertex, UIVertex>[] changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        if (changes.Length == 0) return;
        var original = vertices.ToArray();
        var originalIndices = indices.ToArray();
        vertices.Clear();
        indices.Clear();
        foreach (var change in changes)
        {
            var start = vertices.Count;
            foreach (var v in original) vertices.Add(change(v));
            foreach (var i in originalIndices) indices.Add(start + i);
        }
        var last = vertices.Count;
        vertices.AddRange(original);
        foreach (var i in originalIndices) indices.Add(last + i);
    }

    /// <summary>Fills <paramref name="stream"/> with the mesh as a plain triangle list (three vertices per triangle).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        foreach (var i in indices) stream.Add(vertices[i]);
    }

    /// <summary>Replaces the mesh by a plain triangle list (three vertices per triangle).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (stream.Count % 3 != 0) throw new ArgumentException($"A triangle stream needs a multiple of 3 vertices, but has {stream.Count}.", nameof(stream));
        Clear();
        vertices.AddRange(stream);
        for (var i = 0; i < stream.Count; i++) indices.Add(i);
    }

    internal (UIVertex[] Vertices, int[] Indices) ToArrays() => (vertices.ToArray(), indices.ToArray());
}
