using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Gatefall.Engine.Ecs;

namespace Gatefall.Bench.Ecs;

/// <summary>
/// One pass over a two-component filter of a million entities, far beyond the caches, so the
/// figure shows what the storage layout costs in memory traffic. With <see cref="Others"/> every
/// third entity has the first component only, as in the smaller iteration benchmark. Per entity;
/// the baseline is the same loop over two plain arrays, the floor any storage can reach.
/// </summary>
[MemoryDiagnoser]
public class EcsMillionIterationBenchmarks
{
    private const int Matching = 1_000_000;

    private World world = null!;
    private Filter<BenchPosition, BenchVelocity> moving = null!;
    private BenchPosition[] plainPositions = null!;
    private BenchVelocity[] plainVelocities = null!;

    [Params(false, true)]
    public bool Others { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        moving = world.GetFilter<Filter<BenchPosition, BenchVelocity>>();
        var total = Others ? Matching + (Matching / 2) : Matching;
        for (var i = 0; i < total; i++)
        {
            var e = world.NewEntity();
            e.Get<BenchPosition>().X = i;
            if (!Others || i % 3 != 2)
            {
                e.Get<BenchVelocity>().Y = 1;
            }
        }
    }

    [GlobalSetup(Target = nameof(PlainArrays))]
    public void SetupPlain()
    {
        plainPositions = new BenchPosition[Matching];
        plainVelocities = new BenchVelocity[Matching];
        for (var i = 0; i < Matching; i++)
        {
            plainPositions[i].X = i;
            plainVelocities[i].Y = 1;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => world?.Destroy();

    [Benchmark(OperationsPerInvoke = Matching)]
    public float IterateMillion() => Pass(moving);

    /// <summary>The pass itself, also timed over a world small enough to stay in the caches.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Pass(Filter<BenchPosition, BenchVelocity> filter)
    {
        foreach (var i in filter)
        {
            ref var a = ref filter.Get1(i);
            ref var b = ref filter.Get2(i);
            a.X += b.Y;
        }

        return filter.Get1(0).X;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Matching)]
    public float PlainArrays()
    {
        var positions = plainPositions;
        var velocities = plainVelocities;
        for (var i = 0; i < positions.Length && i < velocities.Length; i++)
        {
            positions[i].X += velocities[i].Y;
        }

        return positions[0].X;
    }
}
