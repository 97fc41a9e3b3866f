using System.Diagnostics;
using Zor;

namespace Klondike.Tools.Tests.HotUpdate;

/// <summary>
/// One run of the game's update path in its own process: the start-up check, then (unless
/// "start" only) the download of a version and the start-up check of the next launch. With a
/// kill point K the process kills itself, with no chance to clean up, at the K-th step of
/// downloads, verification and the start-up move. Prints "ACTIVE version" after each start and
/// "STEPS n" at the end.
/// </summary>
public static class HotUpdateChild
{
    public const string Command = "hotupdate-child";

    // args: data streaming resources publicKey versionUrl mode(start|update) killAt
    public static int Run(string[] args)
    {
        var (data, streaming, resources, key, url, mode, killAt) = (args[0], args[1], args[2], args[3], args[4], args[5], int.Parse(args[6], System.Globalization.CultureInfo.InvariantCulture));
        using var world = new HotUpdateWorld(data, streaming, resources, key);
        var steps = 0;
        void Step(string point)
        {
            steps++;
            if (steps != killAt) return;
            Console.WriteLine("KILLED " + point);
            Console.Out.Flush();
            Process.GetCurrentProcess().Kill();
        }
        CandySwap.StepHook = Step;
        DownLoadManager.StepHook = Step;
        Console.WriteLine("ACTIVE " + world.Start());
        if (mode == "update")
        {
            Console.WriteLine("DOWNLOAD " + world.Download(url));
            Console.WriteLine("ACTIVE " + world.Start());
        }
        Console.WriteLine("STEPS " + steps);
        return 0;
    }
}
