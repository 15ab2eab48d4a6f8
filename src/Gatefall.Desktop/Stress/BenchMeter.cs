using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Gatefall.Desktop.Drawing;

namespace Gatefall.Desktop.Stress;

/// <summary>
/// Frame times of a stress run after a warm-up, and the processor time behind them: the drawing thread's
/// own and the whole process's (a software renderer rasterises on every core). On a machine others are
/// busy on too, wall-clock rates swing with their load; the processor time per frame hardly does. Two
/// parts of the frame are timed apart: the renderers sorted into groups (all on the drawing thread,
/// before anything is sent) and the swap, where the drawing thread waits for the renderer's workers to
/// finish the frame and show it.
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
    private double collectMs;
    private double swapMs;

    public BenchMeter(int units)
    {
        this.units = units;
    }

    /// <param name="swap">How long the frame's swap took, in milliseconds.</param>
    public void Frame(DrawStats stats, double swap = 0)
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
            collectMs += stats.CollectMs;
            swapMs += swap;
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
        var collect = n == 0 ? 0 : collectMs / n;
        var swap = n == 0 ? 0 : swapMs / n;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{{\"benchUnits\":{units},\"frames\":{n},\"fps\":{fps:0.0},\"frameMs\":{average:0.00},\"p95Ms\":{p95:0.00},\"mainCpuMs\":{mainCpu:0.00},\"cpuMs\":{allCpu:0.00},\"collectMs\":{collect:0.00},\"swapMs\":{swap:0.00},\"renderers\":{last.Renderers},\"batches\":{last.Batches},\"instances\":{last.Instances},\"shadows\":{(last.Shadows ? "true" : "false")}}}");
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
