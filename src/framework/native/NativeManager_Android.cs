using Engine.Native;

namespace Zor;

/// <summary>Forwards device and system services to the Android-side class "NativeManager".</summary>
public class NativeManager_Android : NativeManager
{
    public const string AndroidClass = "NativeManager";

    private readonly AndroidJavaClass native = new(AndroidClass);

    public override string GetPackageName() => native.CallStatic<string>("getAppPackageName");

    public override string GetAppName() => native.CallStatic<string>("getAppName");

    public override int GetVersionCode() => native.CallStatic<int>("getVersionCode");

    public override string GetVersionName() => native.CallStatic<string>("getVersionName");

    public override string GetDeviceID() => native.CallStatic<string>("getDeviceID");

    public override string GetOpenUDID() => native.CallStatic<string>("getOpenUDID");

    public override string GetTouristID() => native.CallStatic<string>("getTouristID");

    // The alert texts are an iOS concept; the Android mail call takes three arguments.
    public override void SendMail(string address, string title, string message, string alertTitle, string alertMessage, string alertBtnTitle) =>
        native.CallStatic("sendMail", address, title, message);

    public override void OpenURL(string url) => native.CallStatic("openURL", url);

    public override string GetSystemLanguage() => native.CallStatic<string>("getSysLanguage");

    public override string GetAppInstallTime() => native.CallStatic<string>("getAppInstallTime");

    public override string GetAppChannel() => native.CallStatic<string>("getAppChannel");

    public override string GetDeviceModel() => native.CallStatic<string>("getDeviceModel");

    public override string GetDeviceOSVersion() => native.CallStatic<string>("getDeviceOSVersion");

    public override string GetNetworkCountryIso() => native.CallStatic<string>("getNetworkCountryIso");

    public override void ShowFirebaseADPN() => native.CallStatic("showFirebaseADPN");

    public override void CopyClipboardByText(string text) => native.CallStatic("copyClipboardByText", text);

    public override void Vibrate(int duration) => native.CallStatic("vibrate", duration);

    /// <summary>
    /// Lua numbers always reach this overload, so it forwards whole milliseconds to the int one;
    /// a duration that is not a positive finite number does nothing.
    /// </summary>
    public override void Vibrate(float duration)
    {
        if (!float.IsFinite(duration) || duration < 0.5f) return;
        Vibrate(duration >= int.MaxValue ? int.MaxValue : (int)MathF.Round(duration));
    }

    public override bool JoinQQGroup(string groupKey) => native.CallStatic<bool>("joinQQGroup", groupKey);

    public override int GetNetWorkStatus() => native.CallStatic<int>("getInternetConnectionStatus");

    public override bool IsNetAvailable() => GetNetWorkStatus() != 0;

    public override void ReportCrash(string err) => native.CallStatic("reportCrash", err);

    public override void setCrashUserId(string userId) => native.CallStatic("setCrashUserId", userId);

    public override void setCrashString(string key, string value) => native.CallStatic("setCrashString", key, value);

    public override void setCrashBool(string key, bool value) => native.CallStatic("setCrashBool", key, value);

    public override void testCrash() => native.CallStatic("testCrash");

    public override bool isUpLevel21() => native.CallStatic<bool>("isUpLevel21");

    public override bool isUpVersionCode(int version) => native.CallStatic<bool>("isUpVersionCode", version);

    public override void naiteReView() => native.CallStatic("naiteReView");

    public override long getPhoneFreeSize() => native.CallStatic<long>("getROMAvailableSize");

    public override string GetSafeArea() => native.CallStatic<string>("getDisplayMargin");

    public override void RemoveLaunch() => native.CallStatic("removeLaunch");

    public override void ReLaunch() => native.CallStatic("reLaunch");

    public override void CreateWidget(int eggId, string imgPath, int remainTime) => native.CallStatic("createWidget", eggId, imgPath, remainTime);

    public override void UpdateWidget(int widgetId, int remainTime, int eggFlag) => native.CallStatic("updateWidget", widgetId, remainTime, eggFlag);

    public override int GetIncubateWidgetId() => native.CallStatic<int>("getIncubateWidgetId");

    public override int GetAddWidgetFlag() => native.CallStatic<int>("getAddWidgetFlag");

    public override string GetFromWidgetValue() => native.CallStatic<string>("getFromWidgetValue");

    public override void UpdateAllWidgets() => native.CallStatic("updateAllWidgets");

    public override void ResetAddWidgetCache() => native.CallStatic("resetAddWidgetCache");
}
