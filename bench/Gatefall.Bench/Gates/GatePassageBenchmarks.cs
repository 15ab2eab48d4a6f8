using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Battle.Gates;

namespace Gatefall.Bench.Gates;

/// <summary>
/// One pass of gate passage: every live gate tested against every set-up unit. Units stand spread
/// over a 100-unit lane, a few in each gate's box (already recorded there, as in a running battle),
/// so the figure is the cost of finding the few units in each gate's box: through the lane index,
/// or by the plain gates x units loop (<see cref="Linear"/>) that the index reproduces exactly.
/// </summary>
[MemoryDiagnoser]
public class GatePassageBenchmarks
{
    private World world = null!;
    private EcsSystems systems = null!;

    [Params(1_000, 4_000, 16_000)]
    public int Units { get; set; }

    [Params(4, 12)]
    public int Gates { get; set; }

    /// <summary>True: the plain loop over every unit, the reference the lane index must match.</summary>
    [Params(false, true)]
    public bool Linear { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var engine = new EngineContext(new EngineOptions { Seed = 3 });
        world = new World(engine);
        ref var game = ref world.NewEntity().Get<GameComponent>();
        game.unitsParent = engine.CreateObject("Units").Node;
        game.friendlyUnits = [new SceneObject("Friend")];
        game.enemyUnits = [new SceneObject("Foe")];

        for (var g = 0; g < Gates; g++)
        {
            var obj = engine.CreateObject("Gate");
            obj.Node.Position = new Vector3(0f, 0f, (g + 0.5f) * (100f / Gates));
            ref var gate = ref world.NewEntity().Get<GateTag>();
            gate.transform = obj.Node;
            gate.radius = 1.6f;
            gate.equation = GateKinds.Multiply;
            gate.num = 1; // records and ages, adds nobody: the world stays the same size
            gate.timer = float.MaxValue;
        }

        var random = new GameRandom(11);
        for (var u = 0; u < Units; u++)
        {
            var obj = engine.CreateObject("Unit", game.unitsParent);
            obj.AddChild("Body");
            obj.Node.Position = new Vector3(random.Range(-4.5f, 4.5f), 0f, random.Range(0f, 100f));
            var entity = world.NewEntity();
            ref var unit = ref entity.Get<UnitTag>();
            unit.transform = obj.Node;
            unit.isEnemy = (u & 1) == 1;
            entity.Get<HealthComponent>().health = 10;
        }

        systems = new EcsSystems(world).Add(new GateControllerSystem { UseLinearScan = Linear });
        systems.Init();
        systems.Run(); // record the units already standing in boxes
    }

    [GlobalCleanup]
    public void Cleanup() => world.Destroy();

    [Benchmark]
    public void OnePass() => systems.Run();
}
