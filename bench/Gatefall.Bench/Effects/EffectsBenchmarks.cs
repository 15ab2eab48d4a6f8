using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gatefall.Bench.Battle;
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Input;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Feel;

namespace Gatefall.Bench.Effects;

/// <summary>
/// What the battle's effects cost in a 2,000-unit battle: whole frames of the packed jam (every hit
/// flashing its unit) with a death's puff and coin every frame on top, with the effects on and off,
/// and the effects' own step alone under that load. The layer reaches its steady state (its arrays
/// at their working size) in the warm-up frames, so a measured frame allocates nothing for it.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: 1)]
public class EffectsBenchmarks
{
    private const int Units = 2000;
    private const int MeasuredFrames = 60;
    private const int FramesToJam = 240;
    private const float Step = 1f / 60f;

    private EngineContext engine = null!;
    private World world = null!;
    private Node[] bodies = [];
    private int next;

    [Params(true, false)]
    public bool EffectsOn { get; set; }

    [IterationSetup]
    public void Setup()
    {
        engine = BattleCrowd.Start(Units, linearTargeting: false, seed: 11);
        engine.Effects.Enabled = EffectsOn;
        world = engine.FindScript<ECSGameController>()!.World!;
        var units = world.GetFilter<Filter<UnitTag>>();
        bodies = new Node[units.Count];
        for (var i = 0; i < bodies.Length; i++)
        {
            bodies[i] = units.Get1(i).transform;
        }

        for (var i = 0; i < FramesToJam; i++)
        {
            Frame(engine);
        }
    }

    /// <summary>A whole battle frame, effects included (or switched off).</summary>
    [Benchmark(OperationsPerInvoke = MeasuredFrames)]
    public void BattleFrame()
    {
        for (var i = 0; i < MeasuredFrames; i++)
        {
            Frame(engine);
        }
    }

    /// <summary>Only the effects' step (particles, words, touches, coins) with the jam's load standing.</summary>
    [Benchmark(OperationsPerInvoke = MeasuredFrames)]
    public void EffectsStep()
    {
        for (var i = 0; i < MeasuredFrames; i++)
        {
            Deaths();
            engine.Effects.Step(Step);
        }
    }

    private void Frame(EngineContext e)
    {
        Deaths();
        e.Tick(Step, PointerSample.Idle(Vector2.Zero));
    }

    // Sixty deaths a second, alternating sides, as a heavy battle has them: a puff, and a coin for an enemy.
    private void Deaths()
    {
        var body = bodies[next++ % bodies.Length];
        var enemy = next % 2 == 0;
        BattleFeel.UnitFell(world, new UnitTag { transform = body, isEnemy = enemy });
    }
}
