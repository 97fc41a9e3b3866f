using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class SoftwareRasterizerTests
{
    private static readonly Color32 Red = new(255, 0, 0);
    private static readonly Color32 Blue = new(0, 0, 255);

    private static Vector2[] Box(float x0, float y0, float x1, float y1) =>
        [new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0)];

    private static RenderList ListWith(Color clear, Action<RenderList> add)
    {
        var list = new RenderList { ClearColor = clear };
        add(list);
        return list;
    }

    private static int CountPixels(Texture2D t, Color32 c) => t.GetPixels32().Count(p => p == c);

    [Fact]
    public void Flat_quad_covers_exactly_its_pixels_counted_from_the_bottom_left()
    {
        var list = ListWith(Color.Black, l => l.AddQuad(null, Box(2, 1, 6, 4), new Rect(0, 0, 1, 1), Red));

        var image = SoftwareRasterizer.Render(list, 10, 8);

        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 10; x++)
            {
                var inside = x is >= 2 and < 6 && y is >= 1 and < 4;
                Assert.Equal(inside ? Red : new Color32(0, 0, 0), image.GetPixel(x, y));
            }
        }
    }

    [Fact]
    public void Texture_rows_map_with_v_up_so_row_zero_lands_at_the_bottom()
    {
        var texture = new Texture2D(1, 2) { FilterMode = FilterMode.Point };
        texture.SetPixel(0, 0, Red);
        texture.SetPixel(0, 1, Blue);
        var list = ListWith(Color.Black, l => l.AddQuad(texture, Box(0, 0, 4, 4), new Rect(0, 0, 1, 1), Color32.White));

        var image = SoftwareRasterizer.Render(list, 4, 4);

        Assert.Equal(Red, image.GetPixel(1, 0));
        Assert.Equal(Red, image.GetPixel(1, 1));
        Assert.Equal(Blue, image.GetPixel(1, 2));
        Assert.Equal(Blue, image.GetPixel(1, 3));
    }

    [Fact]
    public void Half_transparent_quad_blends_over_the_background_once_even_on_the_diagonal()
    {
        var list = ListWith(new Color(0, 0, 1), l => l.AddQuad(null, Box(0, 0, 8, 8), new Rect(0, 0, 1, 1), new Color32(255, 0, 0, 128)));

        var image = SoftwareRasterizer.Render(list, 8, 8);

        // 50% red over blue everywhere: no pixel of the shared diagonal is blended twice.
        var expected = new Color32(128, 0, 127, 255);
        Assert.Equal(64, CountPixels(image, expected));
    }

    [Fact]
    public void Tint_multiplies_the_texture_and_texture_alpha_blends()
    {
        var texture = new Texture2D(2, 1) { FilterMode = FilterMode.Point };
        texture.SetPixel(0, 0, new Color32(255, 255, 255, 255));
        texture.SetPixel(1, 0, new Color32(255, 255, 255, 0));
        var list = ListWith(Color.Black, l => l.AddQuad(texture, Box(0, 0, 2, 1), new Rect(0, 0, 1, 1), new Color32(0, 255, 0)));

        var image = SoftwareRasterizer.Render(list, 2, 1);

        Assert.Equal(new Color32(0, 255, 0), image.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 0), image.GetPixel(1, 0));
    }

    [Fact]
    public void Clip_rect_keeps_drawing_inside_it_and_later_commands_draw_on_top()
    {
        var list = ListWith(Color.Black, l =>
        {
            l.AddQuad(null, Box(0, 0, 10, 10), new Rect(0, 0, 1, 1), Red, clip: new Rect(3, 2, 4, 5));
            l.AddQuad(null, Box(0, 0, 1, 1), new Rect(0, 0, 1, 1), Blue);
        });

        var image = SoftwareRasterizer.Render(list, 10, 10);

        Assert.Equal(20, CountPixels(image, Red));
        Assert.Equal(Red, image.GetPixel(3, 2));
        Assert.Equal(Red, image.GetPixel(6, 6));
        Assert.NotEqual(Red, image.GetPixel(7, 6));
        Assert.NotEqual(Red, image.GetPixel(3, 7));
        Assert.Equal(Blue, image.GetPixel(0, 0));
    }

    [Fact]
    public void Both_windings_and_off_target_geometry_draw_what_is_on_the_target()
    {
        var list = new RenderList { ClearColor = Color.Black };
        list.Commands.Add(new DrawCommand
        {
            Vertices = [new(new(-5, -5), default, Red), new(new(5, -5), default, Red), new(new(5, 5), default, Red), new(new(-5, 5), default, Red)],
            // One triangle clockwise, one counter-clockwise.
            Indices = [0, 2, 1, 0, 2, 3],
        });

        var image = SoftwareRasterizer.Render(list, 4, 4);

        Assert.Equal(16, CountPixels(image, Red));
    }

    [Fact]
    public void Bilinear_sampling_mixes_neighbouring_texels()
    {
        var texture = new Texture2D(2, 1) { FilterMode = FilterMode.Bilinear };
        texture.SetPixel(0, 0, new Color32(0, 0, 0));
        texture.SetPixel(1, 0, new Color32(200, 0, 0));

        var middle = SoftwareRasterizer.Sample(texture, new Vector2(0.5f, 0.5f));
        var edge = SoftwareRasterizer.Sample(texture, new Vector2(0f, 0.5f));

        Assert.Equal(100f / 255f, middle.X, 3);
        Assert.Equal(0f, edge.X, 3);
    }

    [Fact]
    public void Bad_indices_are_refused_with_the_source_named()
    {
        var list = new RenderList();
        list.Commands.Add(new DrawCommand { Vertices = [default, default, default], Indices = [0, 1, 7], Source = "Canvas/Broken" });

        var ex = Assert.Throws<ArgumentException>(() => SoftwareRasterizer.Render(list, 2, 2));
        Assert.Contains("Canvas/Broken", ex.Message);
    }
}
