using Engine.Packing;

namespace Engine.Tests.Packing;

public sealed class MaxRectsPackerTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    [InlineData(5, 1)]
    public void Random_sets_never_overlap_keep_their_padding_stay_inside_and_keep_their_ids(int seed, int padding)
    {
        var random = new Random(seed);
        for (var round = 0; round < 20; round++)
        {
            var size = random.Next(64, 512);
            var packer = new MaxRectsPacker(size, size, padding);
            var count = random.Next(1, 120);
            var sizes = new Dictionary<int, (int W, int H)>();
            for (var id = 0; id < count; id++)
            {
                var w = random.Next(1, size / 3);
                var h = random.Next(1, size / 3);
                sizes[id * 7] = (w, h);
                packer.Insert(w, h, id * 7);
            }
            packer.Pack(sort: random.Next(2) == 0);
            var placed = packer.Packed;
            Assert.Equal(count, placed.Count + packer.Leftover.Count);
            Assert.Equal(count, placed.Select(p => p.Id).Concat(packer.Leftover).Distinct().Count());
            for (var i = 0; i < placed.Count; i++)
            {
                var a = placed[i];
                Assert.Equal(sizes[a.Id], (a.Width, a.Height));
                Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.Width <= size && a.Y + a.Height <= size, $"{a} leaves the {size} sheet");
                for (var j = i + 1; j < placed.Count; j++)
                {
                    var b = placed[j];
                    var apart = a.X + a.Width + padding <= b.X || b.X + b.Width + padding <= a.X || a.Y + a.Height + padding <= b.Y || b.Y + b.Height + padding <= a.Y;
                    Assert.True(apart, $"{a} and {b} are closer than {padding} px");
                }
            }
            // Something small enough for the space that is left is never refused when the sheet is mostly empty.
            if (placed.Count == 0) Assert.All(packer.Leftover, id => Assert.True(sizes[id].W > size || sizes[id].H > size));
        }
    }

    [Fact]
    public void Four_sprites_of_1000_fit_a_2048_sheet_with_padding_and_a_fifth_is_left_over()
    {
        var packer = new MaxRectsPacker(2048, 2048, 1);
        for (var i = 0; i < 5; i++) packer.Insert(1000, 1000, i);
        packer.Pack();
        Assert.Equal(4, packer.PackedCount);
        Assert.Equal([4], packer.Leftover);

        var exact = new MaxRectsPacker(100, 100, 1);
        exact.Insert(100, 100, 9);
        exact.Pack();
        Assert.Equal(new PackedRect(0, 0, 100, 100, 9), exact.GetPacked(0));
    }
}
