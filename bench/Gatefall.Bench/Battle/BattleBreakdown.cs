using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Input;
using Gatefall.Game.Battle.Core;

namespace Gatefall.Bench.Battle;

/// <summary>
/// Where a battle frame's time goes: the frame of <see cref="EngineContext.Tick"/> step by step,
/// and every battle system of the pipeline pass on its own, over the same crowd as
/// <see cref="BattleFrameBenchmarks"/>. Run with <c>breakdown [--skip frames] [--serial] [units...]</c> (skipping frames lets the crowds meet and jam; serial keeps navigation on one thread, which shows the work done rather than the cores free); it prints a table
/// of mean milliseconds and allocated bytes per frame.
/// </summary>
internal static class BattleBreakdown
{
    private const float Step = 1f / 60f;
    private const int MeasuredFrames = 60;

    public static void Run(IEnumerable<int> unitCounts, int warmupFrames, bool serial)
    {
        foreach (var units in unitCounts)
        {
            var engine = BattleCrowd.Start(units, linearTargeting: false, seed: 11);
            var steps = WrapSystems(engine);
            if (serial)
            {
                engine.Navigation.ParallelFrom = int.MaxValue;
            }

            var times = new Dictionary<string, (double Ms, long Bytes)>(StringComparer.Ordinal);
            var gcs = (0, 0, 0);
            for (var f = 0; f < warmupFrames + MeasuredFrames; f++)
            {
                if (f == warmupFrames)
                {
                    gcs = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                    times.Clear();
                    foreach (var s in steps)
                    {
                        s.Reset();
                    }
                }

                Frame(engine, times);
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"== {units} units (mean of {MeasuredFrames} frames after {warmupFrames})"));
            foreach (var (name, (ms, bytes)) in times)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-28} {ms / MeasuredFrames,9:F3} ms {bytes / MeasuredFrames,10} B"));
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"collections (gen 0/1/2)",-28} {GC.CollectionCount(0) - gcs.Item1}/{GC.CollectionCount(1) - gcs.Item2}/{GC.CollectionCount(2) - gcs.Item3}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"state digest",-28} {Digest(engine):X16}"));
            foreach (var s in steps.Where(s => s.Ticks > 0).OrderByDescending(s => s.Ticks).Take(8))
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {s.Name,-26} {s.Ticks * 1000.0 / Stopwatch.Frequency / MeasuredFrames,9:F3} ms {s.Bytes / MeasuredFrames,10} B"));
            }
        }
    }

    private static void Frame(EngineContext engine, Dictionary<string, (double Ms, long Bytes)> times)
    {
        var total = Stopwatch.GetTimestamp();
        var totalBytes = GC.GetTotalAllocatedBytes(precise: false);
        engine.Time.DeltaTime = Step;
        engine.Time.Time += Step;
        engine.Time.FrameCount++;
        engine.Pointer.Sample(PointerSample.Idle(Vector2.Zero));
        Time(times, "scene+start+ui", () =>
        {
            engine.Scenes.ApplyPendingLoad();
            engine.Lifecycle.StartPending();
            engine.Ui.Step();
        });
        Time(times, "update (pipeline)", engine.Lifecycle.UpdateAll);
        Time(times, "routines", () => engine.Routines.Step(Step));
        Time(times, "animation", () => engine.Animation.Step(Step));
        Time(times, "tweens", () => engine.Tweens.Step(Step));
        Time(times, "navigation", () => engine.Navigation.Step(Step));
        Time(times, "physics", engine.Physics.Step);
        Time(times, "late update+destroy", () =>
        {
            engine.Lifecycle.LateUpdateAll();
            engine.FinishDestructions();
            engine.Keyboard.Clear();
        });
        var ms = (Stopwatch.GetTimestamp() - total) * 1000.0 / Stopwatch.Frequency;
        var bytes = GC.GetTotalAllocatedBytes(precise: false) - totalBytes;
        times["frame"] = times.TryGetValue("frame", out var t) ? (t.Ms + ms, t.Bytes + bytes) : (ms, bytes);
    }

    private static void Time(Dictionary<string, (double Ms, long Bytes)> times, string name, Action step)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        step();
        var ms = (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        times[name] = times.TryGetValue(name, out var t) ? (t.Ms + ms, t.Bytes + bytes) : (ms, bytes);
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

    /// <summary>Puts a stopwatch round every run step of the battle pipeline.</summary>
    private static List<TimedStep> WrapSystems(EngineContext engine)
    {
        var controller = engine.FindScript<ECSGameController>()!;
        var systems = (EcsSystems)typeof(ECSGameController).GetField("systems", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(controller)!;
        var field = typeof(EcsSystems).GetField("runSteps", BindingFlags.Instance | BindingFlags.NonPublic)!;
        var wrapped = ((IEcsRunSystem[])field.GetValue(systems)!).Select(s => new TimedStep(s)).ToList();
        field.SetValue(systems, wrapped.Cast<IEcsRunSystem>().ToArray());
        return wrapped;
    }

    private sealed class TimedStep(IEcsRunSystem inner) : IEcsRunSystem
    {
        public string Name { get; } = inner.GetType().Name;

        public long Ticks { get; private set; }

        public long Bytes { get; private set; }

        public void Reset() => (Ticks, Bytes) = (0, 0);

        public void Run()
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            inner.Run();
            Ticks += Stopwatch.GetTimestamp() - start;
            Bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        }
    }
}
