using Gatefall.Engine.Ecs;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Battle.Units;

/// <summary>Ends each attack when its time is up and sends the unit walking to its lane goal again.</summary>
public sealed class AttackStateSystem : IEcsRunSystem
{
    public const int WalkClip = 1;

    private readonly World world = null!;
    private readonly Filter<UnitTag, NavMeshComponent, AnimatorComponent, AttackState> attackers = null!;
    private readonly Filter<LevelComponent> levels = null!;

    public void Run()
    {
        var deltaTime = world.Engine!.Time.DeltaTime;
        foreach (var i in attackers)
        {
            ref var state = ref attackers.Get4(i);
            state.duration -= deltaTime;
            if (state.duration > 0f)
            {
                continue;
            }

            var entity = attackers.GetEntity(i);
            ref var unit = ref attackers.Get1(i);
            if (unit.transform is null || !unit.transform.Exists)
            {
                // Its object is gone (it reached a castle mid-attack): nothing would ever remove
                // the entity, since the targeting step only sees units that are not attacking.
                entity.Destroy();
                continue;
            }

            var agent = attackers.Get2(i).agent;
            agent.IsStopped = false;
            if (levels.Count > 0)
            {
                agent.SetDestination(LaneGoal.For(levels.Get1(0), unit.isEnemy));
            }

            attackers.Get3(i).vertexAnimator.Play(WalkClip);
            entity.Del<AttackState>();
        }
    }
}
