using System.Numerics;
using Engine.Core;
using Engine.Graphics;

namespace Engine.Rendering;

/// <summary>A vertex in screen pixels from the bottom-left, with texture coordinates (v up) and a tint.</summary>
public readonly record struct Vertex(Vector2 Position, Vector2 UV, Color32 Color);

/// <summary>One textured triangle batch; a null texture draws flat colour.</summary>
public sealed class DrawCommand
{
    public Texture2D? Texture { get; init; }

    public required Vertex[] Vertices { get; init; }

    /// <summary>Triangle list indices into <see cref="Vertices"/>.</summary>
    public required int[] Indices { get; init; }

    /// <summary>Clip rectangle in screen pixels, or null for none.</summary>
    public Rect? Clip { get; init; }

    /// <summary>Who produced it, for tests and debugging ("Canvas/Panel/Button").</summary>
    public string Source { get; init; } = string.Empty;
}

/// <summary>What one frame draws, back to front, after clearing to <see cref="ClearColor"/>.</summary>
public sealed class RenderList
{
    public Color ClearColor { get; set; } = Color.Black;

    public List<DrawCommand> Commands { get; } = [];

    public void Clear() => Commands.Clear();

    /// <summary>Adds a rectangle as two triangles; corners are bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddQuad(Texture2D? texture, ReadOnlySpan<Vector2> corners, Rect uv, Color32 color, string source = "", Rect? clip = null)
    {
        if (corners.Length != 4) throw new ArgumentException("A quad needs four corners.", nameof(corners));
        Commands.Add(new DrawCommand
        {
            Texture = texture,
            Vertices =
            [
                new Vertex(corners[0], new Vector2(uv.XMin, uv.YMin), color),
                new Vertex(corners[1], new Vector2(uv.XMin, uv.YMax), color),
                new Vertex(corners[2], new Vector2(uv.XMax, uv.YMax), color),
                new Vertex(corners[3], new Vector2(uv.XMax, uv.YMin), color),
            ],
            Indices = [0, 1, 2, 2, 3, 0],
            Clip = clip,
            Source = source,
        });
    }
}
