using Engine.Core;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

public sealed class FontTests : EngineTestBase
{
    [Fact]
    public void A_font_rasterises_glyphs_on_demand_into_its_atlas()
    {
        var font = Font.LoadFromFile(FontFixture.Latin)!;
        Assert.NotNull(font);
        Assert.True(font.GetAscent(32) > 0 && font.GetDescent(32) > 0);
        Assert.True(font.GetLineHeight(32) >= font.GetAscent(32) + font.GetDescent(32));
        Assert.Equal(0, font.GlyphCount);

        var a = font.GetGlyph('A', 32);
        var space = font.GetGlyph(' ', 32);

        Assert.True(a.HasBitmap);
        Assert.False(space.HasBitmap);
        Assert.True(space.Advance > 0);
        Assert.Equal(2, font.GlyphCount);
        Assert.Equal(a, font.GetGlyph('A', 32));
        // Coverage shows up inside the glyph's block and nowhere before the first block.
        var covered = 0;
        for (var y = a.AtlasY; y < a.AtlasY + a.Height; y++)
            for (var x = a.AtlasX; x < a.AtlasX + a.Width; x++)
                if (font.Atlas.GetPixel(x, y).A > 128) covered++;
        Assert.True(covered > a.Width * a.Height / 8, $"only {covered} covered pixels");
        Assert.Equal(0, font.Atlas.GetPixel(0, 0).A);
        // 'A' is wider at its bottom than at its top: row 0 of the atlas block is the bottom row.
        Assert.True(Coverage(font.Atlas, a, a.AtlasY + 1) > Coverage(font.Atlas, a, a.AtlasY + a.Height - 2));
        Assert.True(font.HasCharacter('A'));
        Assert.False(font.HasCharacter(0x10FFFD));
    }

    [Fact]
    public void The_atlas_grows_keeping_earlier_glyphs_and_says_so()
    {
        var font = Font.Load(File.ReadAllBytes(FontFixture.Latin), "test", atlasSize: 64, atlasMaxSize: 256)!;
        var first = font.GetGlyph('W', 40);
        var before = Snapshot(font.Atlas, first);
        var changes = 0;
        font.AtlasChanged += _ => changes++;

        for (var c = 'a'; c <= 'z'; c++) font.GetGlyph(c, 40);

        Assert.True(changes >= 1);
        Assert.True(font.Atlas.Width > 64);
        Assert.Equal(before, Snapshot(font.Atlas, first));
        Assert.Equal(first, font.GetGlyph('W', 40));
    }

    [Fact]
    public void A_full_atlas_at_its_largest_starts_again_empty()
    {
        var font = Font.Load(File.ReadAllBytes(FontFixture.Latin), "test", atlasSize: 64, atlasMaxSize: 64)!;
        var changes = 0;
        font.AtlasChanged += _ => changes++;

        for (var c = 'A'; c <= 'Z'; c++) font.GetGlyph(c, 30);

        Assert.True(changes >= 1);
        Assert.Equal(64, font.Atlas.Width);
        Assert.True(font.GlyphCount < 26);
        Assert.True(font.GetGlyph('Z', 30).HasBitmap);
    }

    [SkippableFact]
    public void Chinese_glyphs_rasterise_when_the_font_has_them()
    {
        Skip.If(FontFixture.Chinese is null, "no font with Chinese glyphs is installed (install fonts-wqy-microhei)");
        var font = Font.LoadFromFile(FontFixture.Chinese!)!;
        Assert.True(font.HasCharacter('纸'));
        font.RequestCharacters("接龙纸牌", 24);
        Assert.True(font.GetGlyph('龙', 24).HasBitmap);
    }

    public static TheoryData<string, byte[]> BadFonts => new()
    {
        { "empty", [] },
        { "text", "not a font at all"u8.ToArray() },
        { "png header", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52] },
        { "truncated directory", [0, 1, 0, 0, 0, 20, 0, 0, 0, 0, 0, 0, 0x63, 0x6D, 0x61, 0x70] },
    };

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void Bad_font_data_gives_null_and_a_clear_log_line(string name, byte[] data)
    {
        Assert.Null(Font.Load(data, name));
        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Text.StartsWith($"[Font] cannot load font '{name}'"));
    }

    [Fact]
    public void A_truncated_real_font_and_a_missing_file_are_refused()
    {
        Assert.Null(Font.LoadFromFile("/nonexistent/font.ttf"));
        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Text.StartsWith("[Font] cannot read font file '/nonexistent/font.ttf'"));
        var bytes = File.ReadAllBytes(FontFixture.Latin);
        Assert.Null(Font.Load(bytes[..(bytes.Length / 2)], "half"));
        Assert.Contains(Logs, l => l.Text.Contains("reaches past the end of the data"));
    }

    private static int Coverage(Texture2D atlas, GlyphInfo g, int y)
    {
        var n = 0;
        for (var x = g.AtlasX; x < g.AtlasX + g.Width; x++) if (atlas.GetPixel(x, y).A > 128) n++;
        return n;
    }

    private static byte[] Snapshot(Texture2D atlas, GlyphInfo g)
    {
        var bytes = new List<byte>();
        for (var y = g.AtlasY; y < g.AtlasY + g.Height; y++)
            for (var x = g.AtlasX; x < g.AtlasX + g.Width; x++) bytes.Add(atlas.GetPixel(x, y).A);
        return bytes.ToArray();
    }
}
