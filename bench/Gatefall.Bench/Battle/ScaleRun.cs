using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gatefall.Engine.Input;

namespace Gatefall.Bench.Battle;

/// <summary>
/// The scale benchmark's cases without the benchmark harness, for a quick side-by-side table:
/// <c>scale [units...]</c> prints, per case, the mean and median milliseconds of a frame and the
/// bytes a frame allocates (every thread counted), after the same warm-up as <see cref="ScaleBenchmarks"/>.
/// </summary>
internal static class ScaleRun
{
    private const float Step = 1f / 60f;

    public static void Run(IReadOnlyCollection<int> units)
    {
        JitWarmup.Run();
        foreach (var scale in ScaleBenchmarks.Cases().Where(c => units.Count == 0 || units.Contains(c.Units)))
        {
            var engine = ScaleBenchmarks.Start(scale, seed: 11);
            BattleCrowd.Play(engine, ScaleBenchmarks.WarmupFrames);

            var frames = scale.Units >= 100_000 ? 10 : 30;
            var times = new double[frames];
            // Finalizers the collection sets going allocate on their own thread: let them finish
            // first, so the bytes counted are the frames' own.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var bytes = GC.GetTotalAllocatedBytes(precise: true);
            for (var f = 0; f < frames; f++)
            {
                var start = Stopwatch.GetTimestamp();
                engine.Tick(Step, PointerSample.Idle(Vector2.Zero));
                times[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }

            bytes = GC.GetTotalAllocatedBytes(precise: true) - bytes;
            Array.Sort(times);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{scale,-16} mean {times.Average(),9:F2} ms  median {times[frames / 2],9:F2} ms  {bytes / frames,9} B/frame"));
        }
    }
}
