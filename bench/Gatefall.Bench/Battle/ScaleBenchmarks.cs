using BenchmarkDotNet.Attributes;
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Battle.Gates;
using Gatefall.Game.Battle.Units;
using Gatefall.Game.Economy;

namespace Gatefall.Bench.Battle;

/// <summary>
/// Whole battle frames at 1,000, 10,000 and 100,000 live units, one second in (the crowds are
/// walking into each other and the first fights begin), with no new units coming (the towers are
/// held), so a frame's bytes show what the steady battle allocates. Three ways: as shipped, on one
/// thread, and with every fast structure replaced by its plain reference (targeting by scanning
/// every unit, steering by the plain walk, triggers by testing every pair; one thread). The plain
/// references are quadratic, so they are not run at 100,000.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 2, invocationCount: 1)]
public class ScaleBenchmarks
{
    private const int MeasuredFrames = 10;
    internal const int WarmupFrames = 60;

    private EngineContext engine = null!;

    public static IEnumerable<ScaleCase> Cases() =>
    [
        new(1_000, ScaleMode.Shipped), new(1_000, ScaleMode.OneThread), new(1_000, ScaleMode.Reference),
        new(10_000, ScaleMode.Shipped), new(10_000, ScaleMode.OneThread), new(10_000, ScaleMode.Reference),
        new(100_000, ScaleMode.Shipped), new(100_000, ScaleMode.OneThread),
    ];

    [ParamsSource(nameof(Cases))]
    public ScaleCase Case { get; set; }

    [IterationSetup]
    public void Setup()
    {
        engine = Start(Case, seed: 11);
        BattleCrowd.Play(engine, WarmupFrames);
    }

    [Benchmark(OperationsPerInvoke = MeasuredFrames)]
    public void Frame()
    {
        BattleCrowd.Play(engine, MeasuredFrames);
    }

    /// <summary>The crowd battle of <see cref="BattleCrowd"/> in the given mode, towers held.</summary>
    internal static EngineContext Start(ScaleCase scale, int seed)
    {
        var reference = scale.Mode == ScaleMode.Reference;
        var engine = BattleCrowd.Start(scale.Units, linearTargeting: reference, seed);
        if (scale.Mode == ScaleMode.OneThread)
        {
            OneThread(engine);
        }
        else if (reference)
        {
            UseReferences(engine);
        }

        HoldTowers(engine);

        // A returning player's battle: the first-gate guide has had its day.
        engine.Prefs.SetInt(PrefKeys.FirstGatePlaced, 1);
        return engine;
    }

    /// <summary>Stops the towers' waves, so no new units come.</summary>
    internal static void HoldTowers(EngineContext engine)
    {
        var towers = engine.FindScript<ECSGameController>()!.World!.GetFilter<Filter<TowerComponent>>();
        for (var t = 0; t < towers.Count; t++)
        {
            towers.Get1(t).timer = float.MaxValue;
        }
    }

    /// <summary>Swaps steering and triggers for their plain references, on one thread (targeting's is chosen at <see cref="BattleCrowd.Start"/>).</summary>
    internal static void UseReferences(EngineContext engine)
    {
        OneThread(engine);
        engine.Navigation.UseReferenceSteering = true;
        engine.Physics.UseBruteForce = true;
    }

    /// <summary>Keeps navigation, triggers, animation, targeting and the census on the calling thread.</summary>
    internal static void OneThread(EngineContext engine)
    {
        engine.Navigation.ParallelFrom = int.MaxValue;
        engine.Animation.ParallelFrom = int.MaxValue;
        engine.Physics.ParallelFrom = int.MaxValue;
        var driver = engine.FindScript<ECSGameController>()!;
        driver.Census!.ParallelFrom = int.MaxValue;
        if (engine.FindScript<FirstGateGuide>() is { } guide)
        {
            guide.ParallelFrom = int.MaxValue;
        }

        foreach (var system in driver.Systems!.Stages.OfType<UnitsCheckAttackSystem>())
        {
            system.ParallelFrom = int.MaxValue;
        }
    }
}

public enum ScaleMode
{
    Shipped,
    OneThread,
    Reference,
}

public readonly record struct ScaleCase(int Units, ScaleMode Mode)
{
    public override string ToString() => $"{Units / 1000}k {Mode}";
}
