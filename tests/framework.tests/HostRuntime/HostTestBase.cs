using Engine.Core;
using Engine.Testing;
using Zor.Tests.Resources;

namespace Zor.Tests.HostRuntime;

/// <summary>
/// The resource tests' fresh world, with singletons made as in the game (objects destroyed at
/// the end of the frame), the Lua host's process-wide flags cleared, and the platform chosen per test.
/// </summary>
[Collection(ProcessWideState.Name)]
public abstract class HostTestBase : ResourceTestBase
{
    protected HostTestBase(RuntimePlatform platform = RuntimePlatform.Desktop) : base(unitTestMode: false)
    {
        ChoosePlatform(platform);
        LuaManager.willRestart = false;
        SDKBridge.ResetMessengerForTests();
    }

    protected string Candy => ResKitUtil.CandyPath;

    /// <summary>What the test content's scripts logged, without their "app: " tag.</summary>
    protected string[] AppLog => Logs.Where(l => l.Text.StartsWith(HostContent.Tag, StringComparison.Ordinal)).Select(l => l.Text[HostContent.Tag.Length..]).ToArray();

    /// <summary>The start scene of the game: "MainLogic" with <see cref="Main"/>.</summary>
    protected static Main AddMain() => new GameObject(Main.ObjectName).AddComponent<Main>();

    protected static Main CurrentMain() => GameObject.Find(Main.ObjectName)!.GetComponent<Main>()!;

    /// <summary>The engine fixes the platform once per process; tests choose it again through its test hook.</summary>
    protected static void ChoosePlatform(RuntimePlatform platform)
    {
        TestWorld.ResetPlatform();
        Application.ConfigurePlatform(platform);
    }

    public override void Dispose()
    {
        ChoosePlatform(RuntimePlatform.Desktop);
        // Back to the desktop facades, so later log lines reach no simulated class.
        SDKBridge.Instance.InitSDK();
        SDKBridge.ResetMessengerForTests();
        LuaManager.willRestart = false;
        StartupFailure.Current = null;
        base.Dispose();
    }
}
