/*
 * Tests how marked scene objects become entities when a pipeline with a conversion stage runs. A
 * driver script builds the world and the systems in Start and runs one pass per Update, and a
 * census placed after the conversion stage records the health values each pass can see. The tests
 * load scenes or clone templates, step the engine by frames, then compare the recorded passes with
 * the entities and the providers left on the objects.
 */
using System.Numerics;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Ecs.Conversion;
using Gatefall.Engine.Tests.Core;

namespace Gatefall.Engine.Tests.Ecs;

internal sealed class HealthProvider : ComponentProvider<Health>
{
}

internal sealed class PositionProvider : ComponentProvider<Position>
{
}

/// <summary>Records, at the start of every pass, which health values the world holds.</summary>
internal sealed class HealthCensus : IEcsRunSystem
{
    /// <summary>
    /// Nothing in this class assigns the filter, so it has to be filled from outside before the
    /// first Run reads it.
    /// </summary>
    private readonly Filter<Health> healths = null!;

    public List<int[]> Passes { get; } = [];

    public void Run()
    {
        var seen = new List<int>();
        foreach (var i in healths)
        {
            seen.Add(healths.Get1(i).Value);
        }

        // Stores a fresh array per pass, so later changes to components can't alter what an
        // earlier pass recorded.
        Passes.Add([.. seen]);
    }
}

/// <summary>A minimal battle driver: builds the pipeline on start and runs a pass every update.</summary>
internal sealed class PassDriver : SceneScript
{
    public World World = null!;
    public EcsSystems Systems = null!;
    public HealthCensus Census = new();
    public Action? DuringPass;

    protected internal override void Start()
    {
        World = new World(Engine);
        // The order matters: with conversion ahead of the census, an object converted in a pass is
        // counted in that same pass.
        Systems = new EcsSystems(World).Add(new ConversionStage()).Add(Census);
        Systems.Init();
    }

    protected internal override void Update()
    {
        Systems.Run();
        // Runs once the systems have finished, so what it creates can reach the census in the next
        // Update at the earliest. It is cleared afterwards and fires a single time.
        DuringPass?.Invoke();
        DuringPass = null;
    }
}

public class ConversionTests
{
    /// <summary>
    /// Builds an object outside any scene, so it can be added to one or serve as a template for
    /// clones.
    /// </summary>
    private static SceneObject Marked(string name, int health)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<ConvertToEntity>();
        obj.AddComponent<HealthProvider>().value = new Health { Value = health };
        return obj;
    }

    [Fact]
    public void The_first_sweep_converts_active_marked_objects_of_every_loaded_scene_once()
    {
        var engine = new EngineContext();
        engine.Scenes.Register(0, "Menu", s => s.Add(Marked("Level", 7)));
        engine.Scenes.Register(1, "Battle", s =>
        {
            s.Create("Driver").AddComponent<PassDriver>();
            var castle = s.Add(Marked("Castle", 3));
            castle.AddComponent<PositionProvider>().value = new Position { X = 2 };
            // Hidden is marked but inactive, and Plain is active but unmarked, so neither 99 nor
            // 50 may turn up in a pass.
            s.Add(Marked("Hidden", 99)).SetActive(false);
            s.Create("Plain").AddComponent<HealthProvider>().value = new Health { Value = 50 };
        });
        engine.Scenes.Load(0);
        engine.Frame();
        // Carries Level over the scene change, so the driver that arrives with scene 1 finds a
        // marked object older than itself.
        engine.Scenes.KeepOnSceneChange(engine.FindObject("Level")!);
        engine.Scenes.Load(1);
        engine.Frame();
        engine.Frame();

        var driver = engine.FindScript<PassDriver>()!;
        // Each pass is sorted because the order of conversion is not part of the rule. Seeing 3
        // and 7 again in the second pass, without repeats, shows that nothing was converted twice.
        Assert.Equal([[3, 7], [3, 7]], driver.Census.Passes.Select(p => p.Order().ToArray()).ToArray());
        var castle = engine.FindObject("Castle")!;
        // Conversion takes the providers off the object but leaves the marker, which then gives
        // access to the entity.
        Assert.Null(castle.GetComponent<HealthProvider>());
        Assert.Null(castle.GetComponent<PositionProvider>());
        var entity = castle.GetComponent<ConvertToEntity>()!.Entity;
        Assert.Equal(2, entity.Get<Position>().X);
        Assert.NotNull(engine.FindObject("Hidden")!.GetComponent<HealthProvider>());
        Assert.Equal(2, driver.World.EntityCount);
    }

    [Fact]
    public void A_clone_made_during_a_pass_becomes_an_entity_at_the_head_of_the_next_pass()
    {
        var template = Marked("Unit", 5);
        var engine = TestEngine.WithScene(s => s.Create("Driver").AddComponent<PassDriver>());
        var driver = engine.FindScript<PassDriver>()!;
        SceneObject? kept = null;
        driver.DuringPass = () =>
        {
            kept = engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            var doomed = engine.Instantiate(template, Vector3.One, Quaternion.Identity);
            // The value 6 tells this clone from the kept one: had it been converted before its
            // destruction took effect, the last pass would hold a 6.
            doomed.GetComponent<HealthProvider>()!.value.Value = 6;
            doomed.Destroy();
        };

        engine.Frame();
        engine.Frame();

        // Three passes for two frames here, because WithScene has already run one. The callback
        // fires after the second pass, so the kept clone's 5 first appears in the third.
        Assert.Equal([[], [], [5]], driver.Census.Passes);
        Assert.True(kept!.GetComponent<ConvertToEntity>()!.IsConverted);
        Assert.Equal(1, driver.World.EntityCount);
        Assert.Equal(0, engine.Conversion.QueuedCount);
    }

    [Fact]
    public void Tearing_the_pipeline_down_withdraws_the_world_from_later_markers()
    {
        var template = Marked("Unit", 5);
        var engine = TestEngine.WithScene(s => s.Create("Driver").AddComponent<PassDriver>());
        var driver = engine.FindScript<PassDriver>()!;
        Assert.Same(driver.World, engine.Conversion.World);

        driver.Systems.Destroy();
        driver.World.Destroy();
        Assert.Null(engine.Conversion.World);
        engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // Keeps Update from running the pipeline that was just destroyed when the next frame
        // comes.
        driver.Enabled = false;
        engine.Frame();
        // With no world to join, the new clone's marker must not leave anything waiting in the
        // queue.
        Assert.Equal(0, engine.Conversion.QueuedCount);
    }
}
