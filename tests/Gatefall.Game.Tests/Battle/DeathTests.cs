/*
 * Checks how a battle unit dies: lost health becomes a death, a dead enemy pays one coin, and the
 * body is handed over for delayed removal. Each test puts units or events into a BattleFixture,
 * calls Init and runs a single frame, then counts the events left in the world. The first two
 * tests run the whole chain from damage to death, the last runs DeathSystem alone.
 */
using System.Numerics;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Battle.Units;

namespace Gatefall.Game.Tests.Battle;

public sealed class DeathTests
{
    /// <summary>
    /// The order carries a hit through in one frame: damage lowers health, the monitor raises the
    /// notice, and DeathSystem consumes it.
    /// </summary>
    private static BattleFixture Deaths() => new(new DealDamageSystem(), new HealthMonitorSystem(), new DeathSystem());

    [Theory]
    [InlineData(1, true, false, 0)]
    [InlineData(0, true, true, 1)]
    [InlineData(-3, true, true, 1)]
    [InlineData(0, false, true, 0)]
    public void Health_below_one_dies_and_a_dead_enemy_pays_a_coin(int health, bool enemy, bool dies, int coins)
    {
        var f = Deaths();
        var (unit, obj) = f.Unit(enemy, Vector3.Zero, health: health);
        f.Init();
        f.Frame();

        Assert.Equal(!dies, unit.IsAlive());
        Assert.Equal(coins, f.Count<MoneyEvent>());
        var orders = f.All<DelayDestroyEvent>();
        Assert.Equal(dies ? 1 : 0, orders.Count);
        if (dies)
        {
            Assert.Same(obj.Node, orders[0].transform);
            Assert.Equal(DeathSystem.BodyDelay, orders[0].delay);
            // With actDestroy false the body shrinks before it goes, so the object must still
            // exist here although its entity is dead.
            Assert.False(orders[0].actDestroy);
            Assert.True(obj.Exists);
        }

        Assert.Equal(0, f.Count<DeathEvent>());
    }

    [Fact]
    public void Several_hits_in_one_frame_make_one_death()
    {
        var f = Deaths();
        var (unit, _) = f.Unit(enemy: true, Vector3.Zero, health: 5);
        for (var i = 0; i < 3; i++)
        {
            // Two hits of 4 already take 5 health to -3, so the third must not bring a second coin
            // or removal order.
            f.World.NewEntity().Get<DealDamageEvent>() = new DealDamageEvent { timer = 0.05f, damage = 4, entity = unit };
        }

        f.Init();
        f.Frame();

        Assert.False(unit.IsAlive());
        Assert.Equal(1, f.Count<MoneyEvent>());
        Assert.Equal(1, f.Count<DelayDestroyEvent>());
        Assert.Equal(0, f.Count<DealDamageEvent>());
    }

    [Fact]
    public void A_stale_death_notice_touches_nothing()
    {
        // A pass cut short between the notice and its handling leaves a second notice for the
        // same unit; by then its index may belong to someone else.
        var f = new BattleFixture(new DeathSystem());
        var (unit, _) = f.Unit(enemy: true, Vector3.Zero);
        var notice = unit;
        unit.Destroy();
        var newcomer = f.World.NewEntity();
        newcomer.Get<UnitTag>().isEnemy = true;
        // The notice keeps the old handle, generation included, so it differs from the newcomer
        // even where both share an index.
        f.World.NewEntity().Get<DeathEvent>().entityToDie = notice;
        f.Init();
        f.Frame();

        Assert.True(newcomer.IsAlive());
        Assert.Equal(0, f.Count<MoneyEvent>());
        Assert.Equal(0, f.Count<DelayDestroyEvent>());
        Assert.Equal(0, f.Count<DeathEvent>());
    }
}
