using Engine.Core;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Turns a <see cref="RenderList"/> into rlgl triangles. Engine positions count from the
/// bottom-left and raylib's from the top-left, so y is flipped here; texture rows are uploaded
/// bottom row first, which makes the engine's v-up coordinates the GL ones unchanged.
/// </summary>
internal sealed class RaylibRenderer : IDisposable
{
    // Vertices per rlgl submission; well inside the default batch, and a multiple of three.
    private const int ChunkVertices = 3 * 1024;

    private readonly TextureCache textures = new();
    private readonly DrawBatcher batcher = new();
    private int frame;

    public TextureCache Textures => textures;

    /// <summary>Batches drawn in the last frame (one texture and clip each; a GL draw call apiece, or more when very large).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Time the last frame spent clearing (in the GL driver) and building its triangles (ours), for the benchmark.</summary>
    public TimeSpan LastClearTime { get; private set; }

    public TimeSpan LastSubmitTime { get; private set; }

    /// <summary>Clears and draws the list into the current framebuffer of the given height.</summary>
    public void Draw(RenderList list, int screenHeight)
    {
        frame++;
        DrawCalls = 0;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.ClearBackground(ToRaylib(list.ClearColor));
        var cleared = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.DisableBackfaceCulling();
        batcher.Build(list.Commands);
        Rect? clip = null;
        var clipping = false;
        foreach (var batch in batcher.Batches)
        {
            if (batch.Clip != clip)
            {
                clip = batch.Clip;
                if (clip is { } c)
                {
                    // BeginScissorMode flushes the batch and takes a top-left rectangle.
                    var x0 = (int)MathF.Round(c.XMin);
                    var x1 = (int)MathF.Round(c.XMax);
                    var y0 = (int)MathF.Round(c.YMin);
                    var y1 = (int)MathF.Round(c.YMax);
                    Raylib.BeginScissorMode(x0, screenHeight - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                    clipping = true;
                }
                else if (clipping)
                {
                    Raylib.EndScissorMode();
                    clipping = false;
                }
            }
            DrawBatch(batch, screenHeight);
        }
        if (clipping) Raylib.EndScissorMode();
        if (frame % 60 == 0) textures.Sweep(frame);
        LastClearTime = System.Diagnostics.Stopwatch.GetElapsedTime(start, cleared);
        LastSubmitTime = System.Diagnostics.Stopwatch.GetElapsedTime(cleared);
    }

    private void DrawBatch(DrawBatcher.Batch batch, int screenHeight)
    {
        var id = batch.Texture is { } t ? textures.Get(t, frame) : Rlgl.GetTextureIdDefault();
        float height = screenHeight;
        var inChunk = ChunkVertices;
        var last = new Color32(0, 0, 0, 0);
        var open = false;
        // Checked before anything is sent, so a bad command never leaves rlgl mid-draw.
        foreach (var command in batch.Commands)
        {
            foreach (var index in command.Indices)
            {
                if ((uint)index >= (uint)command.Vertices.Length)
                    throw new ArgumentException($"A draw command from '{command.Source}' indexes vertex {index} but has only {command.Vertices.Length}.", nameof(batch));
            }
        }
        foreach (var command in batch.Commands)
        {
            var vertices = command.Vertices;
            var indices = command.Indices;
            var count = indices.Length - indices.Length % 3;
            for (var i = 0; i < count; i++)
            {
                if (inChunk >= ChunkVertices && i % 3 == 0)
                {
                    if (open) Rlgl.End();
                    Rlgl.CheckRenderBatchLimit(ChunkVertices);
                    // rlgl quirks: a texture change opens a new draw call that keeps the default (quad)
                    // mode, and Begin with another mode resets the draw's texture. Texture, mode, texture
                    // again leaves one triangle-mode draw call with this texture.
                    Rlgl.SetTexture(id);
                    Rlgl.Begin(DrawMode.Triangles);
                    Rlgl.SetTexture(id);
                    open = true;
                    inChunk = 0;
                    last = new Color32(0, 0, 0, 0);
                    Rlgl.Color4ub(0, 0, 0, 0);
                }
                ref readonly var v = ref vertices[indices[i]];
                if (v.Color != last)
                {
                    Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                    last = v.Color;
                }
                Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
                Rlgl.Vertex2f(v.Position.X, height - v.Position.Y);
                inChunk++;
            }
        }
        if (!open) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        DrawCalls++;
    }

    public void Dispose() => textures.Dispose();

    private static Raylib_cs.Color ToRaylib(Core.Color c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.R, b.G, b.B, b.A);
    }
}
