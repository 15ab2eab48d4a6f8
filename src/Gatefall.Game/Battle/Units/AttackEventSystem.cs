/*
 * Turns each AttackEvent into two separate countdowns: a DealDamageEvent on a new entity, which
 * DealDamageSystem lands, and an AttackState on the attacker, which AttackStateSystem runs down
 * before the unit walks on. The hit names only its target, so it still lands if the attacker dies
 * first.
 */
using System.Numerics;
using Gatefall.Engine.Ecs;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Battle.Units;

/// <summary>Starts each requested attack: the attacker stops, turns, schedules its one hit and plays its attack clip.</summary>
public sealed class AttackEventSystem : IEcsRunSystem
{
    public const float HitAt = 0.6f;

    public const float LookAtDuration = 0.2f;

    public const float LookAtRaise = 0.2f;

    public const int AttackClip = 0;

    private readonly World world = null!;
    private readonly Filter<UnitTag, AnimatorComponent, NavMeshComponent, AttackEvent> attackers = null!;

    public void Run()
    {
        var tweens = world.Engine!.Tweens;
        foreach (var i in attackers)
        {
            var entity = attackers.GetEntity(i);
            var request = attackers.Get4(i);
            // A request whose target has died or has no health is dropped before the agent is
            // stopped, leaving the attacker's movement untouched.
            if (!request.entityToAttack.IsAlive() || !request.entityToAttack.Has<HealthComponent>())
            {
                entity.Del<AttackEvent>();
                continue;
            }

            var node = attackers.Get1(i).transform;
            var player = attackers.Get2(i).vertexAnimator;
            attackers.Get3(i).agent.IsStopped = true;
            var lookAt = new Vector3(request.direction.X, request.direction.Y + LookAtRaise, request.direction.Z);
            tweens.LookAtUnheld(node, lookAt, LookAtDuration);

            ref var hit = ref world.NewEntity().Get<DealDamageEvent>();
            // A duration of 1.5 lands the hit at 0.9, with 0.6 of the attack state still to run.
            hit.timer = HitAt * request.duration;
            hit.damage = request.damage;
            hit.entity = request.entityToAttack;

            entity.Get<AttackState>().duration = request.duration;
            entity.Del<AttackEvent>();
            player.Play(AttackClip);
        }
    }
}
