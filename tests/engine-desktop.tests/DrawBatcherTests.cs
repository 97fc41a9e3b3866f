using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;

namespace Engine.Desktop.Tests;

/// <summary>Batching keeps the picture of list order while merging draws of one texture.</summary>
public sealed class DrawBatcherTests
{
    private static readonly Texture2D Cards = new(4, 4) { Name = "cards" };
    private static readonly Texture2D Font = new(4, 4) { Name = "font" };

    private static RenderList List(params (Texture2D? Texture, float X, float Y, float W, float H)[] quads)
    {
        var list = new RenderList();
        var n = 0;
        foreach (var (texture, x, y, w, h) in quads)
        {
            list.AddQuad(texture, [new(x, y), new(x, y + h), new(x + w, y + h), new(x + w, y)], new Rect(0, 0, 1, 1), Color32.White, $"q{n++}");
        }
        return list;
    }

    private static string Batched(RenderList list)
    {
        var batcher = new DrawBatcher();
        batcher.Build(list.Commands);
        return string.Join(" | ", batcher.Batches.Select(b => string.Join(",", b.Commands.Select(c => c.Source))));
    }

    public static TheoryData<string, RenderList, string> Cases => new()
    {
        // Cards side by side, each with a label on it: cards merge, labels merge after them.
        { "separate cards with labels", List((Cards, 0, 0, 10, 10), (Font, 2, 2, 4, 4), (Cards, 20, 0, 10, 10), (Font, 22, 2, 4, 4)), "q0,q2 | q1,q3" },
        // The second card covers the first card's label: it may not move under it.
        { "overlapping cards", List((Cards, 0, 0, 10, 10), (Font, 2, 2, 4, 4), (Cards, 4, 0, 10, 10), (Font, 6, 2, 4, 4)), "q0 | q1 | q2 | q3" },
        { "one texture throughout", List((Cards, 0, 0, 10, 10), (Cards, 5, 5, 10, 10), (Cards, 50, 50, 1, 1)), "q0,q1,q2" },
        { "touching edges count as overlap", List((Cards, 0, 0, 10, 10), (Font, 10, 0, 5, 5), (Cards, 15, 0, 5, 5)), "q0 | q1 | q2" },
        { "flat colour passes a texture it does not overlap", List((null, 0, 0, 100, 100), (Cards, 10, 10, 10, 10), (null, 50, 50, 5, 5)), "q0,q2 | q1" },
        { "flat colour stays above a texture it covers", List((null, 0, 0, 100, 100), (Cards, 10, 10, 10, 10), (null, 12, 12, 5, 5)), "q0 | q1 | q2" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Commands_join_an_earlier_batch_only_past_batches_they_do_not_overlap(string name, RenderList list, string expected)
    {
        Assert.True(expected == Batched(list), $"{name}: expected {expected}, got {Batched(list)}");
    }

    [Fact]
    public void Different_clips_never_share_a_batch_and_clipped_away_commands_are_dropped()
    {
        var list = new RenderList();
        Vector2[] box = [new(0, 0), new(0, 10), new(10, 10), new(10, 0)];
        list.AddQuad(Cards, box, new Rect(0, 0, 1, 1), Color32.White, "a", clip: new Rect(0, 0, 5, 5));
        list.AddQuad(Cards, box, new Rect(0, 0, 1, 1), Color32.White, "b", clip: new Rect(0, 0, 8, 8));
        list.AddQuad(Cards, box, new Rect(0, 0, 1, 1), Color32.White, "hidden", clip: new Rect(50, 50, 5, 5));
        list.AddQuad(Cards, box, new Rect(0, 0, 1, 1), Color32.White, "c", clip: new Rect(0, 0, 5, 5));

        // "c" may not join "a": it would move under "b", which it overlaps.
        Assert.Equal("a | b | c", Batched(list));
    }
}
