/*
 * Checks when a unit released by a tower becomes an entity and when it stops being new. The scene
 * is built from marked objects with providers, ConversionStage turns them into entities, and two
 * probes placed between the real systems record the counts in each pass. The test finds the pass
 * in which the clones appear and compares the probes' notes for that pass and the next.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Animation;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Ecs.Conversion;
using Gatefall.Engine.Navigation;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Battle.Core.Providers;
using Gatefall.Game.Battle.Units;

namespace Gatefall.Game.Tests.Battle;

public sealed class PipelineOrderTests
{
    [Fact]
    public void A_unit_released_in_one_pass_is_a_new_entity_at_the_head_of_the_next_and_initialised_by_stage_three()
    {
        var engine = new EngineContext();
        var parent = engine.CreateObject("Units");
        var tower = Marked(engine, "Tower");
        tower.AddComponent<TowerProvider>().value = new TowerComponent { unitsCount = 2, cooldown = 5f, transform = tower.Node };
        var game = Marked(engine, "Game");
        game.AddComponent<GameProvider>().value = new GameComponent { unitsParent = parent.Node, friendlyUnits = [UnitTemplate()], enemyUnits = [UnitTemplate()] };
        var level = Marked(engine, "Level");
        level.AddComponent<LevelProvider>().value = new LevelComponent { enemyPos = [new Vector3(0, 0, 9)], unitsPos = [Vector3.Zero] };
        engine.Tick(0.1f, default);

        var world = new World(engine);
        var head = new Probe();
        var afterInit = new Probe();
        // The order is what is being tested. TowerSystem runs last, so its clones wait for the
        // conversion at the start of the next pass. One probe looks before UnitInitSystem and the
        // other after it, which shows that this system clears the new mark.
        var systems = new EcsSystems(world)
            .Add(new ConversionStage())
            .Add(head)
            .Add(new UnitInitSystem())
            .Add(afterInit)
            .Add(new TowerSystem());
        systems.Init();
        engine.CreateObject("Passes").AddComponent<PassRunner>().Systems = systems;

        var clonesAfterPass = new List<int>();
        // Fourteen ticks of 0.1 s cover the 1.0 s timer and the pass after it, but not a second
        // wave, since the cooldown is 5 s.
        for (var pass = 0; pass < 14; pass++)
        {
            engine.Tick(0.1f, default);
            clonesAfterPass.Add(parent.Node.ChildCount);
        }

        // The tower's first wave comes once its 1.0 s timer has run out.
        var wavePass = clonesAfterPass.IndexOf(2);
        // Also fails when no wave came, as IndexOf then gives -1.
        Assert.True(wavePass > 0);
        // The clones are already in the scene, but at the head of this pass they were not yet
        // entities.
        Assert.Equal((0, 0), head.Seen[wavePass]);
        Assert.Equal((2, 2), head.Seen[wavePass + 1]);
        Assert.Equal((2, 0), afterInit.Seen[wavePass + 1]);
        // The tower is friendly by default, so its units head for enemyPos.
        Assert.All(parent.Node.Children, c => Assert.Equal(new Vector3(0, 0, 9), c.SceneObject.GetComponent<NavAgent>()!.Destination));
    }

    private static SceneObject Marked(EngineContext engine, string name)
    {
        var obj = engine.CreateObject(name);
        obj.AddComponent<ConvertToEntity>();
        return obj;
    }

    private static SceneObject UnitTemplate()
    {
        // Created outside the engine, so the template is only a model for clones and does not add
        // to the probes' counts.
        var root = new SceneObject("Unit template") { Tag = "Unit" };
        root.AddChild("Body");
        var agent = root.AddComponent<NavAgent>();
        var player = root.AddComponent<VertexAnimator>();
        root.AddComponent<ConvertToEntity>();
        root.AddComponent<UnitTagProvider>().value = new UnitTag { transform = root.Node };
        root.AddComponent<NavMeshProvider>().value = new NavMeshComponent { agent = agent };
        root.AddComponent<DamageProvider>().value = new DamageComponent { damage = 1, radius = 0.5f, cooldown = 1f };
        root.AddComponent<HealthProvider>().value = new HealthComponent { health = 3 };
        root.AddComponent<AnimatorProvider>().value = new AnimatorComponent { vertexAnimator = player };
        root.AddComponent<NewEntityProvider>();
        return root;
    }

    /// <summary>Notes, per pass, how many units exist and how many are still new.</summary>
    private sealed class Probe : IEcsRunSystem
    {
        /// <summary>
        /// Nothing here assigns the filters; EcsSystems fills them in before the first Run.
        /// </summary>
        private readonly Filter<UnitTag> units = null!;
        private readonly Filter<UnitTag, NewEntityEvent> fresh = null!;

        public List<(int Units, int New)> Seen { get; } = [];

        public void Run() => Seen.Add((units.Count, fresh.Count));
    }
}
