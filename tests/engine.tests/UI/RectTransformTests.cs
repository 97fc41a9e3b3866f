using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class RectTransformTests : EngineTestBase
{
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, float, float, Vector2, Vector2> Cases => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, scale, rotationZ, expected bottom-left, expected top-right corner (world)
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(20, 10), 1, 0, new(990, 1995), new(1010, 2005) },
        { "stretched", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, 1, 0, new(900, 1950), new(1100, 2050) },
        { "stretched with inset", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -10), 1, 0, new(910, 1955), new(1090, 2045) },
        { "bottom-left anchor and pivot", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(5, 5), new(10, 10), 1, 0, new(905, 1955), new(915, 1965) },
        { "top-right anchor and pivot", Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(10, 10), 1, 0, new(1090, 2040), new(1100, 2050) },
        { "scaled about the pivot", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(10, 10), 2, 0, new(990, 1990), new(1010, 2010) },
        { "scaled about a corner pivot", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(10, 10), 3, 0, new(1000, 2000), new(1030, 2030) },
        // 90 degrees counter-clockwise: the bottom-left corner (-10, -5) goes to (5, -10).
        { "rotated a quarter turn", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(20, 10), 1, 90, new(1005, 1990), new(995, 2010) },
        { "horizontal stretch, fixed height", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(0, 30), 1, 0, new(900, 2010), new(1100, 2040) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void World_corners_follow_anchors_pivot_size_scale_and_rotation(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, float scale, float rotation, Vector2 bottomLeft, Vector2 topRight)
    {
        // The parent is a 200 x 100 rectangle centred at (1000, 2000).
        var parent = new GameObject("Parent", rectTransform: true);
        var prt = (RectTransform)parent.Transform;
        prt.SizeDelta = new Vector2(200, 100);
        prt.LocalPosition = new Vector3(1000, 2000, 0);
        var child = new GameObject(name, rectTransform: true);
        child.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)child.Transform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = sizeDelta;
        rt.LocalScale = new Vector3(scale, scale, 1);
        rt.LocalRotationZ = rotation;

        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        AssertNear(bottomLeft, corners[0]);
        AssertNear(topRight, corners[2]);
    }

    [Fact]
    public void A_stretched_child_follows_its_parent_resize_and_keeps_its_anchored_position()
    {
        var parent = new GameObject("Parent", rectTransform: true);
        var prt = (RectTransform)parent.Transform;
        prt.SizeDelta = new Vector2(200, 100);
        var child = new GameObject("Child", rectTransform: true);
        child.Transform.SetParent(parent.Transform, false);
        var stretched = (RectTransform)child.Transform;
        stretched.AnchorMin = Vector2.Zero;
        stretched.AnchorMax = Vector2.One;
        stretched.SizeDelta = new Vector2(-10, -10);
        var corner = new GameObject("Corner", rectTransform: true);
        corner.Transform.SetParent(child.Transform, false);
        var pinned = (RectTransform)corner.Transform;
        pinned.AnchorMin = pinned.AnchorMax = pinned.Pivot = Vector2.One;
        pinned.SizeDelta = new Vector2(4, 4);
        pinned.AnchoredPosition = new Vector2(-1, -1);
        var corners = new Vector3[4];
        pinned.GetWorldCorners(corners);
        AssertNear(new Vector2(94, 44), corners[2]);

        prt.SizeDelta = new Vector2(400, 300);

        Assert.Equal(new Vector2(390, 290), stretched.Rect.Size);
        pinned.GetWorldCorners(corners);
        AssertNear(new Vector2(194, 144), corners[2]);
        Assert.Equal(new Vector2(-1, -1), pinned.AnchoredPosition);
    }

    [Fact]
    public void Writing_the_local_position_moves_the_anchored_position_with_it()
    {
        var parent = new GameObject("Parent", rectTransform: true);
        ((RectTransform)parent.Transform).SizeDelta = new Vector2(200, 100);
        var child = new GameObject("Child", rectTransform: true);
        child.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)child.Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;

        rt.LocalPosition = new Vector3(-90, -40, 0);

        Assert.Equal(new Vector2(10, 10), rt.AnchoredPosition);
        rt.AnchoredPosition = new Vector2(20, 30);
        Assert.Equal(new Vector3(-80, -20, 0), rt.LocalPosition);
    }

    [Fact]
    public void Edge_insets_and_sizes_with_current_anchors_place_the_rectangle()
    {
        var parent = new GameObject("Parent", rectTransform: true);
        var prt = (RectTransform)parent.Transform;
        prt.SizeDelta = new Vector2(200, 100);
        prt.Pivot = Vector2.Zero;
        var child = new GameObject("Child", rectTransform: true);
        child.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)child.Transform;
        var corners = new Vector3[4];

        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 10, 30);
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 5, 50);
        rt.GetWorldCorners(corners);
        AssertNear(new Vector2(5, 60), corners[0]);
        AssertNear(new Vector2(55, 90), corners[2]);

        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(0.5f, 1);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 120);
        Assert.Equal(120, rt.Rect.Width, 3);
        Assert.Equal(20, rt.SizeDelta.X, 3);
    }

    [Fact]
    public void Non_finite_values_are_rejected_and_unchanged_values_notify_nothing()
    {
        var go = new GameObject("R", rectTransform: true, typeof(DimensionProbe));
        var rt = (RectTransform)go.Transform;
        var probe = go.GetComponent<DimensionProbe>()!;

        var error = Assert.Throws<ArgumentException>(() => rt.SizeDelta = new Vector2(float.NaN, 1));
        Assert.Contains("SizeDelta must be finite", error.Message);
        rt.SizeDelta = rt.SizeDelta;
        Assert.Equal(0, probe.Changes);
        rt.SizeDelta = new Vector2(1, 2);
        Assert.Equal(1, probe.Changes);
    }

    private static void AssertNear(Vector2 expected, Vector3 actual)
    {
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < 1e-3f, $"expected {expected}, got {actual}");
    }

    private sealed class DimensionProbe : UIBehaviour
    {
        public int Changes { get; private set; }

        protected internal override void OnRectTransformDimensionsChange() => Changes++;
    }
}
