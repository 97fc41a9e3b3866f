using Engine.Core;

namespace Zor;

/// <summary>
/// Forwards the host's errors to the crash-report service through <see cref="NativeManager"/>
/// and sets its identifying keys. Errors and exceptions are reported with their text only;
/// warnings only when they are errors raised inside a tween's callback.
/// </summary>
public sealed class CrashReporter
{
    public const string DebugKey = "DEBUG";
    public const string ResVersionKey = "RES_VERSION";

    private static readonly Lazy<CrashReporter> instance = new(() => new CrashReporter());
    private bool subscribed;

    private CrashReporter()
    {
    }

    public static CrashReporter Instance => instance.Value;

    public static CrashReporter GetInstance() => Instance;

    /// <summary>The text a tween callback error starts with; such warnings count as crashes.</summary>
    public static string TweenErrorPrefix => Engine.Tweening.TweenRunner.ErrorPrefix;

    public void InitCrashReport()
    {
        var native = SDKBridge.Instance.nativeManager;
        native.setCrashUserId(native.GetTouristID());
        native.setCrashBool(DebugKey, BuildConfig.Instance.debug);
        native.setCrashString(ResVersionKey, ResManager.Instance?.ResVersion ?? string.Empty);
        if (subscribed) return;
        Logger.MessageReceived += HandleMessage;
        subscribed = true;
    }

    public void HandleMessage(string logString, string logStackTrace, LogKind logType)
    {
        var report = logType switch
        {
            LogKind.Error or LogKind.Exception => true,
            LogKind.Warning => logString.StartsWith(TweenErrorPrefix, StringComparison.Ordinal),
            _ => false,
        };
        if (report) SDKBridge.Instance.nativeManager?.ReportCrash(logString);
    }
}
