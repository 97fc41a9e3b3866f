namespace Engine.Packing;

/// <summary>A rectangle placed on the sheet: its lower-left corner, its size and the id it was inserted with.</summary>
public readonly record struct PackedRect(int X, int Y, int Width, int Height, int Id);

/// <summary>
/// Packs rectangles into one sheet with the maximal-rectangles method: the free area is kept as
/// the list of all largest empty rectangles (they may overlap), each rectangle goes where it
/// leaves the shortest side over (best short-side fit), and rotation is never used. Padding keeps
/// that many empty pixels between packed rectangles (not at the sheet's edges). Rectangles that
/// do not fit are left out; <see cref="Leftover"/> lists them.
/// </summary>
public sealed class MaxRectsPacker
{
    private readonly List<(int W, int H, int Id)> pending = [];
    private readonly List<PackedRect> packed = [];
    private readonly List<int> leftover = [];
    private readonly List<Box> free = [];
    private readonly List<Box> newFree = [];

    public MaxRectsPacker(int width, int height, int padding = 0)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A sheet needs a positive size, but was {width} x {height}.");
        if (padding < 0) throw new ArgumentOutOfRangeException(nameof(padding), padding, $"{nameof(padding)} must be zero or more pixels.");
        Width = width;
        Height = height;
        Padding = padding;
    }

    public int Width { get; }

    public int Height { get; }

    public int Padding { get; }

    public int PackedCount => packed.Count;

    public IReadOnlyList<PackedRect> Packed => packed;

    /// <summary>Ids of the inserted rectangles that did not fit, in insertion order.</summary>
    public IReadOnlyList<int> Leftover => leftover;

    public PackedRect GetPacked(int index) => packed[index];

    /// <summary>Queues a rectangle for the next <see cref="Pack"/>.</summary>
    public void Insert(int width, int height, int id)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Rectangle {id} needs a positive size, but is {width} x {height}.");
        pending.Add((width, height, id));
    }

    /// <summary>
    /// Places the queued rectangles on an empty sheet. With <paramref name="sort"/> they are tried
    /// largest first (by longer side, then area), which packs far tighter than insertion order.
    /// </summary>
    public void Pack(bool sort = true)
    {
        packed.Clear();
        leftover.Clear();
        free.Clear();
        // Every rectangle claims its padding to the right and above; the sheet grows by the same
        // amount so a rectangle may still touch the far edges.
        free.Add(new Box(0, 0, Width + Padding, Height + Padding));
        var order = Enumerable.Range(0, pending.Count).ToArray();
        if (sort)
        {
            Array.Sort(order, (a, b) =>
            {
                var (wa, ha, _) = pending[a];
                var (wb, hb, _) = pending[b];
                var c = Math.Max(wb, hb).CompareTo(Math.Max(wa, ha));
                if (c == 0) c = ((long)wb * hb).CompareTo((long)wa * ha);
                return c != 0 ? c : a.CompareTo(b);
            });
        }
        var missed = new List<int>();
        foreach (var i in order)
        {
            var (w, h, id) = pending[i];
            if (TryPlace(w + Padding, h + Padding, out var spot))
                packed.Add(new PackedRect(spot.X, spot.Y, w, h, id));
            else
                missed.Add(i);
        }
        missed.Sort();
        foreach (var i in missed) leftover.Add(pending[i].Id);
        pending.Clear();
    }

    private bool TryPlace(int w, int h, out Box spot)
    {
        spot = default;
        var bestShort = int.MaxValue;
        var bestLong = int.MaxValue;
        var found = false;
        foreach (var f in free)
        {
            if (f.W < w || f.H < h) continue;
            var dw = f.W - w;
            var dh = f.H - h;
            var shortSide = Math.Min(dw, dh);
            var longSide = Math.Max(dw, dh);
            if (shortSide < bestShort || (shortSide == bestShort && longSide < bestLong))
            {
                bestShort = shortSide;
                bestLong = longSide;
                spot = new Box(f.X, f.Y, w, h);
                found = true;
            }
        }
        if (!found) return false;
        Split(spot);
        return true;
    }

    /// <summary>Cuts the placed box out of every free rectangle it touches, then drops free rectangles inside others.</summary>
    private void Split(Box used)
    {
        newFree.Clear();
        for (var i = free.Count - 1; i >= 0; i--)
        {
            var f = free[i];
            if (!f.Intersects(used)) continue;
            free.RemoveAt(i);
            if (used.X > f.X) newFree.Add(new Box(f.X, f.Y, used.X - f.X, f.H));
            if (used.Right < f.Right) newFree.Add(new Box(used.Right, f.Y, f.Right - used.Right, f.H));
            if (used.Y > f.Y) newFree.Add(new Box(f.X, f.Y, f.W, used.Y - f.Y));
            if (used.Top < f.Top) newFree.Add(new Box(f.X, used.Top, f.W, f.Top - used.Top));
        }
        // New pieces only need checking against each other and the untouched rectangles.
        for (var i = 0; i < newFree.Count; i++)
        {
            var n = newFree[i];
            var contained = false;
            for (var j = 0; j < newFree.Count && !contained; j++)
            {
                if (i == j) continue;
                var o = newFree[j];
                contained = o.Contains(n) && (!n.Contains(o) || j < i);
            }
            for (var j = 0; j < free.Count && !contained; j++) contained = free[j].Contains(n);
            if (!contained) free.Add(n);
        }
    }

    private readonly record struct Box(int X, int Y, int W, int H)
    {
        public int Right => X + W;

        public int Top => Y + H;

        public bool Intersects(Box o) => X < o.Right && o.X < Right && Y < o.Top && o.Y < Top;

        public bool Contains(Box o) => o.X >= X && o.Y >= Y && o.Right <= Right && o.Top <= Top;
    }
}
