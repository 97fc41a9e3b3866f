using Engine.Core;

namespace Engine.Tests.Core;

public sealed class LifecycleTests : EngineTestBase
{
    private static readonly List<string> Calls = [];

    private sealed class Recorder : Behaviour
    {
        public string Label = "r";
        public Action<Recorder>? OnUpdate;

        protected internal override void Awake() => Calls.Add($"{Label}.Awake");
        protected internal override void OnEnable() => Calls.Add($"{Label}.OnEnable");
        protected internal override void Start() => Calls.Add($"{Label}.Start");
        protected internal override void Update() { Calls.Add($"{Label}.Update"); OnUpdate?.Invoke(this); }
        protected internal override void LateUpdate() => Calls.Add($"{Label}.LateUpdate");
        protected internal override void OnGUI() => Calls.Add($"{Label}.OnGUI");
        protected internal override void OnApplicationPause(bool paused) => Calls.Add($"{Label}.Pause({paused})");
        protected internal override void OnDisable() => Calls.Add($"{Label}.OnDisable");
        protected internal override void OnDestroy() => Calls.Add($"{Label}.OnDestroy");
    }

    public LifecycleTests() => Calls.Clear();

    [Fact]
    public void Callbacks_run_in_order_frame_by_frame()
    {
        var go = new GameObject("A");
        go.AddComponent<Recorder>();
        Assert.Equal(["r.Awake", "r.OnEnable"], Calls);

        Calls.Clear();
        Step();
        Assert.Equal(["r.Start", "r.Update", "r.LateUpdate", "r.OnGUI"], Calls);

        Calls.Clear();
        Step();
        Assert.Equal(["r.Update", "r.LateUpdate", "r.OnGUI"], Calls);

        Calls.Clear();
        Backend.HasFocus = false;
        Step();
        Backend.HasFocus = true;
        Step();
        Assert.Equal(["r.Pause(True)", "r.Update", "r.LateUpdate", "r.OnGUI", "r.Pause(False)", "r.Update", "r.LateUpdate", "r.OnGUI"], Calls);

        Calls.Clear();
        EngineObject.Destroy(go);
        Assert.Equal([], Calls);
        Step();
        Assert.Equal(["r.Update", "r.LateUpdate", "r.OnGUI", "r.OnDisable", "r.OnDestroy"], Calls);
        Assert.True(go.IsDestroyed);
        Assert.Null(GameObject.Find("A"));
    }

    [Fact]
    public void A_behaviour_added_during_update_starts_next_frame()
    {
        var go = new GameObject("A");
        var first = go.AddComponent<Recorder>();
        first.OnUpdate = r =>
        {
            r.OnUpdate = null;
            r.GameObject.AddComponent<Recorder>().Label = "late";
        };
        Step();
        Assert.DoesNotContain("late.Start", Calls);
        Calls.Clear();
        Step();
        Assert.Equal(["late.Start", "r.Update", "late.Update"], Calls.Take(3));
    }

    [Fact]
    public void Inactive_objects_wake_on_activation_and_disable_with_their_parent()
    {
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        child.AddComponent<Recorder>();
        Assert.Empty(Calls);
        Step();
        Assert.Empty(Calls);

        parent.SetActive(true);
        Assert.Equal(["r.Awake", "r.OnEnable"], Calls);
        Calls.Clear();
        Step();
        Assert.Equal("r.Start", Calls[0]);

        Calls.Clear();
        parent.SetActive(false);
        Assert.Equal(["r.OnDisable"], Calls);
        Calls.Clear();
        Step();
        Assert.Empty(Calls);
    }

    [Fact]
    public void Immediate_destroy_runs_callbacks_at_once_children_first()
    {
        var parent = new GameObject("P");
        parent.AddComponent<Recorder>().Label = "p";
        var child = new GameObject("C");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>().Label = "c";
        Calls.Clear();
        EngineObject.DestroyImmediate(parent);
        Assert.Equal(["c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy"], Calls);
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void An_exception_in_one_callback_is_logged_and_the_frame_goes_on()
    {
        var bad = new GameObject("Bad").AddComponent<Recorder>();
        bad.Label = "bad";
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        new GameObject("Good").AddComponent<Recorder>().Label = "good";
        Calls.Clear();
        Step();
        Assert.Contains("good.Update", Calls);
        Assert.Contains("bad.LateUpdate", Calls);
        Assert.Contains(Logs, l => l.Kind == LogKind.Exception && l.Text.Contains("boom"));
    }

    [Fact]
    public void Scene_load_destroys_all_but_survivors()
    {
        SceneManager.Register("next", () => _ = new GameObject("Fresh"));
        var keep = new GameObject("Keep");
        EngineObject.DontDestroyOnLoad(keep);
        var drop = new GameObject("Drop");
        SceneManager.LoadScene("next");
        Assert.False(drop.IsDestroyed);
        Step();
        Assert.True(drop.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.NotNull(GameObject.Find("Fresh"));
    }

    [Fact]
    public void Find_by_name_and_path_and_tag()
    {
        var canvas = new GameObject("Canvas");
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(canvas.Transform);
        var title = new GameObject("Title") { Tag = "Heading", Layer = 5 };
        title.Transform.SetParent(panel.Transform);

        Assert.Same(title, GameObject.Find("Title"));
        Assert.Same(title, GameObject.Find("Canvas/Panel/Title"));
        Assert.Same(title, GameObject.Find("/Canvas/Panel/Title"));
        Assert.Null(GameObject.Find("Panel/Title"));
        Assert.Same(title, GameObject.FindWithTag("Heading"));
        Assert.Equal("Canvas/Panel/Title", title.Transform.GetPath());
        panel.SetActive(false);
        Assert.Null(GameObject.Find("Title"));
        Assert.Throws<ArgumentOutOfRangeException>(() => title.Layer = 32);
    }

    [Fact]
    public void Delayed_destroy_waits_for_scaled_time()
    {
        var go = new GameObject("Temp");
        EngineObject.Destroy(go, 0.5f);
        Step(10, 0.04f);
        Assert.False(go.IsDestroyed);
        Step(3, 0.04f);
        Assert.True(go.IsDestroyed);
    }
}
