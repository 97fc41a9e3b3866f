using Zor.Tests.HostRuntime;

namespace Zor.Tests.Native;

/// <summary>Every Android variant calls the right class and method with the right arguments, and hands the answer back.</summary>
public sealed class AndroidFacadeTests : HostTestBase
{
    private const string NM = "NativeManager";
    private const string Ads = "AdsBridge";
    private const string An = "AnalyticsBridge";
    private const string Pay = "GooglePayBridge";
    private const string Note = "Notification";
    private const string Fire = "FirebaseNotification";
    private const string Fb = "FacebookManager";

    /// <summary>One row per forwarded operation: the call, then the class, method, arguments and answer expected on the Android side.</summary>
    private static readonly Dictionary<string, Row> Rows = new Row[]
    {
        new("GetPackageName", f => f.Native.GetPackageName(), NM, "getAppPackageName", [], "com.example"),
        new("GetAppName", f => f.Native.GetAppName(), NM, "getAppName", [], "Klondike"),
        new("GetVersionCode", f => f.Native.GetVersionCode(), NM, "getVersionCode", [], 74),
        new("GetVersionName", f => f.Native.GetVersionName(), NM, "getVersionName", [], "1.2.3"),
        new("GetDeviceID", f => f.Native.GetDeviceID(), NM, "getDeviceID", [], "device"),
        new("GetOpenUDID", f => f.Native.GetOpenUDID(), NM, "getOpenUDID", [], "udid"),
        new("GetTouristID", f => f.Native.GetTouristID(), NM, "getTouristID", [], "tourist"),
        new("SendMail", f => f.Native.SendMail("a@b.c", "title", "body", "alert", "alert text", "OK"), NM, "sendMail", ["a@b.c", "title", "body"]),
        new("OpenURL", f => f.Native.OpenURL("https://x.test"), NM, "openURL", ["https://x.test"]),
        new("GetSystemLanguage", f => f.Native.GetSystemLanguage(), NM, "getSysLanguage", [], "en"),
        new("GetAppInstallTime", f => f.Native.GetAppInstallTime(), NM, "getAppInstallTime", [], "1700000000"),
        new("GetAppChannel", f => f.Native.GetAppChannel(), NM, "getAppChannel", [], "store"),
        new("GetDeviceModel", f => f.Native.GetDeviceModel(), NM, "getDeviceModel", [], "Pixel"),
        new("GetDeviceOSVersion", f => f.Native.GetDeviceOSVersion(), NM, "getDeviceOSVersion", [], "14"),
        new("GetNetworkCountryIso", f => f.Native.GetNetworkCountryIso(), NM, "getNetworkCountryIso", [], "de"),
        new("ShowFirebaseADPN", f => f.Native.ShowFirebaseADPN(), NM, "showFirebaseADPN", []),
        new("CopyClipboardByText", f => f.Native.CopyClipboardByText("copied"), NM, "copyClipboardByText", ["copied"]),
        new("GetUserID", f => f.Native.GetUserID(), NM, "getOpenUDID", [], "udid"),
        new("Vibrate(int)", f => f.Native.Vibrate(30), NM, "vibrate", [30]),
        new("Vibrate(float)", f => f.Native.Vibrate(30.4f), NM, "vibrate", [30]),
        new("JoinQQGroup", f => f.Native.JoinQQGroup("key"), NM, "joinQQGroup", ["key"], true),
        new("GetNetWorkStatus", f => f.Native.GetNetWorkStatus(), NM, "getInternetConnectionStatus", [], 2),
        new("ReportCrash", f => f.Native.ReportCrash("err"), NM, "reportCrash", ["err"]),
        new("setCrashUserId", f => f.Native.setCrashUserId("u"), NM, "setCrashUserId", ["u"]),
        new("setCrashString", f => f.Native.setCrashString("k", "v"), NM, "setCrashString", ["k", "v"]),
        new("setCrashBool", f => f.Native.setCrashBool("k", true), NM, "setCrashBool", ["k", true]),
        new("testCrash", f => f.Native.testCrash(), NM, "testCrash", []),
        new("isUpLevel21", f => f.Native.isUpLevel21(), NM, "isUpLevel21", [], false),
        new("isUpVersionCode", f => f.Native.isUpVersionCode(80), NM, "isUpVersionCode", [80], false),
        new("naiteReView", f => f.Native.naiteReView(), NM, "naiteReView", []),
        new("getPhoneFreeSize", f => f.Native.getPhoneFreeSize(), NM, "getROMAvailableSize", [], 1234L),
        new("GetSafeArea", f => f.Native.GetSafeArea(), NM, "getDisplayMargin", [], "88/0/68/0"),
        new("RemoveLaunch", f => f.Native.RemoveLaunch(), NM, "removeLaunch", []),
        new("ReLaunch", f => f.Native.ReLaunch(), NM, "reLaunch", []),
        new("CreateWidget", f => f.Native.CreateWidget(1, "egg.png", 60), NM, "createWidget", [1, "egg.png", 60]),
        new("UpdateWidget", f => f.Native.UpdateWidget(1, 2, 3), NM, "updateWidget", [1, 2, 3]),
        new("GetIncubateWidgetId", f => f.Native.GetIncubateWidgetId(), NM, "getIncubateWidgetId", [], 5),
        new("GetAddWidgetFlag", f => f.Native.GetAddWidgetFlag(), NM, "getAddWidgetFlag", [], 1),
        new("GetFromWidgetValue", f => f.Native.GetFromWidgetValue(), NM, "getFromWidgetValue", [], "widget"),
        new("UpdateAllWidgets", f => f.Native.UpdateAllWidgets(), NM, "updateAllWidgets", []),
        new("ResetAddWidgetCache", f => f.Native.ResetAddWidgetCache(), NM, "resetAddWidgetCache", []),

        new("Ads.Start", f => f.Ads.Start(), Ads, "start", []),
        new("GetConfigConstant", f => f.Ads.GetConfigConstant(), Ads, "getConfigConstant", [], "{\"gap\":3}"),
        new("IsRewardVideoReady", f => f.Ads.IsRewardVideoReady(), Ads, "isRewardVideoReady", [], false),
        new("ShowRewardVideo", f => f.Ads.ShowRewardVideo(), Ads, "showRewardVideo", ["ad"]),
        new("showRewardVideoWithAdScene", f => f.Ads.showRewardVideoWithAdScene("shop"), Ads, "showRewardVideoWithAdScene", ["shop"]),
        new("showInterstitialADWithAdScene", f => f.Ads.showInterstitialADWithAdScene("win"), Ads, "showInterstitialADWithAdScene", ["win"]),
        new("showOpenAdWithAdScene", f => f.Ads.showOpenAdWithAdScene("launch"), Ads, "showOpenAdWithAdScene", ["launch"]),
        new("UseCNServer", f => f.Ads.UseCNServer(), Ads, "useCNServer", []),
        new("OpenDebugAdStatus", f => f.Ads.OpenDebugAdStatus(), Ads, "openAdStatus", []),
        new("IsInterstitialReady", f => f.Ads.IsInterstitialReady(), Ads, "isInterstitialReady", [], false),
        new("ShowInterstitialAD", f => f.Ads.ShowInterstitialAD(), Ads, "showInterstitialAD", []),
        new("IsBannerReady", f => f.Ads.IsBannerReady(), Ads, "isBannerReady", [], true),
        new("ShowBottomADBannar", f => f.Ads.ShowBottomADBannar(ADManager.ADPOS_BOTTOM), Ads, "showBottomADBannar", ["bottom"]),
        new("HiddenBottomADBannar", f => f.Ads.HiddenBottomADBannar(), Ads, "hiddenBottomADBannar", []),
        new("IsNativeBannerReady", f => f.Ads.IsNativeBannerReady(), Ads, "isNativeBannerReady", [], true),
        new("ShowNativeADBannar", f => f.Ads.ShowNativeADBannar(ADManager.ADPOS_TOP_LEFT), Ads, "showNativeADBannar", ["top_left"]),
        new("HiddenNativeADBannar", f => f.Ads.HiddenNativeADBannar(), Ads, "hiddenNativeADBannar", []),
        new("HiddenAllAds", f => f.Ads.HiddenAllAds(), Ads, "hiddenAllAds", []),
        new("ShowInGameAD", f => f.Ads.ShowInGameAD("slot"), Ads, "showInGameAD", ["slot"]),
        new("HiddenInGameAD", f => f.Ads.HiddenInGameAD(), Ads, "hiddenInGameAD", []),
        new("IsInGameADready", f => f.Ads.IsInGameADready(), Ads, "isInGameADready", [], true),
        new("SetPersonalizedAds", f => f.Ads.SetPersonalizedAds(false), Ads, "setPersonalizedAds", [false]),
        new("IsShowForm", f => f.Ads.IsShowForm(), Ads, "isShowForm", [], true),
        new("ResetForm", f => f.Ads.ResetForm(), Ads, "resetForm", []),
        new("ShowForm", f => f.Ads.ShowForm(), Ads, "showForm", []),

        new("SetAccount", f => f.Analytics.SetAccount("u1"), An, "setAccount", ["u1"]),
        new("OnEvent", f => f.Analytics.OnEvent("g_seed", "{}"), An, "onEvent", ["g_seed", "{}"]),
        new("SetUserProperty", f => f.Analytics.SetUserProperty("{\"a\":1}"), An, "setUserProperties", ["{\"a\":1}"]),
        new("SetUserProperties", f => f.Analytics.SetUserProperties("{\"b\":2}"), An, "setUserProperties", ["{\"b\":2}"]),
        new("SetUserOnce", f => f.Analytics.SetUserOnce("k", "v"), An, "setOnceProperty", ["k", "v"]),
        new("UserAdd", f => f.Analytics.UserAdd("coins", 3), An, "setAddedProperty", ["coins", 3]),
        new("LogPurchaseEvent", f => f.Analytics.LogPurchaseEvent("0.99", "EUR", "pay1"), An, "logPurchaseEvent", ["0.99", "EUR", "pay1"]),
        new("SendFirebaseEvent", f => f.Analytics.SendFirebaseEvent("e", "d"), An, "sendFirebaseEvent", ["e", "d"]),
        new("SendFirebaseStandardEvent", f => f.Analytics.SendFirebaseStandardEvent("e", "d"), An, "sendFirebaseStandardEvent", ["e", "d"]),
        new("SetFirebaseUserProperty", f => f.Analytics.SetFirebaseUserProperty("k", "v"), An, "setFirebaseUserProperty", ["k", "v"]),
        new("SendAppsFlyerEvent", f => f.Analytics.SendAppsFlyerEvent("e", "d"), An, "sendAppsFlyerEvent", ["e", "d"]),
        new("SendFacebookEvent", f => f.Analytics.SendFacebookEvent("e", "d"), An, "sendFacebookEvent", ["e", "d"]),
        new("SetOnceProperties", f => f.Analytics.SetOnceProperties("{}"), An, "setOnceProperties", ["{}"]),
        new("SendAdSceneShow", f => f.Analytics.SendAdSceneShow("s"), An, "sendAdSenseShow", ["s"]),
        new("SendAdSceneButtonShow", f => f.Analytics.SendAdSceneButtonShow("s", "b"), An, "sendAdSenseButtonShow", ["s", "b"]),
        new("SendAdSceneButtonClick", f => f.Analytics.SendAdSceneButtonClick("s", "b"), An, "sendAdSenseButtonClick", ["s", "b"]),
        new("SendAdSceneShowAd", f => f.Analytics.SendAdSceneShowAd("s", "b"), An, "sendAdSenseShowAd", ["s", "b"]),
        new("SendAdSceneRewarded", f => f.Analytics.SendAdSceneRewarded("s", "b"), An, "sendAdSenseRewarded", ["s", "b"]),
        new("SendPurchaseEvent", f => f.Analytics.SendPurchaseEvent(1.99, "USD", "p"), An, "onPurchaseEvent", [1.99, "USD", "p"]),
        new("SendNewPurchaseEvent", f => f.Analytics.SendNewPurchaseEvent("key", "data", 1.99, "USD", "p"), An, "sendNewPurchaseEvent", ["key", "data", 1.99, "USD", "p"]),
        new("ShowFAQs", f => f.Analytics.ShowFAQs(1, 2, 3), An, "showFAQs", [1, 2, 3]),
        new("ShowConversation", f => f.Analytics.ShowConversation(4, 5, 6), An, "showConversation", [4, 5, 6]),
        new("UpdateAppBadgeCount", f => f.Analytics.UpdateAppBadgeCount(), An, "updateAppBadgeCount", []),
        new("GetHelpShiftReplayCount", f => f.Analytics.GetHelpShiftReplayCount(), An, "getReplyCount", [], "4"),
        new("GetConversionDataStr", f => f.Analytics.GetConversionDataStr(), An, "getConversionDataStr", [], "{\"af\":1}"),
        new("SendAdjustEventWithName", f => f.Analytics.SendAdjustEventWithName("e"), An, "sendAdjustEventWithName", ["e"]),
        new("LevelCompleted", f => f.Analytics.LevelCompleted("easy"), An, "levelCompleted", ["easy"]),
        new("UseItem", f => f.Analytics.UseItem("hint"), An, "useItem", ["hint"]),
        new("Revived", f => f.Analytics.Revived(), An, "revived", []),
        new("TaskCompleted", f => f.Analytics.TaskCompleted("t"), An, "taskCompleted", ["t"]),
        new("CustomEvent", f => f.Analytics.CustomEvent("e", 2), An, "customEvent", ["e", 2]),
        new("SetTDPublicEventProperties", f => f.Analytics.SetTDPublicEventProperties("{}"), An, "setTDPublicEventProperties", ["{}"]),

        new("LoadProducts", f => f.Pay.LoadProducts("ids", "2"), Pay, "getShopMoneyLocal", ["ids"]),
        new("Purchase", f => f.Pay.Purchase("vo", "0", "1", "EUR", "1.1", "shop"), Pay, "purchaseProductWithIndentifier", ["vo", "0", "1", "EUR", "1.1", "shop"]),
        new("GetPriceLocalData", f => f.Pay.GetPriceLocalData(), Pay, "getMoneyLocalData", [], "{\"p\":1}"),
        new("SetPayProcessComplete", f => f.Pay.SetPayProcessComplete("data", true), Pay, "setPayProcessComplete", ["data", true]),
        new("SetPayListener", f => f.Pay.SetPayListener(), Pay, "setPayLisenter", []),
        new("SupportSubs", f => f.Pay.SupportSubs(), Pay, "supportSubs", [], true),
        new("GetPayConfig", f => f.Pay.GetPayConfig(), Pay, "getPayConfig", [], "cfg"),
        new("UseCnServer", f => f.Pay.UseCnServer(), Pay, "useCnServer", []),
        new("SearchAllProduct", f => f.Pay.SearchAllProduct(), Pay, "searchAllProduct", []),

        new("SubscribeToTopic", f => f.Notice.SubscribeToTopic("tag", "news"), Fire, "subscribeToTopic", ["tag", "news"]),
        new("UnsubscribeFromTopic", f => f.Notice.UnsubscribeFromTopic("tag"), Fire, "unsubscribeFromTopic", ["tag"]),
        new("SetPushState", f => f.Notice.SetPushState(true), Note, "setPushStatus", [true]),
        new("GetPushState", f => f.Notice.GetPushState(), Note, "getPushStatus", [], true),
        new("GetPushOpenValue", f => f.Notice.GetPushOpenValue(), Note, "getPushOpenValue", [], "7"),
        new("RegisterNotification", f => f.Notice.RegisterNotification("tag", "msg", "btn", "3600", 5), Note, "setNotice", ["3600", "tag", "msg", "btn"]),
        new("CancelNotification", f => f.Notice.CancelNotification("tag"), Note, "closeNotice", ["tag"]),

        new("FacebookLogin", f => f.Account.FacebookLogin(), Fb, "loginFacebook", ["SDKMessenger", "onFacebookLoginComplete"]),
    }.ToDictionary(r => r.Label);

    /// <summary>Operations that stay on this side on Android: no call, the base answer.</summary>
    private static readonly Dictionary<string, (Func<Facades, object?> Call, object? Answer)> Local = new()
    {
        ["IsIPhoneX"] = (f => f.Native.IsIPhoneX(), false),
        ["GetPraiseUrl"] = (f => f.Native.GetPraiseUrl(), ""),
        ["SetShareStatus"] = (f => { f.Native.SetShareStatus(true); return null; }, null),
        ["Recording"] = (f => { f.Native.StartRecording(); f.Native.PauseRecording(); f.Native.ResumeRecording(); f.Native.StopRecording(); f.Native.PlayLastRecording(); f.Native.GetFilePath(); return null; }, null),
        ["EveryPlay"] = (f => f.Native.IsSupportedEveryPlay() || f.Native.IsRecordingSupportedEveryPlay(), false),
        ["Share"] = (f => { f.Native.ShareImage(); f.Native.ShareVideo(); f.Native.SendAuthLogin(); return null; }, null),
        ["Douyin"] = (f => f.Native.IsSupportedDouyinShare() || f.Native.IsInstalledDouyin(), false),
        ["Vibrate(float) of nothing"] = (f => { f.Native.Vibrate(0.2f); f.Native.Vibrate(-5f); f.Native.Vibrate(float.NaN); return null; }, null),
        ["IDFA"] = (f => { f.Native.OpenIDFASetView(); f.Native.OpenIDFAView(); return f.Native.GetIDFAStatus() || f.Native.GetIDFACanShowPop(); }, false),
        ["Ads ids and sharing"] = (f => { f.Ads.SetBannerId("b"); f.Ads.SetVideoId("v"); f.Ads.SetAdControlData("d"); f.Ads.ShareGame("g"); return null; }, null),
        ["Analytics timed and launch"] = (f => { f.Analytics.EndTimedEvent("e"); f.Analytics.SetLaunchData("d"); f.Analytics.SetNewUser(true); return f.Analytics.GetNewUser(); }, false),
        ["GetSeverShopConfig"] = (f => f.Pay.GetSeverShopConfig(), "{}"),
        ["Repay and restore"] = (f => { f.Pay.RepayProcessComplete(); f.Pay.RestoreProducts(); return null; }, null),
        ["Daily notifications"] = (f => { f.Notice.PushCallBack("{}"); f.Notice.InitNotifiction(); f.Notice.EveryDayLocalNotification("m", "t", "9:00", 1); f.Notice.CancelEveryDayLocalNotification("t"); return null; }, null),
    };

    public static TheoryData<string> Forwarded => [.. Rows.Keys];

    public static TheoryData<string> Kept => [.. Local.Keys];

    [Theory]
    [MemberData(nameof(Forwarded))]
    public void An_Android_facade_operation_calls_its_class_and_method_with_its_arguments(string operation)
    {
        var row = Rows[operation];
        var recorder = new AndroidRecorder().Answer(row.Class, row.Method, row.Answer);

        var result = row.Call(new Facades());

        var call = Assert.Single(recorder.Calls);
        Assert.Equal((row.Class, row.Method), (call.Class, call.Method));
        Assert.Equal(row.Args, call.Args);
        Assert.Equal(row.Answer, result);
    }

    [Theory]
    [MemberData(nameof(Kept))]
    public void An_Android_facade_operation_without_an_Android_method_calls_nothing_and_answers_the_default(string operation)
    {
        // Nothing is registered: any call would fail.
        var (call, answer) = Local[operation];

        Assert.Equal(answer, call(new Facades()));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    public void IsNetAvailable_on_Android_is_false_exactly_when_the_status_is_0(int status, bool available)
    {
        new AndroidRecorder().Answer(NM, "getInternetConnectionStatus", status);

        Assert.Equal(available, new NativeManager_Android().IsNetAvailable());
    }

    [Fact]
    public void Lua_reaches_the_Android_vibration_with_a_plain_number()
    {
        ChoosePlatform(Engine.Core.RuntimePlatform.Android);
        var recorder = new AndroidRecorder().Answer(NM, "vibrate");
        SDKBridge.Instance.InitSDK();

        LuaManager.Instance!.DoChunk("Zor.SDKBridge.Instance.nativeManager:Vibrate(40)");

        var call = Assert.Single(recorder.Calls, c => c.Method == "vibrate");
        Assert.Equal(NM, call.Class);
        Assert.Equal([40], call.Args);
    }

    [Fact]
    public void A_missing_Android_class_or_method_reaches_the_caller()
    {
        Assert.Throws<Engine.Native.AndroidJavaException>(() => new ADManager_Android().ShowForm());
        new AndroidRecorder().Answer(Ads, "start");
        Assert.Throws<Engine.Native.AndroidJavaException>(() => new ADManager_Android().ShowForm());
    }

    private sealed record Row(string Label, Func<Facades, object?> Call, string Class, string Method, object?[] Args, object? Answer = null)
    {
        public Row(string label, Action<Facades> call, string cls, string method, object?[] args)
            : this(label, f => { call(f); return null; }, cls, method, args)
        {
        }
    }

    private sealed class Facades
    {
        public NativeManager Native { get; } = new NativeManager_Android();

        public ADManager Ads { get; } = new ADManager_Android();

        public AnalyticManager Analytics { get; } = new AnalyticManager_Android();

        public PayManager Pay { get; } = new PayManager_Android();

        public NoticeManager Notice { get; } = new NoticeManager_Android();

        public ThirdAccountManager Account { get; } = new ThirdAccountManager_Android();
    }
}
