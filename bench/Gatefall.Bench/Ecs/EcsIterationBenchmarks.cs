/*
 * Setup fills one world and keeps its filter; each measured pass then walks that filter and moves
 * positions in place, so they carry over between passes while the matching set stays fixed.
 */
using BenchmarkDotNet.Attributes;
using Gatefall.Engine.Ecs;

namespace Gatefall.Bench.Ecs;

/// <summary>One pass of a moving system over 10k matching entities, among 5k that do not match.</summary>
[MemoryDiagnoser]
public class EcsIterationBenchmarks
{
    private const int Matching = 10_000;

    private World world = null!;
    private Filter<BenchPosition, BenchVelocity> moving = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        moving = world.GetFilter<Filter<BenchPosition, BenchVelocity>>();
        for (var i = 0; i < Matching + (Matching / 2); i++)
        {
            var e = world.NewEntity();
            e.Get<BenchPosition>().X = i;
            // Two of every three entities get a velocity: of 15,000, those at 2, 5, 8 and so on
            // miss it, leaving 10,000 matches.
            if (i % 3 != 2)
            {
                e.Get<BenchVelocity>().X = 1;
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => world.Destroy();

    [Benchmark(OperationsPerInvoke = Matching)]
    public float IterateTwoComponentFilter()
    {
        foreach (var i in moving)
        {
            // Taken by reference so the additions below reach the stored component, not a local
            // copy.
            ref var p = ref moving.Get1(i);
            ref readonly var v = ref moving.Get2(i);
            p.X += v.X * 0.016f;
            p.Z += v.Z * 0.016f;
        }

        return moving.Get1(0).X;
    }
}
