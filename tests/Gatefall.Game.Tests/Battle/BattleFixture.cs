using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Animation;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Navigation;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Tests.Battle;

/// <summary>
/// A battle world with the systems a case needs, its pass run every frame from a script made
/// before anything the case adds, frames of a tenth of a second, and builders for a level and units.
/// </summary>
internal sealed class BattleFixture : PipelineWorld
{
    public BattleFixture(params IEcsSystem[] list)
        : this(1, list)
    {
    }

    public BattleFixture(int seed, params IEcsSystem[] list)
        : base(seed, list)
    {
        FrameSeconds = 0.1f;
        RunEachFrame();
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
}
