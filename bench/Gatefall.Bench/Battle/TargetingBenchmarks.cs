using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Input;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Battle.Units;

namespace Gatefall.Bench.Battle;

/// <summary>
/// Targeting's own work on one thread, without reading the units' components: the grid built
/// over a snapshot of the breakdown's battle one second in, then every unit's nearest enemy
/// asked in cell order. The battle's pass adds the snapshot and the units acting on the answers.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[SimpleJob(warmupCount: 3, iterationCount: 20)]
public class TargetingBenchmarks
{
    private readonly TargetSearch search = new();
    private Vector3[] positions = [];
    private bool[] enemies = [];
    private bool[] present = [];
    private float[] ranges = [];
    private float largest;

    [Params(10_000, 100_000)]
    public int Units { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var engine = BattleCrowd.Start(Units, linearTargeting: false, seed: 11);
        for (var f = 0; f < 60; f++)
        {
            engine.Tick(1f / 60f, PointerSample.Idle(Vector2.Zero));
        }

        var world = engine.FindScript<ECSGameController>()!.World!;
        var units = world.GetFilter<Filter<UnitTag, DamageComponent, NavMeshComponent>.Exclude<AttackState>>();
        var count = units.Count;
        positions = new Vector3[count];
        enemies = new bool[count];
        present = new bool[count];
        ranges = new float[count];
        for (var i = 0; i < count; i++)
        {
            ref var u = ref units.Get1(i);
            present[i] = u.transform is not null && u.transform.Exists;
            positions[i] = present[i] ? u.transform!.Position : default;
            enemies[i] = u.isEnemy;
            ranges[i] = UnitsCheckAttackSystem.EngagementFactor * units.Get2(i).radius;
            largest = MathF.Max(largest, ranges[i]);
        }
    }

    /// <summary>The quick form: each case timed pass by pass, the quickest and the median pass printed (steadier on a busy machine).</summary>
    public static void Quick(int units, int passes)
    {
        var bench = new TargetingBenchmarks { Units = units };
        bench.Setup();
        foreach (var (name, pass) in new (string, Func<int>)[] { ("grid", bench.Grid), ("grid+answers", bench.GridAndAnswers) })
        {
            var times = new double[passes];
            for (var p = 0; p < passes; p++)
            {
                var start = System.Diagnostics.Stopwatch.GetTimestamp();
                pass();
                times[p] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            }

            Array.Sort(times);
            Console.WriteLine(FormattableString.Invariant($"{units,7} {name,-14} quickest {times[0],9:F1} us  median {times[passes / 2],9:F1} us"));
        }
    }

    [Benchmark]
    public int Grid()
    {
        Snapshot();
        search.BuildGrid(largest);
        return search.InCellOrder(0);
    }

    [Benchmark]
    public int GridAndAnswers()
    {
        var count = Snapshot();
        search.BuildGrid(largest);
        var found = 0;
        for (var k = 0; k < count; k++)
        {
            if (search.NearestAt(k, ranges[search.InCellOrder(k)], largest, out _) >= 0)
            {
                found++;
            }
        }

        return found;
    }

    private int Snapshot()
    {
        var count = positions.Length;
        search.Reset(count);
        for (var i = 0; i < count; i++)
        {
            search.Set(i, positions[i], enemies[i], present[i]);
        }

        return count;
    }
}
