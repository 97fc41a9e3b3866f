using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Klondike.Bench.Costs;

/// <summary>One run of a .NET program as a child process: its wall time and the CPU time it used (its threads and children).</summary>
internal readonly record struct ProcessRun(double WallMs, double CpuMs)
{
    public static ProcessRun Time(string assembly, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(assembly);
        foreach (var a in args) info.ArgumentList.Add(a);
        var cpuBefore = ChildrenCpuMs();
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExit();
        var wall = sw.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"dotnet {assembly} {string.Join(' ', args)} exited with {p.ExitCode}.");
        return new ProcessRun(wall, ChildrenCpuMs() - cpuBefore);
    }

    // The CPU of every reaped child so far (the runtime reaps them on exit); one child runs at a time.
    private static double ChildrenCpuMs()
    {
        if (getrusage(-1, out var usage) != 0) return double.NaN;
        return (usage.UserSec + usage.SystemSec) * 1000.0 + (usage.UserUsec + usage.SystemUsec) / 1000.0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSec, UserUsec, SystemSec, SystemUsec;
        public long MaxRss, IxRss, IdRss, IsRss, MinFlt, MajFlt, NSwap, InBlock, OuBlock, MsgSnd, MsgRcv, NSignals, NVcsw, NIvcsw;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, out RUsage usage);
}
