using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Testing;
using Zor;

namespace Zor.Tests.Util;

[Collection(ProcessWideState.Name)]
public sealed class PhysicsToolsTests : IDisposable
{
    public PhysicsToolsTests() => TestWorld.Reset();

    public void Dispose() => TestWorld.Reset();

    [Theory]
    [InlineData(50f, true)]    // well inside the reach
    [InlineData(99f, true)]    // the near face is within 100 units
    [InlineData(120f, false)]  // beyond the reach
    public void Casts_against_one_collider_up_to_100_units(float distance, bool hits)
    {
        var box = new GameObject("Box").AddComponent<BoxCollider>();
        box.Transform.Position = new Vector3(0, 0, distance);
        var hit = PhysicsTools.ColliderRay(box, new Ray(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(hits, hit.Hit);
        if (hits) Assert.Same(box, hit.Collider);
    }

    [Fact]
    public void Another_collider_in_the_way_does_not_count()
    {
        var target = new GameObject("Target").AddComponent<BoxCollider>();
        target.Transform.Position = new Vector3(0, 0, 10);
        var blocker = new GameObject("Blocker").AddComponent<BoxCollider>();
        blocker.Transform.Position = new Vector3(0, 0, 5);
        var hit = PhysicsTools.ColliderRay(target, new Ray(Vector3.Zero, Vector3.UnitZ));
        Assert.Same(target, hit.Collider);
    }
}
