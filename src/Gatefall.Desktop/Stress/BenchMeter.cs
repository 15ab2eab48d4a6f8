using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Gatefall.Desktop.Drawing;

namespace Gatefall.Desktop.Stress;

/// <summary>
/// Frame times of a stress run after a warm-up, and the processor time behind them: the drawing thread's
/// own and the whole process's (a software renderer rasterises on every core). On a machine others are
/// busy on too, wall-clock rates swing with their load; the processor time per frame hardly does.
/// </summary>
internal sealed partial class BenchMeter
{
    private const int WarmUp = 60;
    private readonly int units;
    private readonly List<double> frameMs = [];
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private int frames;
    private DrawStats last;
    private double threadCpuAtStart;
    private TimeSpan processCpuAtStart;
    private double threadCpuMs;
    private double processCpuMs;

    public BenchMeter(int units)
    {
        this.units = units;
    }

    public void Frame(DrawStats stats)
    {
        var ms = watch.Elapsed.TotalMilliseconds;
        watch.Restart();
        frames++;
        if (frames == WarmUp)
        {
            threadCpuAtStart = ThreadCpuMs();
            processCpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        }
        else if (frames > WarmUp)
        {
            frameMs.Add(ms);
            threadCpuMs = ThreadCpuMs() - threadCpuAtStart;
            processCpuMs = (Process.GetCurrentProcess().TotalProcessorTime - processCpuAtStart).TotalMilliseconds;
        }

        last = stats;
    }

    public string Report()
    {
        var n = frameMs.Count;
        var average = n == 0 ? 0 : frameMs.Average();
        var sorted = frameMs.Order().ToArray();
        var p95 = n == 0 ? 0 : sorted[(int)Math.Min(n - 1, Math.Floor(n * 0.95))];
        var fps = average > 0 ? 1000.0 / average : 0;
        var mainCpu = n == 0 || threadCpuMs < 0 ? 0 : threadCpuMs / n;
        var allCpu = n == 0 ? 0 : processCpuMs / n;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{{\"benchUnits\":{units},\"frames\":{n},\"fps\":{fps:0.0},\"frameMs\":{average:0.00},\"p95Ms\":{p95:0.00},\"mainCpuMs\":{mainCpu:0.00},\"cpuMs\":{allCpu:0.00},\"renderers\":{last.Renderers},\"batches\":{last.Batches},\"instances\":{last.Instances},\"shadows\":{(last.Shadows ? "true" : "false")}}}");
    }

    /// <summary>Processor time of the calling thread in milliseconds, or -1 where it cannot be asked.</summary>
    private static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux())
        {
            return -1;
        }

        const int ThreadCpuClock = 3;
        return clock_gettime(ThreadCpuClock, out var t) == 0 ? (t.Seconds * 1000.0) + (t.Nanoseconds / 1e6) : -1;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_gettime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
