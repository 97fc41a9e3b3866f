namespace Klondike.Game;

public static class Program
{
    public static int Main(string[] args) => GameRun.Execute(args, HostScene.Load, startupFailure: () => Zor.StartupFailure.Current?.ToString());
}
