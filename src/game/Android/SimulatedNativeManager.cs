using System.Globalization;
using Engine.Core;

namespace Klondike.Game.Android;

/// <summary>The device facts a phone would answer, made plausible from this machine.</summary>
internal sealed class SimulatedNativeManager(SimulatedAndroid device)
{
    public string getAppPackageName() => device.PackageName;

    public string getAppName() => "Klondike";

    public int getVersionCode() => device.VersionCode;

    public string getVersionName() => device.VersionName;

    public string getDeviceID() => device.DeviceId;

    public string getOpenUDID() => device.DeviceId;

    public string getTouristID() => "tourist-" + device.DeviceId;

    public void sendMail(string address, string title, string message) => device.Record($"mail to {address}: {title}");

    public void openURL(string url) => Application.OpenUrl(url);

    public string getSysLanguage()
    {
        var culture = CultureInfo.CurrentUICulture;
        return culture.TwoLetterISOLanguageName == "zh" ? (culture.Name.Contains("Hant", StringComparison.Ordinal) || culture.Name.EndsWith("TW", StringComparison.Ordinal) ? "zht" : "zhs") : culture.TwoLetterISOLanguageName;
    }

    public string getAppInstallTime() => device.InstallTime.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);

    public string getAppChannel() => "desktop-sim";

    public string getDeviceModel() => "Simulated " + Environment.OSVersion.Platform;

    public string getDeviceOSVersion() => "14";

    public string getNetworkCountryIso() => RegionInfo.CurrentRegion.TwoLetterISORegionName.ToLowerInvariant();

    public void showFirebaseADPN() => device.Record("firebase ad push permission");

    public void copyClipboardByText(string text) => Application.Clipboard = text;

    public void vibrate(int duration) => device.Record($"vibrate {duration} ms");

    public bool joinQQGroup(string groupKey) => false;

    /// <summary>0 offline, 1 wifi, 2 mobile data.</summary>
    public int getInternetConnectionStatus() => device.NetworkStatus;

    public void reportCrash(string err) => device.Record("crash: " + err);

    public void setCrashUserId(string userId) => device.CrashKeys["userId"] = userId;

    public void setCrashString(string key, string value) => device.CrashKeys[key] = value;

    public void setCrashBool(string key, bool value) => device.CrashKeys[key] = value ? "true" : "false";

    public void testCrash() => device.Record("test crash");

    public bool isUpLevel21() => true;

    public bool isUpVersionCode(int version) => device.VersionCode >= version;

    public void naiteReView() => device.Record("review prompt");

    /// <summary>Free space of the data folder's drive in megabytes.</summary>
    public long getROMAvailableSize()
    {
        try
        {
            var root = Path.GetPathRoot(Application.PersistentDataPath) ?? "/";
            return new DriveInfo(root).AvailableFreeSpace / (1024 * 1024);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 500;
        }
    }

    /// <summary>A phone with a notch: 88 px at the top, 68 px at the bottom.</summary>
    public string getDisplayMargin() => "88/0/68/0";

    public void removeLaunch() => device.Record("remove launch screen");

    public void reLaunch() => device.Record("relaunch");

    public void createWidget(int eggId, string imgPath, int remainTime) => device.Record($"widget {eggId}");

    public void updateWidget(int widgetId, int remainTime, int eggFlag) => device.Record($"widget update {widgetId}");

    public int getIncubateWidgetId() => 0;

    public int getAddWidgetFlag() => 0;

    public string getFromWidgetValue() => string.Empty;

    public void updateAllWidgets() => device.Record("widgets updated");

    public void resetAddWidgetCache() => device.Record("widget cache reset");
}
