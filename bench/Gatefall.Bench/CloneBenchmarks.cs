using BenchmarkDotNet.Attributes;
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Game;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Bench;

/// <summary>
/// Copying the battle's unit templates (a root with its agent, animator, collider and providers
/// over a body of about fifteen parts), as a multiply gate does for every copy it lets out.
/// </summary>
[MemoryDiagnoser]
public class CloneBenchmarks
{
    private const int Copies = 100;

    private SceneObject soldier = null!;
    private SceneObject brute = null!;
    private EngineContext engine = null!;
    private Node units = null!;

    [GlobalSetup]
    public void Setup()
    {
        var engine = GatefallGame.Create(new EngineOptions { Seed = 3 }, new GameLaunchOptions { Scene = "battle", Level = 1 });
        engine.Tick(1f / 60f, default);
        engine.Tick(1f / 60f, default);
        var world = engine.FindScript<ECSGameController>()!.World!;
        var game = world.GetFilter<Filter<GameComponent>>().Get1(0);
        soldier = game.friendlyUnits[0];
        brute = game.enemyUnits[1];
        this.engine = engine;
        units = game.unitsParent;
    }

    /// <summary>Copies brought to life under the battle's units parent (registered with navigation, physics, drawing and the lifecycle), then destroyed again.</summary>
    [Benchmark(OperationsPerInvoke = Copies)]
    public void LiveSoldier()
    {
        for (var i = 0; i < Copies; i++)
        {
            engine.Destroy(engine.Instantiate(soldier, new System.Numerics.Vector3(0, 0, i * 0.1f), System.Numerics.Quaternion.Identity, units));
        }

        engine.FinishDestructions();
    }

    [Benchmark(OperationsPerInvoke = Copies)]
    public SceneObject Soldier()
    {
        SceneObject copy = null!;
        for (var i = 0; i < Copies; i++)
        {
            copy = EngineContext.CloneTemplate(soldier);
        }

        return copy;
    }

    [Benchmark(OperationsPerInvoke = Copies)]
    public SceneObject Brute()
    {
        SceneObject copy = null!;
        for (var i = 0; i < Copies; i++)
        {
            copy = EngineContext.CloneTemplate(brute);
        }

        return copy;
    }
}
