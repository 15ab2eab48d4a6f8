using BenchmarkDotNet.Attributes;
using Gatefall.Engine.Ecs;

namespace Gatefall.Bench.Ecs;

/// <summary>
/// The event pattern: a system raises events by creating entities, a later one handles each and
/// destroys its entity. Figures are per event (create, component, filter join, handle, destroy).
/// </summary>
[MemoryDiagnoser]
public class EcsChurnBenchmarks
{
    private const int EventsPerPass = 1_000;

    private World world = null!;
    private Filter<BenchHit> hits = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        hits = world.GetFilter<Filter<BenchHit>>();
        for (var i = 0; i < 10_000; i++)
        {
            world.NewEntity().Get<BenchPosition>().X = i;
        }

        // One warm pass so pools and lists are at their steady size.
        RaiseAndHandleEvents();
    }

    [GlobalCleanup]
    public void Cleanup() => world.Destroy();

    [Benchmark(OperationsPerInvoke = EventsPerPass)]
    public float RaiseAndHandleEvents()
    {
        for (var i = 0; i < EventsPerPass; i++)
        {
            ref var hit = ref world.NewEntity().Get<BenchHit>();
            hit.Target = i;
            hit.Damage = 1;
        }

        var total = 0f;
        foreach (var i in hits)
        {
            total += hits.Get1(i).Damage;
            hits.GetEntity(i).Destroy();
        }

        return total;
    }

    [Benchmark(OperationsPerInvoke = EventsPerPass)]
    public int CreateAndDestroyAtOnce()
    {
        var last = 0;
        for (var i = 0; i < EventsPerPass; i++)
        {
            var e = world.NewEntity();
            e.Get<BenchHit>().Target = i;
            last = e.Index;
            e.Destroy();
        }

        return last;
    }
}
