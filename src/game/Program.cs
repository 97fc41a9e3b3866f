namespace Klondike.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupHeap.HoldCollections();
        // Before anything else compiles: the runtime starts compiling what the last start needed.
        StartupProfile.Start(args);
        // Caches the first frame fills start filling while the window opens.
        Zor.StartupWarmup.Begin();
        return GameRun.Execute(args, HostScene.Load, startupFailure: () => Zor.StartupFailure.Current?.ToString(), firstFrameShown: StartupOver);
    }

    private static void StartupOver()
    {
        StartupHeap.ReleaseCollections();
        StartupProfile.Stop();
    }
}
