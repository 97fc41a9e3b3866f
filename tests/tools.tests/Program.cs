using Klondike.Tools.Tests.HotUpdate;

namespace Klondike.Tools.Tests;

/// <summary>
/// The test runner loads this assembly as a library; run as a program it is the child process of
/// the hot-update kill tests (see <see cref="HotUpdateChild"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args) =>
        args.Length > 0 && args[0] == HotUpdateChild.Command ? HotUpdateChild.Run(args[1..]) : 2;
}
