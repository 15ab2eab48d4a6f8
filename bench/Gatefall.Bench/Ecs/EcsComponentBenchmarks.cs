using BenchmarkDotNet.Attributes;
using Gatefall.Engine.Ecs;

namespace Gatefall.Bench.Ecs;

/// <summary>
/// Adding and removing a component on live entities, with one filter that includes the type and
/// one that excludes it, so every change also moves the entity between filters. Per entity.
/// </summary>
[MemoryDiagnoser]
public class EcsComponentBenchmarks
{
    private const int Entities = 10_000;

    private World world = null!;
    private Entity[] entities = null!;

    /// <summary>
    /// How many of the two filters exist (the include filter first). The benchmark always has both;
    /// the quick timer also runs one and none, to show what the filters' list updates cost.
    /// </summary>
    public int Filters { get; set; } = 2;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        if (Filters >= 1)
        {
            world.GetFilter<Filter<BenchPosition, BenchSlowed>>();
        }

        if (Filters >= 2)
        {
            world.GetFilter<Filter<BenchPosition>.Exclude<BenchSlowed>>();
        }

        entities = new Entity[Entities];
        for (var i = 0; i < Entities; i++)
        {
            entities[i] = world.NewEntity();
            entities[i].Get<BenchPosition>().X = i;
        }

        AddThenRemove();
    }

    [GlobalCleanup]
    public void Cleanup() => world.Destroy();

    [Benchmark(OperationsPerInvoke = Entities)]
    public int AddThenRemove()
    {
        foreach (var e in entities)
        {
            e.Get<BenchSlowed>().Factor = 0.5f;
        }

        var had = 0;
        foreach (var e in entities)
        {
            had += e.Has<BenchSlowed>() ? 1 : 0;
            e.Del<BenchSlowed>();
        }

        return had;
    }

    [Benchmark(OperationsPerInvoke = Entities)]
    public float GetExisting()
    {
        var sum = 0f;
        foreach (var e in entities)
        {
            sum += e.Get<BenchPosition>().X;
        }

        return sum;
    }
}
