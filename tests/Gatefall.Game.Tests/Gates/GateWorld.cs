using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Animation;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Input;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Battle.Gates;

namespace Gatefall.Game.Tests.Gates;

/// <summary>Runs the pipeline's pass from a scene script's Update, as the battle driver does.</summary>
public sealed class PassRunner : SceneScript
{
    public EcsSystems? Systems;

    protected override void Update() => Systems?.Run();
}

/// <summary>
/// A small battle world: one game entity with unit templates (two types per side), a units
/// parent, the chosen systems, and helpers to stand gates and units on the lane.
/// </summary>
public sealed class GateWorld
{
    private readonly EcsSystems systems;
    private readonly Entity gameEntity;
    private bool started;

    public GateWorld(params object[] stages)
        : this(seed: 7, stages)
    {
    }

    public GateWorld(int seed, params object[] stages)
    {
        Engine = new EngineContext(new EngineOptions { Seed = seed });
        World = new World(Engine);
        systems = new EcsSystems(World);
        foreach (var stage in stages)
        {
            systems.Add(stage);
        }

        UnitsParent = Engine.CreateObject("Units").Node;
        gameEntity = World.NewEntity();
        ref var game = ref gameEntity.Get<GameComponent>();
        game.unitsParent = UnitsParent;
        game.friendlyUnits = [UnitTemplate("Friend0"), UnitTemplate("Friend1")];
        game.enemyUnits = [UnitTemplate("Enemy0"), UnitTemplate("Enemy1")];
        game.gatesTimer = [8f, 9f, 10f, 11f];
    }

    public EngineContext Engine { get; }

    public World World { get; }

    public Node UnitsParent { get; }

    public ref GameComponent Game => ref gameEntity.Get<GameComponent>();

    public PointerSample Pointer { get; set; } = PointerSample.Idle(Vector2.Zero);

    public static SceneObject UnitTemplate(string name)
    {
        var root = new SceneObject(name);
        root.AddChild("Body");
        return root;
    }

    /// <summary>A live gate entity (already initialised) standing at a point.</summary>
    public Entity AddGate(int kind, int number, Vector3 position, float radius = 1f, int gateType = 0, int skipCount = 0, float timer = 10f)
    {
        var obj = Engine.CreateObject($"Gate{kind}x{number}");
        obj.Node.Position = position;
        var label = obj.AddComponent<Gatefall.Engine.UI.Label>();
        label.WorldSpace = true;
        var slider = obj.AddComponent<Gatefall.Engine.UI.Slider>();
        var entity = World.NewEntity();
        ref var gate = ref entity.Get<GateTag>();
        gate.transform = obj.Node;
        gate.text = label;
        gate.slider = slider;
        gate.equation = kind;
        gate.num = number;
        gate.radius = radius;
        gate.gateType = gateType;
        gate.skipCount = skipCount;
        gate.timer = timer;
        return entity;
    }

    /// <summary>A set-up unit entity with a body node of the given scale.</summary>
    public Entity AddUnit(Vector3 position, bool isEnemy = false, int type = 0, float bodyScale = 1f, int health = 10, int damage = 2)
    {
        var obj = Engine.CreateObject(isEnemy ? "Enemy" : "Unit", UnitsParent);
        obj.Node.Position = position;
        var body = obj.AddChild("Body");
        body.Node.LocalScale = new Vector3(bodyScale);
        var clips = obj.AddComponent<VertexAnimator>();
        var entity = World.NewEntity();
        ref var unit = ref entity.Get<UnitTag>();
        unit.transform = obj.Node;
        unit.isEnemy = isEnemy;
        unit.type = type;
        entity.Get<HealthComponent>().health = health;
        entity.Get<DamageComponent>().damage = damage;
        entity.Get<AnimatorComponent>().vertexAnimator = clips;
        return entity;
    }

    /// <summary>Runs one frame (pointer sample, scripts, the pass, tweens, destructions).</summary>
    public void Step(float dt = 1f / 60f)
    {
        if (!started)
        {
            started = true;
            systems.Init();
            Engine.CreateObject("Driver").AddComponent<PassRunner>().Systems = systems;
        }

        Engine.Tick(dt, Pointer);
    }

    public void Steps(int frames, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(dt);
        }
    }

    public int Count<T>()
        where T : struct => World.GetFilter<Filter<T>>().Count;

    public List<T> All<T>()
        where T : struct
    {
        var filter = World.GetFilter<Filter<T>>();
        var list = new List<T>();
        for (var i = 0; i < filter.Count; i++)
        {
            list.Add(filter.Get1(i));
        }

        return list;
    }

    /// <summary>Unit clones standing under the units parent, besides the units the test placed.</summary>
    public List<SceneObject> Clones(Func<SceneObject, bool>? where = null) =>
        UnitsParent.Children.Select(n => n.SceneObject)
            .Where(o => o.Name != "Unit" && o.Name != "Enemy" && (where is null || where(o)))
            .ToList();
}
