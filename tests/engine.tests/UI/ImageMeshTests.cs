using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ImageMeshTests : UITestBase
{
    // The image is 100 x 100 with a centred pivot, so its local rectangle is -50..50.
    [Theory]
    [InlineData(FillMethod.Radial360, (int)Origin360.Bottom, true, 0f, 0, 0, 0, 0, 0)]
    [InlineData(FillMethod.Radial360, (int)Origin360.Bottom, true, 0.25f, 4, -50, -50, 0, 0)]
    [InlineData(FillMethod.Radial360, (int)Origin360.Bottom, true, 0.5f, 5, -50, -50, 0, 50)]
    [InlineData(FillMethod.Radial360, (int)Origin360.Bottom, false, 0.5f, 5, 0, -50, 50, 50)]
    [InlineData(FillMethod.Radial360, (int)Origin360.Bottom, true, 1f, 7, -50, -50, 50, 50)]
    [InlineData(FillMethod.Radial360, (int)Origin360.Top, true, 0.125f, 3, 0, 0, 50, 50)]
    [InlineData(FillMethod.Radial180, (int)Origin180.Bottom, true, 0.5f, 4, -50, -50, 0, 50)]
    [InlineData(FillMethod.Radial90, (int)Origin90.BottomLeft, true, 0.5f, 3, -50, -50, 50, 50)]
    // A quarter of a quarter turn from the left edge meets the top edge at tan(22.5°) of the width.
    [InlineData(FillMethod.Radial90, (int)Origin90.BottomLeft, true, 0.25f, 3, -50, -50, -8.58f, 50)]
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Left, true, 0.3f, 4, -50, -50, -20, 50)]
    [InlineData(FillMethod.Vertical, (int)OriginVertical.Top, true, 0.25f, 4, -50, 25, 50, 50)]
    public void Filled_images_build_the_visible_part(FillMethod method, int origin, bool clockwise, float amount, int vertices, float xMin, float yMin, float xMax, float yMax)
    {
        var image = PlaceImage("Fill", Vector2.Zero, new Vector2(100, 100));
        image.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;

        Step();

        var verts = image.MeshVertices;
        Assert.Equal(vertices, verts.Count);
        Assert.Equal(Math.Max(0, vertices - 2) * 3, image.MeshIndices.Count);
        if (vertices == 0) return;
        var min = verts.Select(v => new Vector2(v.Position.X, v.Position.Y)).Aggregate(Vector2.Min);
        var max = verts.Select(v => new Vector2(v.Position.X, v.Position.Y)).Aggregate(Vector2.Max);
        Assert.Equal(new Vector2(xMin, yMin), Round(min));
        Assert.Equal(new Vector2(xMax, yMax), Round(max));
    }

    [Fact]
    public void Changing_the_fill_amount_rebuilds_the_mesh_in_the_next_update()
    {
        var image = PlaceImage("Fill", Vector2.Zero, new Vector2(100, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        Step();
        Assert.False(image.IsVerticesDirty);

        image.FillAmount = 0.5f;
        Assert.True(image.IsVerticesDirty);
        Step();

        Assert.False(image.IsVerticesDirty);
        Assert.Equal(50, image.MeshVertices.Max(v => v.Position.X), 3);
    }

    [Fact]
    public void A_sliced_image_keeps_its_border_and_stretches_the_middle()
    {
        // A 40 x 40 sprite in the top-right of a 64 x 64 texture, with a 10 pixel border (100 pixels per unit: 1:1 on the canvas).
        var texture = new Texture2D(64, 64);
        var sprite = Sprite.Create(texture, new Rect(24, 24, 40, 40), new Vector2(0.5f, 0.5f), 100f, new Vector4(10, 10, 10, 10));
        var image = PlaceImage("Panel", Vector2.Zero, new Vector2(200, 100));
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        Step();

        Assert.Equal(9 * 4, image.MeshVertices.Count);
        var xs = image.MeshVertices.Select(v => v.Position.X).Distinct().Order().ToArray();
        var us = image.MeshVertices.Select(v => v.UV.X).Distinct().Order().ToArray();
        Assert.Equal([0f, 10f, 190f, 200f], xs);
        Assert.Equal([24f / 64, 34f / 64, 54f / 64, 1f], us);
        Assert.Same(texture, Backend.LastFrame.Single(c => c.Source == "Canvas/Panel").Texture);

        image.FillCenter = false;
        Step();
        Assert.Equal(8 * 4, image.MeshVertices.Count);

        // Narrower than its borders: the borders shrink in proportion.
        image.RectTransform!.SizeDelta = new Vector2(10, 100);
        Step();
        Assert.Equal([0f, 5f, 10f], image.MeshVertices.Select(v => v.Position.X).Distinct().Order().ToArray());
    }

    [Theory]
    [InlineData(-1, 0, 10, 10)]
    [InlineData(0, 0, 65, 10)]
    [InlineData(0, 0, 10, 10, 30, 0, 0, 0)]
    public void Sprites_refuse_rectangles_and_borders_that_do_not_fit(float x, float y, float w, float h, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var texture = new Texture2D(64, 64);
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(texture, new Rect(x, y, w, h), Vector2.Zero, 100f, new Vector4(left, bottom, right, top)));
    }

    [Fact]
    public void Mesh_effects_draw_offset_copies_behind_the_graphic()
    {
        var image = PlaceImage("Shadowed", Vector2.Zero, new Vector2(10, 10));
        image.Color = Color.White;
        var shadow = image.GameObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(2, -3);
        Step();

        var verts = image.MeshVertices;
        Assert.Equal(8, verts.Count);
        Assert.Equal(new Vector3(2, -3, 0), verts[0].Position);
        Assert.Equal(new Color32(0, 0, 0, 128), verts[0].Color);
        Assert.Equal(Vector3.Zero, verts[4].Position); // the graphic itself is drawn last, on top
        Assert.Equal(12, image.MeshIndices.Count);

        shadow.Enabled = false;
        image.GameObject.AddComponent<Outline>();
        Step();
        Assert.Equal(5 * 4, image.MeshVertices.Count);
    }

    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(1.5f, -3f)]
    public void An_outline_of_an_image_is_a_ring_around_it_drawn_once_and_never_under_it(float dx, float dy)
    {
        var image = PlaceImage("Card", Vector2.Zero, new Vector2(40, 30));
        image.Color = new Color(1, 1, 1, 0.5f);
        var outline = image.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color(1, 0, 0, 0.8f);
        outline.EffectDistance = new Vector2(dx, dy);
        Step();

        var verts = image.MeshVertices;
        var indices = image.MeshIndices;
        var quad = verts.Skip(verts.Count - 4).ToArray();
        var min = new Vector2(quad.Min(v => v.Position.X), quad.Min(v => v.Position.Y));
        var max = new Vector2(quad.Max(v => v.Position.X), quad.Max(v => v.Position.Y));
        var ring = Enumerable.Range(0, indices.Count / 3 - 2).Select(t => (verts[indices[3 * t]], verts[indices[3 * t + 1]], verts[indices[3 * t + 2]])).ToArray();
        float Area((UIVertex A, UIVertex B, UIVertex C) t) =>
            MathF.Abs((t.B.Position.X - t.A.Position.X) * (t.C.Position.Y - t.A.Position.Y) - (t.C.Position.X - t.A.Position.X) * (t.B.Position.Y - t.A.Position.Y)) / 2;
        var (ax, ay) = (MathF.Abs(dx), MathF.Abs(dy));

        // Exactly the band the four diagonal copies show outside the image, in the effect colour
        // with the image's alpha, and the image itself last, on top.
        Assert.Equal((max.X - min.X + 2 * ax) * (max.Y - min.Y + 2 * ay) - (max.X - min.X) * (max.Y - min.Y), ring.Sum(Area), 3);
        Assert.All(ring, t => Assert.True(Area(t) > 0));
        Assert.All(verts.Take(verts.Count - 4), v =>
        {
            var inside = v.Position.X > min.X && v.Position.X < max.X && v.Position.Y > min.Y && v.Position.Y < max.Y;
            Assert.False(inside, $"a ring vertex at {v.Position} lies under the image");
            Assert.Equal(new Color32(255, 0, 0, 102), v.Color);
        });
        Assert.Equal(new Color32(255, 255, 255, 128), quad[0].Color);
    }

    [Fact]
    public void A_mesh_effect_can_rewrite_the_mesh_as_a_triangle_stream()
    {
        var image = PlaceImage("Gradient", Vector2.Zero, new Vector2(10, 10));
        image.GameObject.AddComponent<BottomBlack>();
        Step();

        Assert.Equal(6, image.MeshVertices.Count);
        Assert.All(image.MeshVertices, v => Assert.Equal(v.Position.Y <= 0 ? (byte)0 : (byte)255, v.Color.R));
    }

    private sealed class BottomBlack : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vertexHelper)
        {
            var stream = new List<UIVertex>();
            vertexHelper.GetUIVertexStream(stream);
            for (var i = 0; i < stream.Count; i++)
            {
                var v = stream[i];
                if (v.Position.Y <= 0) v.Color = new Color32(0, 0, 0, 255);
                stream[i] = v;
            }
            vertexHelper.AddUIVertexTriangleStream(stream);
        }
    }

    [Fact]
    public void A_sprite_swap_button_shows_the_pressed_sprite_while_held()
    {
        var texture = new Texture2D(8, 8);
        var normal = Sprite.Create(texture);
        var pressed = Sprite.Create(texture, new Rect(0, 0, 4, 4), Vector2.Zero);
        var image = PlaceImage("Button", Vector2.Zero, new Vector2(100, 100));
        image.Sprite = normal;
        var button = image.GameObject.AddComponent<Button>();
        button.Transition = Transition.SpriteSwap;
        button.SpriteState = new SpriteState(null, pressed, null, null);
        Step();

        Backend.PressPointer(new Vector2(50, 50));
        Step();
        Assert.Same(pressed, image.OverrideSprite);
        Assert.Equal(0.5f, image.MeshVertices.Max(v => v.UV.X), 3);

        Backend.ReleasePointer(new Vector2(50, 50));
        Step();
        Assert.Null(image.OverrideSprite);
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
}
