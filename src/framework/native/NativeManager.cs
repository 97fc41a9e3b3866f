using System.Globalization;
using Engine.Core;

namespace Zor;

/// <summary>
/// Device, application and system services. This base class is the desktop and editor
/// variant: every operation does nothing or answers a fixed default, so the game runs
/// without a device. <see cref="NativeManager_Android"/> forwards to the Android side.
/// </summary>
public class NativeManager
{
    public virtual bool IsIPhoneX() => false;

    public virtual string GetPackageName() => BuildConfig.Instance.packageName;

    public virtual string GetAppName() => string.Empty;

    public virtual int GetVersionCode() => BuildConfig.Instance.versionCode;

    public virtual string GetVersionName() => BuildConfig.Instance.versionName;

    public virtual string GetDeviceID() => Application.DeviceName;

    public virtual string GetOpenUDID() => string.Empty;

    public virtual string GetTouristID() => string.Empty;

    public virtual string GetPraiseUrl() => string.Empty;

    public virtual void SendMail(string address, string title, string message, string alertTitle, string alertMessage, string alertBtnTitle)
    {
    }

    public virtual void OpenURL(string url) => Application.OpenUrl(url);

    public virtual string GetSystemLanguage() => "zhs";

    public virtual string GetAppInstallTime() => string.Empty;

    public virtual string GetAppChannel() => string.Empty;

    public virtual string GetDeviceModel() => string.Empty;

    public virtual string GetDeviceOSVersion() => string.Empty;

    public virtual string GetNetworkCountryIso() => string.Empty;

    public virtual void ShowFirebaseADPN()
    {
    }

    public virtual void SetShareStatus(bool state)
    {
    }

    public virtual void CopyClipboardByText(string text) => Application.Clipboard = text;

    public virtual void StartRecording()
    {
    }

    public virtual void StopRecording()
    {
    }

    public virtual void PauseRecording()
    {
    }

    public virtual void ResumeRecording()
    {
    }

    public virtual void PlayLastRecording()
    {
    }

    public virtual void GetFilePath()
    {
    }

    public virtual bool IsSupportedEveryPlay() => false;

    public virtual bool IsRecordingSupportedEveryPlay() => false;

    public virtual void ShareImage()
    {
    }

    public virtual void ShareVideo()
    {
    }

    public virtual void SendAuthLogin()
    {
    }

    public virtual bool IsSupportedDouyinShare() => false;

    public virtual bool IsInstalledDouyin() => false;

    public string GetUserID() => GetOpenUDID();

    public virtual void Vibrate(float duration)
    {
    }

    public virtual void Vibrate(int duration)
    {
    }

    public virtual bool JoinQQGroup(string groupKey) => false;

    public virtual int GetNetWorkStatus() => 1;

    public virtual bool IsNetAvailable() => true;

    public virtual bool GetIDFAStatus() => false;

    public virtual bool GetIDFACanShowPop() => false;

    public virtual void OpenIDFASetView()
    {
    }

    public virtual void OpenIDFAView()
    {
    }

    public virtual void ReportCrash(string err)
    {
    }

    public virtual void setCrashUserId(string userId)
    {
    }

    public virtual void setCrashString(string key, string value)
    {
    }

    public virtual void setCrashBool(string key, bool value)
    {
    }

    public virtual void testCrash()
    {
    }

    public virtual bool isUpLevel21() => true;

    public virtual bool isUpVersionCode(int version) => true;

    public virtual void naiteReView()
    {
    }

    /// <summary>Free storage in megabytes.</summary>
    public virtual long getPhoneFreeSize() => 500;

    /// <summary>"top/0/bottom/0": the insets of the safe area in pixels.</summary>
    public virtual string GetSafeArea()
    {
        var safe = Screen.SafeArea;
        var top = (float)Screen.Height - safe.YMax;
        var bottom = safe.YMin;
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/{3}", top, 0, bottom, 0);
    }

    public virtual void RemoveLaunch()
    {
    }

    public virtual void ReLaunch()
    {
    }

    public virtual void CreateWidget(int eggId, string imgPath, int remainTime)
    {
    }

    public virtual void UpdateWidget(int widgetId, int remainTime, int eggFlag)
    {
    }

    public virtual int GetIncubateWidgetId() => 0;

    public virtual int GetAddWidgetFlag() => 0;

    public virtual string GetFromWidgetValue() => string.Empty;

    public virtual void UpdateAllWidgets()
    {
    }

    public virtual void ResetAddWidgetCache()
    {
    }
}
