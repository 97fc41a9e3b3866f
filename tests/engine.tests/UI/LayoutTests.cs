using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class LayoutTests : UITestBase
{
    [Fact]
    public void Dirty_layouts_rebuild_once_per_frame_and_marks_made_while_laying_out_are_dropped()
    {
        var panel = PlaceImage("Panel", Vector2.Zero, new Vector2(100, 100));
        var counter = panel.GameObject.AddComponent<CountingController>();
        Step();
        var baseline = counter.Horizontal;

        var rt = panel.RectTransform!;
        LayoutRebuilder.MarkLayoutForRebuild(rt);
        LayoutRebuilder.MarkLayoutForRebuild(rt);
        rt.SizeDelta = new Vector2(120, 100); // marks again through the graphic
        Step();
        Assert.Equal(baseline + 1, counter.Horizontal);
        Assert.Equal(baseline + 1, counter.Vertical);

        Step(2);
        Assert.Equal(baseline + 1, counter.Horizontal);

        // A controller that dirties its own rectangle while laying out does not loop.
        counter.ResizeWhileLayingOut = true;
        LayoutRebuilder.MarkLayoutForRebuild(rt);
        Step(3);
        Assert.Equal(baseline + 2, counter.Horizontal);

        // Only live, enabled controllers are laid out; a second one is found beside the first.
        counter.ResizeWhileLayingOut = false;
        counter.Enabled = false;
        LayoutRebuilder.MarkLayoutForRebuild(rt);
        Step(2);
        Assert.Equal(baseline + 2, counter.Horizontal);
        var second = panel.GameObject.AddComponent<CountingController>();
        Assert.Equal([counter, second], panel.GameObject.GetComponents<CountingController>());
        Step(2);
        var seen = second.Horizontal;
        LayoutRebuilder.MarkLayoutForRebuild(rt);
        Step(2);
        Assert.Equal(seen + 1, second.Horizontal);
        Assert.Equal(baseline + 2, counter.Horizontal);
        EngineObject.DestroyImmediate(second);
        Assert.Equal([counter], panel.GameObject.GetComponents<ILayoutController>());
    }

    [Fact]
    public void A_vertical_group_stacks_children_from_the_top_with_padding_and_spacing()
    {
        var group = PlaceImage("List", new Vector2(0, 0), new Vector2(200, 400));
        var layout = group.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(10, 10, 5, 0);
        layout.Spacing = 10;
        layout.ChildForceExpandHeight = false;
        var items = new List<RectTransform>();
        for (var i = 0; i < 3; i++)
        {
            var item = PlaceImage("Item" + i, Vector2.Zero, new Vector2(10, 10), group.Transform);
            item.GameObject.AddComponent<LayoutElement>().PreferredHeight = 50;
            items.Add(item.RectTransform!);
        }
        Step();

        var corners = new Vector3[4];
        var tops = new List<float>();
        foreach (var item in items)
        {
            item.GetWorldCorners(corners);
            tops.Add(corners[1].Y);
            Assert.Equal(10, corners[0].X, 3);
            Assert.Equal(190, corners[2].X, 3);
            Assert.Equal(50, corners[1].Y - corners[0].Y, 3);
            Assert.Equal(layout, item.DrivenBy);
        }
        Assert.Equal([395f, 335f, 275f], tops.Select(t => MathF.Round(t, 2)));
        Assert.Equal(5 + 3 * 50 + 2 * 10, layout.PreferredHeight, 3);
    }

    [Fact]
    public void A_horizontal_group_shares_extra_width_and_a_fitter_sizes_a_column_to_its_content()
    {
        var row = PlaceImage("Row", Vector2.Zero, new Vector2(300, 50));
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        var a = PlaceImage("A", Vector2.Zero, new Vector2(10, 10), row.Transform);
        a.GameObject.AddComponent<LayoutElement>().PreferredWidth = 100;
        var b = PlaceImage("B", Vector2.Zero, new Vector2(10, 10), row.Transform);
        b.GameObject.AddComponent<LayoutElement>().PreferredWidth = 50;
        _ = h;

        var column = PlaceImage("Column", new Vector2(400, 0), new Vector2(80, 10));
        column.GameObject.AddComponent<VerticalLayoutGroup>().Spacing = 4;
        column.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (var i = 0; i < 4; i++)
            PlaceImage("Cell" + i, Vector2.Zero, Vector2.One, column.Transform).GameObject.AddComponent<LayoutElement>().PreferredHeight = 20;
        Step();

        // 150 preferred, 150 left over, shared equally by the force-expanded children.
        Assert.Equal(175, a.RectTransform!.Rect.Width, 3);
        Assert.Equal(125, b.RectTransform!.Rect.Width, 3);
        Assert.Equal(4 * 20 + 3 * 4, column.RectTransform!.Rect.Height, 3);

        PlaceImage("Cell4", Vector2.Zero, Vector2.One, column.Transform).GameObject.AddComponent<LayoutElement>().PreferredHeight = 20;
        Step();
        Assert.Equal(5 * 20 + 4 * 4, column.RectTransform.Rect.Height, 3);
    }

    [Theory]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, 2)] // 250 wide holds two 100-wide cells with 10 between
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 3, 3)]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 1, 5)]
    public void A_grid_places_equal_cells_in_rows_from_the_top_left(GridLayoutGroup.Constraint constraint, int count, int columns)
    {
        var panel = PlaceImage("Grid", Vector2.Zero, new Vector2(250, 600));
        var grid = panel.GameObject.AddComponent<GridLayoutGroup>();
        grid.Spacing = new Vector2(10, 20);
        grid.GridConstraint = constraint;
        if (count > 0) grid.ConstraintCount = count;
        var cells = Enumerable.Range(0, 5).Select(i => PlaceImage("Cell" + i, Vector2.Zero, Vector2.One, panel.Transform).RectTransform!).ToList();
        Step();

        var corners = new Vector3[4];
        for (var i = 0; i < cells.Count; i++)
        {
            cells[i].GetWorldCorners(corners);
            Assert.Equal((i % columns) * 110f, corners[1].X, 3);
            Assert.Equal(600f - (i / columns) * 120f, corners[1].Y, 3);
            Assert.Equal(new Vector2(100, 100), cells[i].Rect.Size);
        }
    }

    private sealed class CountingController : UIBehaviour, ILayoutController
    {
        public int Horizontal { get; private set; }

        public int Vertical { get; private set; }

        public bool ResizeWhileLayingOut { get; set; }

        public void SetLayoutHorizontal()
        {
            Horizontal++;
            if (ResizeWhileLayingOut) RectTransform!.SizeDelta += Vector2.One;
        }

        public void SetLayoutVertical() => Vertical++;
    }
}
