using System.Globalization;
using Engine.Core;
using Zor.Tests.HostRuntime;

namespace Zor.Tests.Native;

/// <summary>The base variants run the game without a device: fixed answers, no calls.</summary>
public sealed class DesktopFacadeTests : HostTestBase
{
    [Fact]
    public void The_desktop_facades_answer_their_defaults()
    {
        var native = new NativeManager();
        var ads = new ADManager();
        var analytics = new AnalyticManager();
        var pay = new PayManager();
        var notice = new NoticeManager();

        Assert.Equal(("zhs", 500L, true, 1), (native.GetSystemLanguage(), native.getPhoneFreeSize(), native.IsNetAvailable(), native.GetNetWorkStatus()));
        Assert.Equal(native.GetOpenUDID(), native.GetUserID());
        Assert.Equal(BuildConfig.Instance.versionCode, native.GetVersionCode());
        Assert.Equal(Application.DeviceName, native.GetDeviceID());
        Assert.Equal((true, true, false, false, false), (ads.IsRewardVideoReady(), ads.IsInterstitialReady(), ads.IsBannerReady(), ads.IsNativeBannerReady(), ads.IsInGameADready()));
        Assert.Equal("{}", ads.GetConfigConstant());
        Assert.Equal((false, "0", "{}"), (analytics.GetNewUser(), analytics.GetHelpShiftReplayCount(), analytics.GetConversionDataStr()));
        Assert.Equal(("{}", "{}", "", false), (pay.GetSeverShopConfig(), pay.GetPriceLocalData(), pay.GetPayConfig(), pay.SupportSubs()));
        Assert.Equal(("-1", false), (notice.GetPushOpenValue(), notice.GetPushState()));
        Assert.IsType<NativeManager>(new NativeManager_iOS(), exactMatch: false);
    }

    [Fact]
    public void The_desktop_native_manager_uses_the_engine_for_links_and_the_clipboard()
    {
        var native = new NativeManager();

        native.OpenURL("https://example.test/");
        native.CopyClipboardByText("copied");

        Assert.Equal(["https://example.test/"], Backend.OpenedUrls);
        Assert.Equal("copied", Application.Clipboard);
    }

    [Theory]
    [InlineData(0f, 68f, 980f, "88/0/68/0")]
    [InlineData(0f, 0f, 1136f, "0/0/0/0")]
    [InlineData(0f, 10.5f, 1100f, "25.5/0/10.5/0")]
    public void GetSafeArea_gives_the_top_and_bottom_insets_of_the_safe_area(float x, float y, float height, string expected)
    {
        Backend.SafeArea = new Rect(x, y, 640, height);
        Step();
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // Decimal commas of the player's culture must not change the text.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(expected, new NativeManager().GetSafeArea());
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void InitSDK_makes_the_base_facades_off_the_phone_and_new_ones_each_time()
    {
        var bridge = SDKBridge.GetInstance();
        bridge.InitSDK();
        var first = bridge.adManager;

        bridge.InitSDK();

        Assert.Same(SDKBridge.Instance, bridge);
        Assert.Equal(typeof(ADManager), bridge.adManager.GetType());
        Assert.Equal(typeof(NativeManager), bridge.nativeManager.GetType());
        Assert.NotSame(first, bridge.adManager);
    }

    [Fact]
    public void InitSDK_on_Android_makes_the_Android_variants()
    {
        ChoosePlatform(RuntimePlatform.Android);

        SDKBridge.Instance.InitSDK();

        var b = SDKBridge.Instance;
        Assert.Equal(
            [typeof(NativeManager_Android), typeof(PayManager_Android), typeof(ADManager_Android), typeof(AnalyticManager_Android), typeof(NoticeManager_Android), typeof(ShareManager_Android), typeof(ThirdAccountManager_Android)],
            new object[] { b.nativeManager, b.payManager, b.adManager, b.analyticManager, b.noticeManager, b.shareManager, b.thridAccountManager }.Select(f => f.GetType()));
    }
}
