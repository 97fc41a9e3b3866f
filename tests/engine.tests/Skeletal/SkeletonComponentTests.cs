using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Skeletal;
using Engine.UI;

namespace Engine.Tests.Skeletal;

public sealed class SkeletonComponentTests : EngineTestBase
{
    [Fact]
    public void A_UI_skeleton_animates_each_frame_and_draws_its_regions_from_the_atlas()
    {
        var sheet = SkeletonFixture.Sheet();
        var canvas = new GameObject("Canvas", true);
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Fx", true);
        go.Transform.SetParent(canvas.Transform, false);
        var graphic = go.AddComponent<SkeletonGraphic>();
        graphic.Initialize(SkeletonFixture.Read(sheet));
        var completed = 0;
        graphic.AnimationState!.SetAnimation(0, "linear", false).Complete += _ => completed++;
        Step();
        Assert.Same(sheet, graphic.MainTexture);
        Assert.Equal(4, graphic.MeshVertices.Count);
        var first = graphic.MeshVertices[0].Position;
        Step(10);
        Assert.NotEqual(first, graphic.MeshVertices[0].Position);
        Assert.Contains(FrameRenderer.LastFrame.Commands, c => ReferenceEquals(c.Texture, sheet) && c.Source.EndsWith("Fx"));
        Step(60);
        Assert.Equal(1, completed);

        graphic.Initialize(overwrite: true);
        Assert.Null(graphic.AnimationState.GetCurrent(0));
    }

    [Fact]
    public void A_world_skeleton_draws_one_command_per_texture_where_the_camera_sees_it()
    {
        var camera = new GameObject("Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        var go = new GameObject("Hero");
        var anim = go.AddComponent<SkeletonAnimation>();
        anim.Initialize(SkeletonFixture.Read());
        anim.AnimationState!.SetAnimation(0, "look", true);
        Step(2);
        var command = Assert.Single(FrameRenderer.LastFrame.Commands, c => c.Source == "Hero");
        Assert.Equal(4, command.Vertices.Length);
        var bounds = go.GetComponent<SkeletonRenderer>()!.Bounds;
        Assert.Equal(0.1f, bounds.Center.X, 3);
        Assert.Equal(0.1f, bounds.Center.Y, 3);
    }
}
