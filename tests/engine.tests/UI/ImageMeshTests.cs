using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ImageFillTests : UITestBase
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

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
}
