using Engine.Core;
using Engine.Native;
using Engine.Testing;

namespace Engine.Tests.Native;

public sealed class AndroidJavaClassTests : EngineTestBase
{
    private readonly List<object?[]> calls = [];

    public AndroidJavaClassTests()
    {
        AndroidJavaClassRegistry.Register("NativeManager", new AndroidJavaClassHandler()
            .On("log", args => calls.Add(args))
            .On("getFreeSpace", _ => 4096L)
            .On("getDeviceName", _ => "Desk")
            .On("getNothing", _ => null)
            .On("isRooted", _ => false)
            .On("getCount", _ => 7)
            .On("fail", _ => throw new InvalidOperationException("side failed")));
    }

    [Fact]
    public void Calls_carry_the_four_argument_types_in_order()
    {
        var cls = new AndroidJavaClass("NativeManager");
        cls.CallStatic("log", "text", 42, true, 9_000_000_000L, null);
        Assert.Equal(new object?[] { "text", 42, true, 9_000_000_000L, null }, Assert.Single(calls));
    }

    [Fact]
    public void Results_come_back_typed()
    {
        var cls = new AndroidJavaClass("NativeManager");
        Assert.Equal(4096L, cls.CallStatic<long>("getFreeSpace"));
        Assert.Equal(4096, cls.CallStatic<int>("getFreeSpace"));
        Assert.Equal("Desk", cls.CallStatic<string>("getDeviceName"));
        Assert.Null(cls.CallStatic<string>("getNothing"));
        Assert.False(cls.CallStatic<bool>("isRooted"));
        Assert.Equal(7L, cls.CallStatic<long>("getCount"));
    }

    [Fact]
    public void Unregistered_classes_unknown_methods_and_bad_values_raise_clear_errors()
    {
        var missing = new AndroidJavaClass("AdsBridge");
        Assert.Contains("'AdsBridge' is not registered", Assert.Throws<AndroidJavaException>(() => missing.CallStatic("show")).Message);

        var cls = new AndroidJavaClass("NativeManager");
        Assert.Contains("no static method 'nope'", Assert.Throws<AndroidJavaException>(() => cls.CallStatic("nope")).Message);
        Assert.Contains("argument 2 is a Single", Assert.Throws<ArgumentException>(() => cls.CallStatic("log", "a", 1.5f)).Message);
        Assert.Contains("returned nothing", Assert.Throws<InvalidOperationException>(() => cls.CallStatic<int>("getNothing")).Message);
        Assert.Throws<InvalidCastException>(() => cls.CallStatic<int>("getDeviceName"));
        // An error on the Android side surfaces in the caller.
        Assert.Equal("side failed", Assert.Throws<InvalidOperationException>(() => cls.CallStatic("fail")).Message);
    }

    [Fact]
    public void An_object_handler_maps_public_methods_by_name_and_argument_count()
    {
        AndroidJavaClassRegistry.Register("AdsBridge", AndroidJavaClassHandler.FromObject(new FakeAds()));
        var ads = new AndroidJavaClass("AdsBridge");
        Assert.Equal("banner:3:True:5", ads.CallStatic<string>("show", "banner", 3, true, 5L));
        Assert.Equal("plain", ads.CallStatic<string>("show"));
        Assert.Contains("takes no 1 arguments", Assert.Throws<AndroidJavaException>(() => ads.CallStatic("show", "x")).Message);
        Assert.Contains("(Int32, Int32, Boolean, Int64)", Assert.Throws<AndroidJavaException>(() => ads.CallStatic("show", 1, 3, true, 5L)).Message);
        Assert.Equal("ads down", Assert.Throws<InvalidOperationException>(() => ads.CallStatic("fail")).Message);
        Assert.Throws<AndroidJavaException>(() => ads.CallStatic("ToString"));
    }

    [Fact]
    public void A_world_reset_empties_the_registry()
    {
        TestWorld.Reset();
        Assert.False(AndroidJavaClassRegistry.IsRegistered("NativeManager"));
    }

    private sealed class FakeAds
    {
        public string show() => "plain";

        public string show(string kind, int count, bool rewarded, long id) => $"{kind}:{count}:{rewarded}:{id}";

        public void fail() => throw new InvalidOperationException("ads down");
    }
}
