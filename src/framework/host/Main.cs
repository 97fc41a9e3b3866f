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

    protected override void Start()
    {
        widthInPixels = Screen.Width;
        heightInPixels = Screen.Height;
        if (Platform.IsStandardAlone) Screen.SetResolution(640, 1136, false);
        SDKBridge.Instance.InitSDK();
        HotCandyManager.CheckStartGame();
        if (!repair.Begin()) StartLua();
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
        ResManager.Instance!.Init();
        CrashReporter.Instance.InitCrashReport();
        RunEntry();
    }

    private void RunEntry()
    {
        var state = LuaManager.Instance!.State;
        state.DoString(EntryChunk, "chunk");
        application = state.GetGlobal("Application") is LuaTable table ? state.Bind<IApplication>(table) : null;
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
