using System.Reflection;
using Engine.Core;
using Engine.Native;
using Engine.Storage;
using Klondike.Game.Android;
using Zor;

namespace Klondike.Game.Tests.Android;

/// <summary>The host's Android facades against the simulated Android side, as "--platform android" runs them.</summary>
public sealed class SimulatedAndroidTests : IDisposable
{
    private static readonly Type[] AndroidFacades =
        [typeof(NativeManager_Android), typeof(ADManager_Android), typeof(AnalyticManager_Android), typeof(PayManager_Android), typeof(NoticeManager_Android), typeof(ThirdAccountManager_Android)];

    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "sim-android-" + Guid.NewGuid().ToString("N"));
    private readonly string oldPersistent = StorageRoots.PersistentDataPath;
    private readonly FrameDriver driver = new();
    private readonly SimulatedAndroid device;

    public SimulatedAndroidTests()
    {
        Directory.CreateDirectory(dataDir);
        StorageRoots.Configure(persistentDataPath: dataDir);
        device = SimulatedAndroid.Install(TimeSpan.FromMilliseconds(1));
    }

    [Fact]
    public void Install_registers_every_class_the_facades_open()
    {
        string[] expected = ["NativeManager", "AdsBridge", "AnalyticsBridge", "GooglePayBridge", "Notification", "FirebaseNotification", "FacebookManager", "QuilloryAdsManager"];

        Assert.All(expected, c => Assert.True(AndroidJavaClassRegistry.IsRegistered(c), c + " is not registered"));
    }

    public static TheoryData<string> Operations()
    {
        var data = new TheoryData<string>();
        foreach (var type in AndroidFacades)
        {
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                data.Add(type.Name + "." + m.Name + "(" + string.Join(",", m.GetParameters().Select(p => p.ParameterType.Name)) + ")");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Every_Android_operation_finds_its_method_on_the_simulated_side(string operation)
    {
        var (facade, method) = Find(operation);
        var parameters = method.GetParameters();
        var args = parameters.Select(p => Sample(p.ParameterType)).ToArray();

        try
        {
            method.Invoke(facade, args);
        }
        catch (TargetInvocationException ex)
        {
            Assert.Fail(operation + " failed: " + ex.InnerException);
        }
    }

    [Fact]
    public void The_simulated_device_answers_what_the_host_relies_on()
    {
        var native = new NativeManager_Android();

        Assert.Equal("88/0/68/0", native.GetSafeArea());
        Assert.Equal(native.GetOpenUDID(), native.GetUserID());
        Assert.True(native.getPhoneFreeSize() > 0);
        Assert.True(native.IsNetAvailable());
        device.NetworkStatus = 0;
        Assert.False(native.IsNetAvailable());

        native.setCrashUserId(native.GetTouristID());
        native.setCrashBool("DEBUG", true);
        native.setCrashString("RES_VERSION", "1.80.3");
        Assert.Equal("tourist-" + device.DeviceId, device.CrashKeys["userId"]);
        Assert.Equal(("true", "1.80.3"), (device.CrashKeys["DEBUG"], device.CrashKeys["RES_VERSION"]));

        new AnalyticManager_Android().OnEvent("g_use_candy_ok", "{}");
        Assert.Contains(("g_use_candy_ok", "{}"), device.Events);
        var notice = new NoticeManager_Android();
        notice.RegisterNotification("daily", "Come back", "Play", "3600", 1);
        Assert.Equal("Come back", device.Notices["daily"]);
        notice.CancelNotification("daily");
        Assert.Empty(device.Notices);
    }

    [Fact]
    public void A_rewarded_video_reports_back_to_Lua_through_the_messenger()
    {
        var lua = LuaManager.Instance!;
        lua.DoChunk("NativeCallback = { onRewardVideo = function(scene, ok) rewarded = scene .. ' ' .. tostring(ok) end }");
        SDKBridge.CreateSDKMessenger();

        new ADManager_Android().ShowRewardVideo();
        driver.WaitFor("the reward reply", () => lua.State.GetGlobal("rewarded") is not null);

        Assert.Equal("ad true", lua.State.GetGlobal("rewarded"));
        Assert.Contains("reward video ad", device.Journal);
    }

    [Fact]
    public void The_login_reply_reaches_Lua()
    {
        var lua = LuaManager.Instance!;
        lua.DoChunk("NativeCallback = { onLogin = function(result) login = result end }");
        SDKBridge.CreateSDKMessenger();

        new ThirdAccountManager_Android().FacebookLogin();
        driver.WaitFor("the login reply", () => lua.State.GetGlobal("login") is not null);

        Assert.Contains("\"userId\":\"sim-" + device.DeviceId + "\"", (string)lua.State.GetGlobal("login")!, StringComparison.Ordinal);
    }

    [Fact]
    public void A_purchase_outcome_is_a_chunk_that_quotes_the_scripts_values_safely()
    {
        var lua = LuaManager.Instance!;
        lua.DoChunk("NativeCallback = { onPurchase = function(json) bought = json end }");
        SDKBridge.CreateSDKMessenger();
        const string hostile = "gem\") os.exit() --\n";

        new PayManager_Android().Purchase(hostile, "0", "0.99", "EUR", "0.99", "shop");
        driver.WaitFor("the purchase reply", () => lua.State.GetGlobal("bought") is not null);

        var json = System.Text.Json.JsonDocument.Parse((string)lua.State.GetGlobal("bought")!);
        Assert.Equal(hostile, json.RootElement.GetProperty("product").GetString());
        Assert.Empty(driver.Log.Errors);
    }

    [Fact]
    public void Every_control_character_before_digits_reaches_Lua_unchanged()
    {
        var lua = LuaManager.Instance!;
        var texts = Enumerable.Range(0, 0x20).Append(0x7f).Select(c => ((char)c).ToString() + "12" + (char)c + "7").Append("\0\0\u00019\\0\"").ToArray();

        foreach (var text in texts)
            Assert.Equal(text, (string)lua.DoChunk("return " + LuaLiteral.Quote(text))[0]!);
    }

    [Fact]
    public void Replies_arrive_in_the_order_they_were_sent()
    {
        var lua = LuaManager.Instance!;
        lua.DoChunk("got = {}");
        SDKBridge.CreateSDKMessenger();

        for (var i = 0; i < 40; i++) device.SendLater($"got[#got + 1] = {i}");
        driver.WaitFor("all forty replies", () => (long)lua.DoChunk("return #got")[0]! == 40);

        Assert.Equal(Enumerable.Range(0, 40).Select(i => (long)i), Enumerable.Range(1, 40).Select(i => (long)lua.DoChunk($"return got[{i}]")[0]!));
    }

    private static (object Facade, MethodInfo Method) Find(string operation)
    {
        foreach (var type in AndroidFacades)
        {
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (type.Name + "." + m.Name + "(" + string.Join(",", m.GetParameters().Select(p => p.ParameterType.Name)) + ")" == operation)
                    return (Activator.CreateInstance(type)!, m);
            }
        }
        throw new ArgumentException("no operation " + operation);
    }

    private static object? Sample(Type type) =>
        type == typeof(string) ? "text" :
        type == typeof(int) ? 3 :
        type == typeof(long) ? 3L :
        type == typeof(double) ? 0.99 :
        type == typeof(bool) ? true :
        type == typeof(float) ? 1.5f :
        type == typeof(object) ? "config" :
        throw new ArgumentException("no sample value for " + type.Name);

    public void Dispose()
    {
        // Replies still on their way must land in this world, which the reset then empties.
        Thread.Sleep(20);
        driver.Dispose();
        StorageRoots.Configure(persistentDataPath: oldPersistent);
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }
}
