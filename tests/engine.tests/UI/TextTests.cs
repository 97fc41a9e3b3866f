using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Tests.Graphics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class TextTests : UITestBase
{
    private static Font? latin;

    private static Font LoadLatin()
    {
        // Fonts are not scene objects; one copy serves every test.
        return latin ??= Font.LoadFromFile(FontFixture.Latin)!;
    }

    [Fact]
    public void Wrapping_breaks_between_words_and_never_starts_a_line_with_a_space()
    {
        var font = LoadLatin();
        var oneLine = TextGenerator.Layout(font, "alpha beta gamma", new TextSettings(20, new Vector2(10000, 1000)));
        Assert.Equal(1, oneLine.LineCount);

        var wordWidth = TextGenerator.Layout(font, "alpha beta", new TextSettings(20, new Vector2(10000, 1000))).Width;
        var wrapped = TextGenerator.Layout(font, "alpha beta gamma", new TextSettings(20, new Vector2(wordWidth + 1, 1000)));

        Assert.Equal(2, wrapped.LineCount);
        Assert.Equal(wordWidth, wrapped.LineWidths[0], 2);
        Assert.True(wrapped.Glyphs.Where(g => g.Line == 1).Min(g => g.Min.X) < 3f, "second line starts at the left edge");
        Assert.Equal(2 * font.GetLineHeight(20), wrapped.Height, 2);
    }

    [Fact]
    public void Overflow_keeps_one_line_and_a_word_wider_than_the_line_breaks_by_characters()
    {
        var font = LoadLatin();
        var overflow = TextGenerator.Layout(font, "alpha beta gamma", new TextSettings(20, new Vector2(30, 1000), HorizontalOverflow: HorizontalWrapMode.Overflow));
        Assert.Equal(1, overflow.LineCount);

        var broken = TextGenerator.Layout(font, "abcdefghijkl", new TextSettings(20, new Vector2(40, 1000)));
        Assert.True(broken.LineCount >= 3);
        Assert.All(broken.LineWidths, w => Assert.True(w <= 40.01f));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f)]
    public void Alignment_places_lines_in_the_rectangle(TextAnchor anchor, float fraction)
    {
        var font = LoadLatin();
        var extents = new Vector2(400, 200);
        var layout = TextGenerator.Layout(font, "Hi", new TextSettings(20, extents, anchor));
        var left = (extents.X - layout.Width) * fraction;
        var top = -(extents.Y - layout.Height) * fraction;
        Assert.InRange(layout.Glyphs[0].Min.X - left, -0.5f, 3f);
        Assert.InRange(layout.Glyphs.Max(g => g.Max.Y), top - layout.Height, top);
    }

    [Fact]
    public void Truncation_drops_lines_that_do_not_fit_and_best_fit_shrinks_to_fit()
    {
        var font = LoadLatin();
        var lineHeight = font.GetLineHeight(20);
        var truncated = TextGenerator.Layout(font, "one\ntwo\nthree", new TextSettings(20, new Vector2(500, lineHeight * 2.5f)));
        Assert.Equal(2, truncated.LineCount);
        Assert.Equal(1, truncated.TruncatedLines);

        var text = Place<Text>("Label", Canvas.Transform, Vector2.Zero, new Vector2(200, 30));
        text.Font = font;
        text.Value = "a fairly long sentence that must shrink";
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 6;
        text.ResizeTextMaxSize = 60;
        Step();

        Assert.InRange(text.CachedFontSize, 6, 59);
        Assert.True(text.LastLayout!.Height <= 30.01f);
        Assert.Equal(0, text.LastLayout.TruncatedLines);
    }

    [Fact]
    public void A_text_draws_one_quad_per_visible_glyph_with_the_atlas_and_rebuilds_when_changed()
    {
        var font = LoadLatin();
        var text = Place<Text>("Label", Canvas.Transform, new Vector2(10, 10), new Vector2(300, 50));
        text.Font = font;
        text.Value = "FPS 60";
        text.Color = Color.Green;
        Step();

        var command = Backend.LastFrame.Single(c => c.Source == "Canvas/Label");
        Assert.Same(font.Atlas, command.Texture);
        Assert.Equal(5 * 4, command.Vertices.Length);
        Assert.All(command.Vertices, v => Assert.InRange(v.Position.X, 10f, 310f));
        Assert.All(command.Vertices, v => Assert.InRange(v.Position.Y, 10f, 60f));

        text.Value = "FPS 120";
        Step();
        Assert.Equal(6 * 4, Backend.LastFrame.Single(c => c.Source == "Canvas/Label").Vertices.Length);
        Assert.True(text.PreferredWidth > 0 && text.PreferredWidth < 300);
    }

    [Fact]
    public void Rich_text_colours_and_sizes_runs_and_shows_unknown_markup_as_written()
    {
        var font = LoadLatin();
        var text = Place<Text>("Rich", Canvas.Transform, Vector2.Zero, new Vector2(600, 200));
        text.Font = font;
        text.FontSize = 20;
        text.Color = Color.White;
        text.Value = "a<color=#ff000080>b<size=40>c</size></color><b>d</b>";
        Step();

        var glyphs = text.LastLayout!.Glyphs;
        Assert.Equal(4, glyphs.Count);
        Assert.Null(glyphs[0].Color);
        Assert.Equal(new Color32(255, 0, 0, 128), glyphs[1].Color);
        Assert.True(glyphs[2].Max.Y - glyphs[2].Min.Y > 1.5f * (glyphs[0].Max.Y - glyphs[0].Min.Y), "the sized run is larger"); // c at 40 against a at 20
        Assert.Equal(new Color32(255, 0, 0, 128), text.MeshVertices[4].Color);
        Assert.True(text.LastLayout.Height >= font.GetLineHeight(40) - 0.01f, "the line grows with its largest run");

        Assert.Equal("x<bogus>y<color=nocolor>z", RichText.Strip("x<bogus>y<color=nocolor>z"));
        Assert.Equal("a < b > c", RichText.Strip("a < b > c"));
        text.SupportRichText = false;
        Step();
        Assert.Equal("a<color=#ff000080>b<size=40>c</size></color><b>d</b>".Count(ch => ch != ' '), text.LastLayout!.Glyphs.Count);
    }
}
