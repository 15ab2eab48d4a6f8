using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Input;
using Gatefall.Engine.Jobs;
using Gatefall.Game.Battle.Core;

namespace Gatefall.Bench.Battle;

/// <summary>
/// Where a battle frame's time goes: the frame of <see cref="EngineContext.Tick"/> step by step,
/// and every battle system of the pipeline pass on its own, over the same crowd as
/// <see cref="BattleFrameBenchmarks"/>. Run with <c>breakdown [--skip frames] [--serial] [--reference] [--hold] [units...]</c> (skipping frames lets the crowds meet and jam; serial keeps navigation, triggers and targeting on one thread, which shows the work done rather than the cores free; reference swaps every fast structure for its plain reference, which must print the same digest; hold stops the towers' waves); it prints a table
/// of mean milliseconds and allocated bytes per frame.
/// </summary>
internal static class BattleBreakdown
{
    private const float Step = 1f / 60f;
    private const int MeasuredFrames = 60;

    /// <summary>The frame's steps in the rows the table has always had, named once so the watch allocates nothing.</summary>
    private static readonly string[] Rows = Enum.GetValues<FrameStep>().Select(step => step switch
    {
        FrameStep.SceneLoad or FrameStep.Start or FrameStep.Ui => "scene+start+ui",
        FrameStep.Update => "update (pipeline)",
        FrameStep.LateUpdate or FrameStep.Destructions => "late update+destroy",
        _ => step.ToString().ToLowerInvariant(),
    }).ToArray();

    // Every measured call's milliseconds by row, for the medians; room made ahead so adding allocates nothing.
    private static readonly Dictionary<string, List<double>> Samples = new(StringComparer.Ordinal);

    public static void Run(IEnumerable<int> unitCounts, int warmupFrames, bool serial, bool reference = false, bool hold = false, bool median = false)
    {
        JitWarmup.Run();
        foreach (var units in unitCounts)
        {
            var engine = BattleCrowd.Start(units, linearTargeting: reference, seed: 11);
            if (hold)
            {
                ScaleBenchmarks.HoldTowers(engine);
            }

            if (reference)
            {
                // Every fast structure's plain reference, which must play the very same battle.
                ScaleBenchmarks.UseReferences(engine);
            }

            var frame = new FrameWatch();
            var stages = new StageWatch();
            engine.FrameObserver = frame;
            engine.FindScript<ECSGameController>()!.Systems!.Observer = stages;
            if (serial)
            {
                ScaleBenchmarks.OneThread(engine);
            }

            var gcs = (0, 0, 0);
            var handOffs = 0L;
            for (var f = 0; f < warmupFrames + MeasuredFrames; f++)
            {
                if (f == warmupFrames)
                {
                    gcs = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                    handOffs = RangeJobs.HandOffs;
                    frame.Times.Clear();
                    stages.Times.Clear();
                    foreach (var list in Samples.Values)
                    {
                        list.Clear();
                    }
                }

                Frame(engine, frame.Times);
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"== {units} units (mean of {MeasuredFrames} frames after {warmupFrames})"));
            foreach (var (name, (ms, bytes)) in frame.Times)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-28} {(median ? Median(name) : ms / MeasuredFrames),9:F3} ms {bytes / MeasuredFrames,10} B"));
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"collections (gen 0/1/2)",-28} {GC.CollectionCount(0) - gcs.Item1}/{GC.CollectionCount(1) - gcs.Item2}/{GC.CollectionCount(2) - gcs.Item3}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"worker hand-offs a frame",-28} {(RangeJobs.HandOffs - handOffs) / (double)MeasuredFrames:F1}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"state digest",-28} {Digest(engine):X16}"));
            foreach (var (name, (ms, bytes)) in stages.Times.Where(s => s.Value.Ms > 0).OrderByDescending(s => s.Value.Ms).Take(8))
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-26} {(median ? Median(name) : ms / MeasuredFrames),9:F3} ms {bytes / MeasuredFrames,10} B"));
            }
        }
    }

    private static void Frame(EngineContext engine, Dictionary<string, (double Ms, long Bytes)> times)
    {
        var total = Stopwatch.GetTimestamp();
        var totalBytes = GC.GetTotalAllocatedBytes(precise: false);
        engine.Tick(Step, PointerSample.Idle(Vector2.Zero));
        var ms = (Stopwatch.GetTimestamp() - total) * 1000.0 / Stopwatch.Frequency;
        var bytes = GC.GetTotalAllocatedBytes(precise: false) - totalBytes;
        Add(times, "frame", ms, bytes);
    }

    private static void Add(Dictionary<string, (double Ms, long Bytes)> times, string name, double ms, long bytes)
    {
        times[name] = times.TryGetValue(name, out var t) ? (t.Ms + ms, t.Bytes + bytes) : (ms, bytes);
        if (!Samples.TryGetValue(name, out var list))
        {
            list = new List<double>(16 * MeasuredFrames);
            Samples[name] = list;
        }

        if (list.Count < list.Capacity)
        {
            list.Add(ms);
        }
    }

    /// <summary>The median of a row's measured calls: steadier than the mean on a busy machine (rows that sum several steps give the median step).</summary>
    private static double Median(string name)
    {
        var sorted = Samples[name].Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
    }

    /// <summary>A hash of every object's name, activity and world pose: two runs that print the same one played the same battle.</summary>
    private static ulong Digest(EngineContext engine)
    {
        var hash = 14695981039346656037UL;
        foreach (var root in engine.RootObjects())
        {
            Add(root.Node);
        }

        return hash;

        void Add(Node node)
        {
            foreach (var c in node.Name)
            {
                Mix(c);
            }

            Mix(node.SceneObject.ActiveInHierarchy ? 1UL : 0UL);
            var p = node.Position;
            var q = node.Rotation;
            var s = node.LossyScale;
            foreach (var f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, s.X, s.Y, s.Z])
            {
                Mix((uint)BitConverter.SingleToInt32Bits(f));
            }

            foreach (var child in node.Children)
            {
                Add(child);
            }
        }

        void Mix(ulong value)
        {
            hash ^= value;
            hash *= 1099511628211UL;
        }
    }

    /// <summary>Time and bytes of whatever runs between a step's start and end, summed per row.</summary>
    private abstract class Watch<TStep> : IStepObserver<TStep>
    {
        private long start;
        private long startBytes;

        public Dictionary<string, (double Ms, long Bytes)> Times { get; } = new(StringComparer.Ordinal);

        public void StepStarting(TStep step)
        {
            startBytes = GC.GetAllocatedBytesForCurrentThread();
            start = Stopwatch.GetTimestamp();
        }

        public void StepEnded(TStep step)
        {
            var ms = (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
            Add(Times, Name(step), ms, GC.GetAllocatedBytesForCurrentThread() - startBytes);
        }

        protected abstract string Name(TStep step);
    }

    private sealed class FrameWatch : Watch<FrameStep>
    {
        protected override string Name(FrameStep step) => Rows[(int)step];
    }

    private sealed class StageWatch : Watch<IEcsRunSystem>
    {
        // Named once per stage: the watch adds no allocations of its own to the frame it measures.
        private readonly Dictionary<IEcsRunSystem, string> names = new(ReferenceEqualityComparer.Instance);

        protected override string Name(IEcsRunSystem step)
        {
            if (!names.TryGetValue(step, out var name))
            {
                name = step.GetType().Name;
                names[step] = name;
            }

            return name;
        }
    }
}
