/*
 * Checks an attack from first contact to its end, including a death or a lost object on the way.
 * Fight sets up the combat systems in the order in which a pass runs them, and Level supplies the
 * goals that units walk to. The tests then advance in fixed steps and look at components and
 * events after a chosen number of frames. The frame counts depend on Step and the cooldowns, so
 * changing either means working them out again.
 */
using System.Numerics;
using Gatefall.Engine.Animation;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Battle.Units;

namespace Gatefall.Game.Tests.Battle;

public sealed class CombatTests
{
    /// <summary>
    /// A sixteenth is exact in binary, so adding up steps brings no rounding error and the frame
    /// counts below stay sharp.
    /// </summary>
    private const float Step = 1f / 16f;

    private static BattleFixture Fight() => new(
        new UnitsCheckAttackSystem(),
        new AttackEventSystem(),
        new AttackStateSystem(),
        new DealDamageSystem(),
        new HealthMonitorSystem(),
        new DeathSystem());

    [Fact]
    public void One_attack_stops_hits_once_at_sixty_percent_and_walks_on_at_the_end()
    {
        var f = Fight();
        f.Level(friendlyGoal: new Vector3(0, 0, 40));
        var (attacker, attackerObj) = f.Unit(enemy: false, Vector3.Zero, damage: 3, radius: 1f, cooldown: 1f);
        // The units stand 1 apart. The attacker's radius of 1 reaches that far and the target's
        // 0.1 does not, so only one DealDamageEvent is expected.
        var (target, _) = f.Unit(enemy: true, new Vector3(0, 0, 1), radius: 0.1f, health: 10);
        var agent = attacker.Get<NavMeshComponent>().agent;
        var player = attackerObj.GetComponent<VertexAnimator>()!;
        f.Init();

        f.Frame(Step);
        Assert.Equal(1, f.Count<DealDamageEvent>());
        Assert.True(attacker.Has<AttackState>());
        Assert.False(attacker.Has<AttackEvent>());
        Assert.True(agent.IsStopped);
        Assert.Equal(AttackEventSystem.AttackClip, player.Clip);

        // 0.6 s of countdown, the starting frame included, is the tenth frame at this step.
        f.Frames(8, Step);
        Assert.Equal(10, target.Get<HealthComponent>().health);
        f.Frame(Step);
        Assert.Equal(7, target.Get<HealthComponent>().health);

        // The attack lasts 1 s, or 16 frames. These five make 15 in all, so the state is still
        // there, and the next frame ends it.
        f.Frames(5, Step);
        Assert.True(attacker.Has<AttackState>());
        f.Frame(Step);
        Assert.False(attacker.Has<AttackState>());
        Assert.False(agent.IsStopped);
        Assert.Equal(new Vector3(0, 0, 40), agent.Destination);
        Assert.Equal(AttackStateSystem.WalkClip, player.Clip);
    }

    [Fact]
    public void Two_units_in_reach_of_each_other_both_attack_and_are_hidden_from_others()
    {
        var f = Fight();
        f.Level();
        var (a, _) = f.Unit(enemy: false, Vector3.Zero);
        var (b, _) = f.Unit(enemy: true, new Vector3(0, 0, 1));
        // Stands 2.5 from the enemy with a radius of 1, so it has nobody in reach and must stay
        // free.
        var (watcher, _) = f.Unit(enemy: false, new Vector3(0, 0, 3.5f), radius: 1f);
        f.Init();
        f.Frame(Step);
        Assert.True(a.Has<AttackState>());
        Assert.True(b.Has<AttackState>());

        f.Frame(Step);
        Assert.False(watcher.Get<UnitTag>().isStuck);
        Assert.False(watcher.Has<AttackState>());
    }

    [Fact]
    public void A_hit_lands_after_its_attacker_died()
    {
        var f = Fight();
        f.Level();
        var (attacker, _) = f.Unit(enemy: false, Vector3.Zero, damage: 4, cooldown: 1f);
        var (target, _) = f.Unit(enemy: true, new Vector3(0, 0, 1), radius: 0.1f, health: 10);
        f.Init();
        f.Frame(Step);
        // Killed one frame into the attack, long before the hit is due. The pending hit is an
        // entity of its own, so it outlives its attacker.
        attacker.Get<HealthComponent>().health = 0;
        f.Frame(Step);
        Assert.False(attacker.IsAlive());

        // 1 + 1 + 8 = 10 frames, when the 0.6 s countdown runs out, and 10 - 4 leaves 6 health.
        f.Frames(8, Step);
        Assert.Equal(6, target.Get<HealthComponent>().health);
    }

    [Fact]
    public void A_hit_on_a_target_that_is_gone_is_dropped_and_gives_no_health_to_anyone()
    {
        var f = Fight();
        f.Level();
        f.Unit(enemy: false, Vector3.Zero, damage: 4, cooldown: 1f);
        var (target, _) = f.Unit(enemy: true, new Vector3(0, 0, 1), radius: 0.1f, health: 10);
        f.Init();
        f.Frame(Step);
        target.Destroy();

        // Whatever takes the freed index must not be hit by the old handle.
        var newcomer = f.World.NewEntity();
        newcomer.Get<MoneyComponent>().money = 5;
        // Thirteen frames in all, past the tenth on which the hit falls due, so the event must
        // have been used up by now.
        f.Frames(12, Step);

        Assert.False(newcomer.Has<HealthComponent>());
        Assert.Equal(0, f.Count<DealDamageEvent>());
    }

    [Fact]
    public void A_request_on_a_target_without_health_is_dropped_and_the_attacker_keeps_walking()
    {
        // AttackEventSystem runs alone, so whatever happens to the request is its doing.
        var f = new BattleFixture(new AttackEventSystem());
        var (attacker, _) = f.Unit(enemy: false, Vector3.Zero);
        var stranger = f.World.NewEntity();
        stranger.Get<MoneyComponent>();
        attacker.Get<AttackEvent>() = new AttackEvent { entityToAttack = stranger, damage = 1, duration = 1f };
        f.Init();
        f.Frame(Step);

        Assert.False(attacker.Has<AttackEvent>());
        Assert.False(attacker.Has<AttackState>());
        Assert.False(attacker.Get<NavMeshComponent>().agent.IsStopped);
        Assert.Equal(0, f.Count<DealDamageEvent>());
    }

    [Fact]
    public void An_attacker_whose_object_went_mid_attack_leaves_the_world_when_the_attack_ends()
    {
        var f = Fight();
        f.Level();
        var (attacker, attackerObj) = f.Unit(enemy: false, Vector3.Zero, cooldown: 0.5f);
        f.Unit(enemy: true, new Vector3(0, 0, 1), radius: 0.1f, health: 100);
        f.Init();
        f.Frame(Step);
        attackerObj.Destroy();
        f.Frame(Step);
        Assert.True(attacker.IsAlive());

        // A cooldown of 0.5 s is 8 frames. These bring the count to 7, with the attacker still in
        // the world, and the eighth ends the attack and removes it.
        f.Frames(5, Step);
        Assert.True(attacker.IsAlive());
        f.Frame(Step);
        Assert.False(attacker.IsAlive());
    }
}
