using BenchmarkDotNet.Attributes;
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Bench.Battle;

/// <summary>
/// Taking fallen units out of a big battle: a hundred units, strewn through the crowd, destroyed
/// at the end of a frame (their parts leave drawing, navigation, physics, animation and the
/// lifecycle, their roots leave the units parent). The figure is per unit.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: 1)]
public class UnitDeathBenchmarks
{
    private const int Fallen = 100;

    private EngineContext engine = null!;
    private List<SceneObject> doomed = [];

    [Params(1000, 3000, 6000, 10_000)]
    public int Units { get; set; }

    [IterationSetup]
    public void Setup()
    {
        engine = BattleCrowd.Start(Units, linearTargeting: false, seed: 11);
        var world = engine.FindScript<ECSGameController>()!.World!;
        var units = world.GetFilter<Filter<UnitTag>>();
        doomed = [.. Enumerable.Range(0, Fallen).Select(k => units.Get1(k * (units.Count / Fallen)).transform.SceneObject)];
    }

    [Benchmark(OperationsPerInvoke = Fallen)]
    public void Destroy()
    {
        foreach (var unit in doomed)
        {
            engine.Destroy(unit);
        }

        engine.FinishDestructions();
    }
}
