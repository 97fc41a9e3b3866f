using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.Tests.Assets;

public sealed class PrefabAssetTests : EngineTestBase
{
    public enum Mood { Calm, Angry }

    public sealed class PrefabProbe : Behaviour
    {
        public int count;
        public string? label;
        public Vector3 offset;
        public Mood mood;
        public GameObject? target;
        public PrefabProbe? peer;
        public int[]? numbers;
        public int countSeenInAwake = -1;

        public Color Tint { get; set; }

        protected internal override void Awake() => countSeenInAwake = count;
    }

    private const string Template = """
        {"root": {"name": "Panel", "tag": "ui", "layer": 5, "position": [1, 2, 3], "scale": [2, 2, 2],
          "components": [
            {"type": "PrefabProbe", "fields": {"count": 7, "label": "hi", "offset": [1, 0, -1], "mood": "Angry",
              "target": {"ref": "Body/Icon"}, "peer": {"ref": "Body/Icon"}, "numbers": [1, 2], "Tint": [1, 0, 0, 1]}},
            {"type": "NoSuchComponent"}
          ],
          "children": [
            {"name": "Body", "children": [
              {"name": "Icon", "active": false, "components": [{"type": "PrefabProbe", "fields": {"target": {"ref": ""}}}]}
            ]}
          ]}}
        """;

    [Fact]
    public void Instantiate_builds_the_tree_with_fields_set_before_awake()
    {
        ComponentTypes.Register("PrefabProbe", typeof(PrefabProbe));
        var prefab = PrefabAsset.Parse("panel", Template);
        var parent = new GameObject("Canvas");

        var panel = prefab.Instantiate(parent.Transform);

        Assert.Equal("Canvas/Panel", panel.Transform.GetPath());
        Assert.Equal(("ui", 5), (panel.Tag, panel.Layer));
        Assert.Equal(new Vector3(1, 2, 3), panel.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), panel.Transform.LocalScale);
        Assert.True(panel.ActiveSelf);

        var probe = panel.GetComponent<PrefabProbe>()!;
        var icon = panel.Transform.Find("Body/Icon")!.GameObject;
        Assert.Equal(7, probe.countSeenInAwake);
        Assert.Equal("hi", probe.label);
        Assert.Equal(new Vector3(1, 0, -1), probe.offset);
        Assert.Equal(Mood.Angry, probe.mood);
        Assert.Same(icon, probe.target);
        Assert.Same(icon.GetComponent<PrefabProbe>(), probe.peer);
        Assert.Equal([1, 2], probe.numbers!);
        Assert.Equal(new Color(1, 0, 0, 1), probe.Tint);

        Assert.False(icon.ActiveSelf);
        Assert.Same(panel, icon.GetComponent<PrefabProbe>()!.target);
        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Text.Contains("NoSuchComponent"));
    }

    public sealed class EventProbe : Behaviour
    {
        public Engine.UI.UIEvent onPress = new();
        public int pings;

        public Engine.UI.UIEvent Pressed { get; } = new();

        public void Ping() => pings++;

        public void Twice(int times) => pings += times;
    }

    [Fact]
    public void Scene_configured_events_call_the_named_methods_of_the_objects_they_name()
    {
        ComponentTypes.Register("EventProbe", typeof(EventProbe));
        var prefab = PrefabAsset.Parse("button", """
            {"root": {"name": "Button", "components": [
              {"type": "EventProbe", "fields": {
                "onPress": [{"target": "Icon", "method": "Ping"}, {"target": "", "method": "Ping"}, {"target": "Icon", "method": "Twice"}, {"target": "Gone", "method": "Ping"}],
                "Pressed": [{"target": "Icon", "method": "Ping", "component": "EventProbe"}]}}],
              "children": [{"name": "Icon", "components": [{"type": "EventProbe"}]}]}}
            """);
        var button = prefab.Instantiate();
        var self = button.GetComponent<EventProbe>()!;
        var icon = button.Transform.Find("Icon")!.GameObject.GetComponent<EventProbe>()!;

        self.onPress.Invoke();
        self.Pressed.Invoke();
        Assert.Equal((1, 2), (self.pings, icon.pings));
        Assert.Equal(2, Logs.Count(l => l.Kind == LogKind.Warning && l.Text.Contains("no component there has a public parameterless method", StringComparison.Ordinal)));
    }

    [Fact]
    public void Each_instantiation_is_a_separate_copy()
    {
        ComponentTypes.Register("PrefabProbe", typeof(PrefabProbe));
        var prefab = PrefabAsset.Parse("panel", Template);

        var a = prefab.Instantiate();
        var b = prefab.Instantiate();

        Assert.NotSame(a, b);
        Assert.Same(a.Transform.Find("Body/Icon")!.GameObject, a.GetComponent<PrefabProbe>()!.target);
        Assert.Same(b.Transform.Find("Body/Icon")!.GameObject, b.GetComponent<PrefabProbe>()!.target);
    }

    [Fact]
    public void Bad_values_and_members_are_logged_and_skipped()
    {
        ComponentTypes.Register("PrefabProbe", typeof(PrefabProbe));
        var prefab = PrefabAsset.Parse("p", """
            {"root": {"components": [{"type": "PrefabProbe", "fields": {"count": "many", "nothing": 1, "label": "kept", "target": {"ref": "No/Such"}}}]}}
            """);

        var go = prefab.Instantiate();
        var probe = go.GetComponent<PrefabProbe>()!;

        Assert.Equal("p", go.Name);
        Assert.Equal(0, probe.count);
        Assert.Equal("kept", probe.label);
        Assert.Null(probe.target);
        Assert.Equal(3, Logs.Count(l => l.Kind == LogKind.Warning));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"noRoot": {}}""")]
    [InlineData("[]")]
    public void A_template_without_a_root_object_is_refused(string json)
    {
        Assert.Throws<InvalidDataException>(() => PrefabAsset.Parse("x", json));
        Assert.Throws<InvalidDataException>(() => new AssetBundleWriter("w").AddPrefab("x", json));
    }

    [Fact]
    public void Asset_fields_come_from_the_template_bundle()
    {
        ComponentTypes.Register("AssetHolder", typeof(AssetHolder));
        using var folder = new BundleFolder();
        var path = folder.Write(new AssetBundleWriter("b")
            .AddText("greeting", "hello")
            .AddPrefab("holder", """{"root": {"components": [{"type": "AssetHolder", "fields": {"text": {"asset": "greeting"}}}]}}"""));
        var bundle = AssetBundle.LoadFromFile(path)!;

        var go = bundle.LoadAsset<PrefabAsset>("holder")!.Instantiate();

        Assert.Equal("hello", go.GetComponent<AssetHolder>()!.text!.Text);
    }

    public sealed class AssetHolder : Component
    {
        public TextAsset? text;
    }
}
