using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Klondike.Bench.Engine;

/// <summary>
/// Times frames by the calling thread's CPU time (waits and sleeps do not count) and by the wall
/// clock, and prints mean, median and 99th percentile in milliseconds.
/// </summary>
internal sealed class FrameTimer
{
    private readonly List<double> cpu = [];
    private readonly List<double> wall = [];
    private double cpuStart;
    private long wallStart;

    public void Start()
    {
        cpuStart = ThreadCpuSeconds();
        wallStart = Stopwatch.GetTimestamp();
    }

    public void Stop()
    {
        cpu.Add((ThreadCpuSeconds() - cpuStart) * 1000.0);
        wall.Add(Stopwatch.GetElapsedTime(wallStart).TotalMilliseconds);
    }

    public double MeanCpu => cpu.Average();

    public string Summary(string label) => string.Create(CultureInfo.InvariantCulture,
        $"{label}: CPU mean {cpu.Average():F4} ms, median {Percentile(cpu, 0.5):F4} ms, p99 {Percentile(cpu, 0.99):F4} ms; wall mean {wall.Average():F4} ms, median {Percentile(wall, 0.5):F4} ms ({cpu.Count} frames)");

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>CPU seconds used by the calling thread (Linux); the process's CPU time elsewhere.</summary>
    public static double ThreadCpuSeconds()
    {
        if (OperatingSystem.IsLinux() && clock_gettime(ClockThreadCpuTimeId, out var ts) == 0) return ts.Seconds + ts.Nanoseconds * 1e-9;
        return Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
    }

    private const int ClockThreadCpuTimeId = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc")]
    private static extern int clock_gettime(int clockId, out TimeSpec time);
}
