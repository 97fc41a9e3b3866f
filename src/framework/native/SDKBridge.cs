using Engine.Core;

namespace Zor;

/// <summary>
/// Holds the seven native service facades, chosen for the platform at start-up, and creates
/// the receiver through which the Android side sends Lua chunks. Host code and Lua reach the
/// native services only through it.
/// </summary>
public sealed class SDKBridge
{
    public const string MessengerObjectName = "SDKMessenger";

    private static readonly Lazy<SDKBridge> instance = new(() => new SDKBridge());

    private SDKBridge()
    {
    }

    public static bool isInitSDKMessenger { get; private set; }

    public static SDKBridge Instance => instance.Value;

    public NativeManager nativeManager { get; private set; } = null!;

    public PayManager payManager { get; private set; } = null!;

    public ADManager adManager { get; private set; } = null!;

    public AnalyticManager analyticManager { get; private set; } = null!;

    public NoticeManager noticeManager { get; private set; } = null!;

    public ShareManager shareManager { get; private set; } = null!;

    public ThirdAccountManager thridAccountManager { get; private set; } = null!;

    /// <summary>True once <see cref="InitSDK"/> has created the facades.</summary>
    public bool IsInitialized => nativeManager is not null;

    public static SDKBridge GetInstance() => Instance;

    /// <summary>Creates the facades for the platform; every start-up makes new ones.</summary>
    public void InitSDK()
    {
        if (Platform.IsAndroid)
        {
            nativeManager = new NativeManager_Android();
            payManager = new PayManager_Android();
            adManager = new ADManager_Android();
            analyticManager = new AnalyticManager_Android();
            noticeManager = new NoticeManager_Android();
            shareManager = new ShareManager_Android();
            thridAccountManager = new ThirdAccountManager_Android();
        }
        else if (Platform.IsiOS)
        {
            nativeManager = new NativeManager_iOS();
            payManager = new PayManager_iOS();
            adManager = new ADManager_iOS();
            analyticManager = new AnalyticManager_iOS();
            noticeManager = new NoticeManager_iOS();
            shareManager = new ShareManager_iOS();
            thridAccountManager = new ThirdAccountManager_iOS();
        }
        else
        {
            nativeManager = new NativeManager();
            payManager = new PayManager();
            adManager = new ADManager();
            analyticManager = new AnalyticManager();
            noticeManager = new NoticeManager();
            shareManager = new ShareManager();
            thridAccountManager = new ThirdAccountManager();
        }
        // The resource manager reports the content version through whichever facade is current.
        ResManager.ReportCrashKey = static (key, value) => Instance.nativeManager?.setCrashString(key, value);
    }

    /// <summary>Creates the "SDKMessenger" receiver once per process; later calls do nothing.</summary>
    public static void CreateSDKMessenger()
    {
        if (isInitSDKMessenger && GameObject.Find(MessengerObjectName) is not null) return;
        var go = new GameObject(MessengerObjectName);
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<SDKMessengerLogic>();
        isInitSDKMessenger = true;
    }

    /// <summary>Forgets the receiver flag after the engine world was reset (tests).</summary>
    internal static void ResetMessengerForTests()
    {
        isInitSDKMessenger = false;
        SDKMessengerLogic.ResetHoldForTests();
    }
}
