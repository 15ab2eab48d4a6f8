using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Input;
using Gatefall.Game;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Bench.Battle;

/// <summary>
/// Whole headless frames of the lane battle (the pipeline, navigation, physics, animation) with a
/// crowd of units, half on each side, marching at each other in clumps (every unit searching for a
/// target, none attacking yet), next to the same frames with targeting done by the plain scan over
/// every unit. Units are made tough enough to outlive the measured frames.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: 1)]
public class BattleFrameBenchmarks
{
    private const int MeasuredFrames = 60;

    private EngineContext engine = null!;

    [Params(200, 1000, 3000, 6000)]
    public int Units { get; set; }

    [Params(false, true)]
    public bool LinearTargeting { get; set; }

    [IterationSetup]
    public void Setup()
    {
        engine = BattleCrowd.Start(Units, LinearTargeting, seed: 11);
    }

    [Benchmark(OperationsPerInvoke = MeasuredFrames)]
    public void Frame()
    {
        BattleCrowd.Play(engine, MeasuredFrames);
    }
}

/// <summary>A battle of level 1 with a crowd dropped onto the lane in clumps, each side on its own half, as waves and gates leave them.</summary>
internal static class BattleCrowd
{
    public static EngineContext Start(int units, bool linearTargeting, int seed)
    {
        var engine = GatefallGame.Create(new EngineOptions { Seed = seed }, new GameLaunchOptions { Scene = "battle", Level = 1 });
        engine.Shared.Set(new BattleOptions { LinearTargeting = linearTargeting });
        engine.Tick(Step, default);
        engine.Tick(Step, default);
        var world = engine.FindScript<ECSGameController>()!.World!;
        var game = world.GetFilter<Filter<GameComponent>>().Get1(0);
        var random = engine.Random;
        var clumps = new Vector3[2];
        for (var i = 0; i < units; i++)
        {
            var enemy = i % 2 == 1;
            if (i % 20 < 2)
            {
                clumps[i % 2] = new Vector3(random.Range(-3.5f, 3.5f), 0, enemy ? random.Range(13f, 20f) : random.Range(-4f, 3f));
            }

            var templates = enemy ? game.enemyUnits : game.friendlyUnits;
            var at = clumps[i % 2] + new Vector3(random.Range(-1.2f, 1.2f), 0, random.Range(-1.2f, 1.2f));
            engine.Instantiate(templates[i / 2 % 7 == 0 ? 1 : 0], at, Quaternion.Identity, game.unitsParent);
        }

        // Two frames: the clones start, then become entities and are initialised.
        engine.Tick(Step, default);
        engine.Tick(Step, default);
        var healths = world.GetFilter<Filter<HealthComponent>>();
        for (var i = 0; i < healths.Count; i++)
        {
            healths.Get1(i).health = 1_000_000;
        }

        return engine;
    }

    /// <summary>Plays the given number of frames with the pointer idle.</summary>
    public static void Play(EngineContext engine, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            engine.Tick(Step, PointerSample.Idle(Vector2.Zero));
        }
    }

    private const float Step = 1f / 60f;
}
