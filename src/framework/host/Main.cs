using System.Collections;
using Engine.Core;
using LuaBinding;
using NLua;

namespace Zor;

/// <summary>
/// The host's entry behaviour on the start scene's "MainLogic". At its first frame it brings
/// up the native bridge, runs the update check, repairs two script bundles when needed (Android),
/// starts the resource manager and crash reporting and loads the Lua entry module
/// "Application"; then it forwards frame, size, back-key and pause events to that table.
/// </summary>
public class Main : Behaviour
{
    public const string ObjectName = "MainLogic";
    public const string EntryChunk = "require 'Application'";

    public float widthInPixels;
    public float heightInPixels;
    public IApplication? application;

    private readonly RepairCheck repair;

    public Main() => repair = new RepairCheck(this);

    /// <summary>True once the Lua start ran (whether or not it bound a table).</summary>
    public bool LuaStarted { get; private set; }

    /// <summary>Why this start did not reach the game's first screen; null while it is fine.</summary>
    public StartupFailure? Failure { get; private set; }

    protected override void Start()
    {
        widthInPixels = Screen.Width;
        heightInPixels = Screen.Height;
        if (Platform.IsStandardAlone) Screen.SetResolution(640, 1136, false);
        var step = "the native bridge";
        try
        {
            SDKBridge.Instance.InitSDK();
            step = "the hot-update start check";
            HotCandyManager.CheckStartGame();
            step = "the bundle repair check";
            if (repair.Begin()) return;
        }
        catch (Exception ex)
        {
            Logger.Exception(ex);
            Fail("Start-up stopped in " + step + ": " + ex.Message, "start-up step: " + step);
            return;
        }
        StartLua();
    }

    protected override void Update()
    {
        application?.update(Time.DeltaTime);
        if (Screen.Width != widthInPixels || Screen.Height != heightInPixels)
        {
            widthInPixels = Screen.Width;
            heightInPixels = Screen.Height;
            application?.onSizeChange();
        }
        if (Input.BackPressed) application?.onKeyBack();
        if (LuaManager.willRestart)
        {
            LuaManager.willRestart = false;
            LuaManager.PrepareRestart();
            StartRoutine(SoftRestart());
        }
    }

    protected override void LateUpdate() => application?.lateUpdate(Time.DeltaTime);

    protected override void OnApplicationPause(bool paused)
    {
        if (application is null) return;
        if (paused) application.onEnterBackground();
        else application.onEnterForeground();
    }

    /// <summary>Runs the Lua start again on the current state (the soft restart's last step).</summary>
    public void RestartGame()
    {
        Logger.Info("RestartGame");
        application = null;
        ResManager.Instance!.Init();
        RunEntry();
    }

    /// <summary>Start-up step 8: resources, crash reports, then the Lua entry module.</summary>
    internal void StartLua()
    {
        if (LuaStarted) return;
        LuaStarted = true;
        try
        {
            ResManager.Instance!.Init();
            CrashReporter.Instance.InitCrashReport();
        }
        catch (Exception ex)
        {
            Logger.Exception(ex);
            Fail("The resources could not be set up: " + FirstLine(ex.Message), "content at " + ResKitUtil.LoadABPath);
            return;
        }
        RunEntry();
    }

    /// <summary>Runs the entry module on the current state and binds its table (the last step of a start or restart).</summary>
    internal void RunEntry()
    {
        var state = LuaManager.Instance!.State;
        // The first error logged while the entry module loads is usually the cause (a damaged bundle).
        string? firstError = null;
        LogListener watch = (text, _, kind) =>
        {
            if (kind == LogKind.Error) firstError ??= FirstLine(text);
        };
        Logger.MessageReceived += watch;
        try
        {
            state.DoString(EntryChunk, "chunk");
        }
        catch (Exception ex)
        {
            // The engine would log it too, but start-up must also say that the game cannot run.
            Logger.Exception(ex);
            Fail("The entry module 'Application' failed: " + FirstLine(ex.Message) + (firstError is null ? "" : "\nFirst error: " + firstError), EntryLocation());
            return;
        }
        finally
        {
            Logger.MessageReceived -= watch;
        }
        if (state.GetGlobal("Application") is not LuaTable table)
        {
            Fail("The entry module 'Application' ran but made no global table 'Application' for the host to call.", EntryLocation());
            return;
        }
        application = state.Bind<IApplication>(table);
        Failure = null;
        StartupFailure.Current = null;
        if (GameObject.GetComponent<StartupErrorScreen>() is { } screen) DestroyImmediate(screen);
        SDKMessengerLogic.ReleaseHeld();
    }

    /// <summary>Logs the failure at error level and shows it on the host's error screen.</summary>
    private void Fail(string what, string where)
    {
        application = null;
        Failure = new StartupFailure(what, where);
        StartupFailure.Current = Failure;
        Logger.Error("[Main] The game cannot reach its first screen: " + what + " Where: " + where);
        var screen = GameObject.GetComponent<StartupErrorScreen>() ?? GameObject.AddComponent<StartupErrorScreen>();
        screen.Failure = Failure;
        SDKMessengerLogic.ReleaseHeld();
    }

    private static string FirstLine(string text) => text.Split('\n', 2)[0].TrimEnd(':', ' ', '\r');

    // The file the entry module comes from, as the catalog knows it.
    private static string EntryLocation()
    {
        var data = ResManager.Instance?.ResDatas.Find("Application.lua", null);
        if (data is null) return "Application.lua is in no catalog group loaded from " + ResKitUtil.LoadABPath;
        var bundle = data.OwnerBundleName is { Length: > 0 } owner ? AssetBundleRes.FileNameOf(data.GroupName, owner) : null;
        return bundle is null
            ? data.FullName + " (built-in)"
            : ResKitUtil.LoadABPath + "/" + bundle + " (" + data.FullName + ")";
    }

    private IEnumerator SoftRestart()
    {
        // A routine's first step already runs one frame after it was started: that is the frame
        // during which the old table still gets its calls.
        application = null;
        LuaManager.ReallyRestartGame();
        RestartGame();
        yield break;
    }
}
