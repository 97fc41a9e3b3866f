using Engine.Core;
using Engine.Testing;

namespace Zor.Tests.Host;

public sealed class Plain : Singleton<Plain>
{
    public static int Inits;
    public Plain? SeenDuringInit;

    private Plain()
    {
    }

    public override void OnSingletonInit()
    {
        Interlocked.Increment(ref Inits);
        SeenDuringInit = Instance;
    }
}

public sealed class PublicOnly : ISingleton
{
    public void OnSingletonInit()
    {
    }
}

public sealed class Standalone : ISingleton
{
    public int Inits;

    private Standalone()
    {
    }

    public void OnSingletonInit() => Inits++;
}

public sealed class PlainSingletonTests
{
    [Fact]
    public void One_instance_is_made_under_the_lock_and_Dispose_forgets_it()
    {
        Plain.Instance.Dispose();
        Plain.Inits = 0;

        var seen = new Plain[64];
        Parallel.For(0, seen.Length, i => seen[i] = Plain.Instance);

        Assert.Equal(1, Plain.Inits);
        Assert.All(seen, p => Assert.Same(seen[0], p));
        Assert.Same(seen[0], seen[0].SeenDuringInit); // the init reaching Instance gets this one, not a second

        seen[0].Dispose();
        Assert.NotSame(seen[0], Plain.Instance);
        Assert.Equal(2, Plain.Inits);
    }

    [Fact]
    public void A_class_without_a_non_public_constructor_is_refused()
    {
        var error = Assert.Throws<InvalidOperationException>(SingletonCreator.CreateSingleton<PublicOnly>);
        Assert.Equal("Non-Public Constructor() not found! in PublicOnly", error.Message);
    }

    [Fact]
    public void SingletonProperty_gives_the_same_access()
    {
        var a = SingletonProperty<Standalone>.Instance;
        Assert.Same(a, SingletonProperty<Standalone>.Instance);
        Assert.Equal(1, a.Inits);

        SingletonProperty<Standalone>.Dispose();
        Assert.NotSame(a, SingletonProperty<Standalone>.Instance);
    }
}

public sealed class Manager : BehaviourSingleton<Manager>
{
    public int Inits;
    public Manager? SeenDuringInit;

    public override void OnSingletonInit()
    {
        Inits++;
        SeenDuringInit = Instance;
    }
}

[BehaviourSingletonPath("Managers/Net")]
public sealed class PathManager : BehaviourSingleton<PathManager>
{
}

public sealed class FreeBehaviour : Behaviour, ISingleton
{
    public int Inits;

    public void OnSingletonInit() => Inits++;
}

[Collection(ProcessWideState.Name)]
public sealed class BehaviourSingletonTests : IDisposable
{
    public BehaviourSingletonTests()
    {
        TestWorld.Reset();
        BehaviourSingletonCreator.IsUnitTestMode = true;
        BehaviourSingletonCreator.IsPlayMode = true;
    }

    public void Dispose()
    {
        TestWorld.Reset();
        BehaviourSingletonCreator.IsUnitTestMode = false;
        BehaviourSingletonCreator.IsPlayMode = true;
    }

    [Fact]
    public void Instance_is_made_once_on_an_object_named_after_the_type()
    {
        var m = Manager.Instance!;

        Assert.Same(m, Manager.Instance);
        Assert.Equal("Manager", m.GameObject.Name);
        Assert.Equal(1, m.Inits);
        Assert.Same(m, m.SeenDuringInit);
        Assert.False(m.GameObject.SurvivesSceneLoad); // unit-test mode
    }

    [Fact]
    public void Outside_play_mode_there_is_no_instance()
    {
        BehaviourSingletonCreator.IsPlayMode = false;

        Assert.Null(Manager.Instance);
        Assert.Null(BehaviourSingletonProperty<FreeBehaviour>.Instance);
        Assert.Empty(GameObject.FindObjectsOfType<Manager>());
    }

    [Fact]
    public void An_object_already_in_the_scene_is_adopted()
    {
        var existing = new GameObject("Placed").AddComponent<Manager>();

        Assert.Same(existing, Manager.Instance);
        Assert.Equal(1, existing.Inits);
        Assert.Single(GameObject.FindObjectsOfType<Manager>());
    }

    [Fact]
    public void The_path_attribute_builds_the_hierarchy()
    {
        var p = PathManager.Instance!;

        Assert.Equal("Managers/Net", p.Transform.GetPath());
        Assert.Same(p.GameObject, BehaviourSingletonCreator.FindObjectByPath("Managers/Net", false, false));
    }

    [Fact]
    public void Dispose_in_unit_test_mode_destroys_the_object_and_its_ancestors_at_once()
    {
        var p = PathManager.Instance!;
        var root = p.Transform.Parent!.GameObject;

        p.Dispose();

        Assert.True(p.GameObject.IsDestroyed);
        Assert.True(root.IsDestroyed);
        Assert.Null(GameObject.Find("Managers"));
        Assert.NotSame(p, PathManager.Instance);
    }

    [Fact]
    public void Outside_unit_test_mode_the_object_survives_scene_loads_and_goes_at_the_end_of_the_frame()
    {
        BehaviourSingletonCreator.IsUnitTestMode = false;
        var m = Manager.Instance!;
        Assert.True(m.GameObject.SurvivesSceneLoad);

        m.Dispose();
        Assert.Same(m, Manager.Instance); // still there until the frame ends
        EngineLoop.Step(0.016f);

        Assert.True(m.IsDestroyed);
        var next = Manager.Instance!;
        Assert.NotSame(m, next);
        Assert.Equal(1, next.Inits);
    }

    [Fact]
    public void FindObjectByPath_builds_only_when_asked()
    {
        Assert.Null(BehaviourSingletonCreator.FindObjectByPath("", true, false));
        Assert.Null(BehaviourSingletonCreator.FindObjectByPath("A/B", false, false));
        Assert.Null(GameObject.Find("A"));

        BehaviourSingletonCreator.IsUnitTestMode = false;
        var b = BehaviourSingletonCreator.FindObjectByPath("A/B", true, true)!;
        Assert.Equal("A/B", b.Transform.GetPath());
        Assert.True(b.Transform.Root.GameObject.SurvivesSceneLoad);
        Assert.Same(b, BehaviourSingletonCreator.FindObjectByPath("A/B", true, true));
        Assert.Single(GameObject.FindObjectsOfType<Transform>(), t => t.GameObject.Name == "B");
    }

    [Fact]
    public void Component_on_object_without_a_path_gets_an_object_of_its_own()
    {
        var f = BehaviourSingletonCreator.CreateComponentOnObject<FreeBehaviour>("", false);
        Assert.Equal("Singleton of FreeBehaviour", f.GameObject.Name);
    }

    [Fact]
    public void BehaviourSingletonProperty_gives_the_same_access()
    {
        var f = BehaviourSingletonProperty<FreeBehaviour>.Instance!;
        Assert.Same(f, BehaviourSingletonProperty<FreeBehaviour>.Instance);
        Assert.Equal(1, f.Inits);

        BehaviourSingletonProperty<FreeBehaviour>.Dispose();
        Assert.True(f.IsDestroyed);
        Assert.NotSame(f, BehaviourSingletonProperty<FreeBehaviour>.Instance);
    }

    [Fact]
    public void An_instance_destroyed_elsewhere_is_replaced()
    {
        var m = Manager.Instance!;
        EngineObject.DestroyImmediate(m.GameObject);

        Assert.NotSame(m, Manager.Instance);
    }
}
