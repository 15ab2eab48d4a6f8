using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Animation;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Navigation;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Tests.Battle;

/// <summary>Runs a pipeline of its own in the Update of a scene script, as the battle driver does.</summary>
internal sealed class PassRunner : SceneScript
{
    public EcsSystems? Systems;

    protected override void Update() => Systems?.Run();
}

/// <summary>
/// A world with just the systems a case needs, entities made by hand (no conversion), and frames
/// advanced through the engine so time, tweens and destructions behave as in a battle.
/// </summary>
internal sealed class BattleFixture
{
    private readonly EcsSystems systems;

    public BattleFixture(params object[] list)
        : this(1, list)
    {
    }

    public BattleFixture(int seed, params object[] list)
    {
        Engine = new EngineContext(new EngineOptions { Seed = seed });
        World = new World(Engine);
        systems = new EcsSystems(World);
        foreach (var s in list)
        {
            systems.Add(s);
        }

        Engine.CreateObject("Passes").AddComponent<PassRunner>().Systems = systems;
    }

    public EngineContext Engine { get; }

    public World World { get; }

    public int Frames { get; private set; }

    /// <summary>Fills the systems' filters and runs the init steps; entities made before are seen.</summary>
    public BattleFixture Init()
    {
        systems.Init();
        return this;
    }

    public void Frame(float deltaTime = 0.1f)
    {
        Engine.Tick(deltaTime, default);
        Frames++;
    }

    public void Advance(int count, float deltaTime = 0.1f)
    {
        for (var i = 0; i < count; i++)
        {
            Frame(deltaTime);
        }
    }

    public Entity Level(Vector3? friendlyGoal = null, Vector3? enemyGoal = null, float speedBoost = 0f, int enemyBaseHealth = 5)
    {
        var e = World.NewEntity();
        e.Get<LevelComponent>() = new LevelComponent
        {
            enemyBaseHealth = enemyBaseHealth,
            enemyCooldown = 3f,
            enemyCount = 2,
            enemyPos = [friendlyGoal ?? new Vector3(0, 0, 30)],
            unitsCooldown = 2f,
            unitsCount = 1,
            unitsPos = [enemyGoal ?? new Vector3(0, 0, -30)],
            speedBoost = speedBoost,
        };
        return e;
    }

    /// <summary>A complete unit: root with tag, body child, agent and vertex animator, and the five unit components.</summary>
    public (Entity Entity, SceneObject Object) Unit(
        bool enemy,
        Vector3 position,
        int damage = 1,
        float radius = 1f,
        float cooldown = 1f,
        int health = 10,
        float speed = 3.5f)
    {
        var obj = Engine.CreateObject(enemy ? "Enemy" : "Friend");
        obj.Tag = enemy ? "Enemy" : "Unit";
        obj.AddChild("Body");
        obj.Node.Position = position;
        var agent = obj.AddComponent<NavAgent>();
        agent.Speed = speed;
        var player = obj.AddComponent<VertexAnimator>();
        var e = World.NewEntity();
        e.Get<UnitTag>() = new UnitTag { transform = obj.Node, isEnemy = enemy };
        e.Get<NavMeshComponent>().agent = agent;
        e.Get<DamageComponent>() = new DamageComponent { damage = damage, radius = radius, cooldown = cooldown };
        e.Get<HealthComponent>().health = health;
        e.Get<AnimatorComponent>().vertexAnimator = player;
        return (e, obj);
    }

    public int CountOf<T>()
        where T : struct
    {
        var filter = World.GetFilter<Filter<T>>();
        return filter.Count;
    }

    public List<T> All<T>()
        where T : struct
    {
        var filter = World.GetFilter<Filter<T>>();
        var result = new List<T>();
        for (var i = 0; i < filter.Count; i++)
        {
            result.Add(filter.Get1(i));
        }

        return result;
    }
}
