using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;

namespace Engine.Desktop;

/// <summary>
/// Groups a frame's commands into batches of one texture and one clip, so the GPU gets few draw
/// calls. A command joins an earlier batch of its texture and clip only when it overlaps nothing
/// drawn between that batch and itself, so the picture is the same as drawing in list order
/// (alpha blending included). Bounds are screen-space boxes of each command; touching boxes count
/// as overlapping.
/// </summary>
internal sealed class DrawBatcher
{
    // How far back a command may look for a batch to join; keeps a frame linear in practice.
    private const int MaxLookBack = 16;

    private readonly List<Batch> batches = [];
    private readonly Stack<Batch> pool = new();

    public IReadOnlyList<Batch> Batches => batches;

    public void Build(IReadOnlyList<DrawCommand> commands)
    {
        foreach (var b in batches)
        {
            b.Commands.Clear();
            b.Boxes.Clear();
            pool.Push(b);
        }
        batches.Clear();

        foreach (var command in commands)
        {
            if (command.Indices.Length < 3 || command.Vertices.Length == 0) continue;
            var box = Bounds(command);
            if (box is null) continue;
            var texture = command.Texture is { IsDestroyed: false } t ? t : null;
            var target = FindBatch(texture, command.Clip, box.Value);
            if (target is null)
            {
                target = pool.Count > 0 ? pool.Pop() : new Batch();
                target.Texture = texture;
                target.Clip = command.Clip;
                target.Box = box.Value;
                batches.Add(target);
            }
            else
            {
                target.Box = Union(target.Box, box.Value);
            }
            target.Commands.Add(command);
            target.Boxes.Add(box.Value);
        }
    }

    private Batch? FindBatch(Texture2D? texture, Rect? clip, Box box)
    {
        var stop = Math.Max(0, batches.Count - MaxLookBack);
        for (var i = batches.Count - 1; i >= stop; i--)
        {
            var b = batches[i];
            if (ReferenceEquals(b.Texture, texture) && b.Clip == clip) return b;
            // Moving past a batch it overlaps would put this command under that batch's pixels.
            if (b.Overlaps(box)) return null;
        }
        return null;
    }

    // The command's pixels lie inside its vertices' box, cut by its clip; null when nothing shows.
    private static Box? Bounds(DrawCommand command)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in command.Vertices)
        {
            x0 = MathF.Min(x0, v.Position.X);
            y0 = MathF.Min(y0, v.Position.Y);
            x1 = MathF.Max(x1, v.Position.X);
            y1 = MathF.Max(y1, v.Position.Y);
        }
        if (command.Clip is { } c)
        {
            x0 = MathF.Max(x0, c.XMin);
            y0 = MathF.Max(y0, c.YMin);
            x1 = MathF.Min(x1, c.XMax);
            y1 = MathF.Min(y1, c.YMax);
        }
        if (float.IsNaN(x0) || float.IsNaN(y0) || float.IsNaN(x1) || float.IsNaN(y1) || x1 < x0 || y1 < y0) return null;
        return new Box(x0, y0, x1, y1);
    }

    private static Box Union(Box a, Box b) => new(MathF.Min(a.X0, b.X0), MathF.Min(a.Y0, b.Y0), MathF.Max(a.X1, b.X1), MathF.Max(a.Y1, b.Y1));

    internal readonly record struct Box(float X0, float Y0, float X1, float Y1)
    {
        public bool Overlaps(Box o) => o.X0 <= X1 && o.X1 >= X0 && o.Y0 <= Y1 && o.Y1 >= Y0;
    }

    internal sealed class Batch
    {
        public Texture2D? Texture { get; set; }

        public Rect? Clip { get; set; }

        public Box Box { get; set; }

        public List<DrawCommand> Commands { get; } = [];

        /// <summary>Each command's box; the batch's <see cref="Box"/> is only a quick first test.</summary>
        public List<Box> Boxes { get; } = [];

        public bool Overlaps(Box box)
        {
            if (!Box.Overlaps(box)) return false;
            foreach (var b in Boxes)
            {
                if (b.Overlaps(box)) return true;
            }
            return false;
        }
    }
}
