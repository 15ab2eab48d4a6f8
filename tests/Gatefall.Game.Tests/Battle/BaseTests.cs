/*
 * Checks how a castle gets its starting health and how arrivals take it away. The tests build
 * castles with the Castle helper, write ReachBaseEvent entities by hand instead of moving units,
 * and run one frame of the single system under test. Results are read back from BaseComponent, its
 * label and slider, and the event entities left in the world. Castle is also used by
 * BaseArrivalTests, so a change to what it builds reaches those tests too.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Animation;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.UI;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Battle.Units;

namespace Gatefall.Game.Tests.Battle;

public sealed class BaseTests
{
    /// <summary>
    /// A friendly castle adds the upgrade to its authored health: 20 with 3 steps gives 50, ten a
    /// step. An enemy castle ignores both numbers and takes the 7 set on the level below.
    /// </summary>
    [Theory]
    [InlineData(false, 20, 0, 20)]
    [InlineData(false, 20, 3, 50)]
    [InlineData(true, 20, 3, 7)]
    public void Castles_start_from_the_level_or_the_health_upgrade(bool enemy, int authored, int upgrade, int expected)
    {
        var f = new BattleFixture(new BaseInitSystem());
        f.Engine.Prefs.SetInt("HealthBoost", upgrade);
        f.Level(enemyBaseHealth: 7);
        var castle = Castle(f, enemy, authored);
        f.Init();
        f.Frame();

        ref var b = ref castle.Entity.Get<BaseComponent>();
        Assert.Equal(expected, b.health);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), b.countText.Text);
        Assert.Equal(expected, b.healthBar.MaxValue);
        Assert.Equal(expected, b.healthBar.Value);
        // The marker has to be gone after one pass, or the castle would count as new again on the
        // next one.
        Assert.False(castle.Entity.Has<NewEntityEvent>());
        Assert.Same(f.World, castle.Controller.world);
        Assert.Equal(castle.Entity, castle.Controller.entity);
    }

    [Fact]
    public void Five_arrivals_at_three_health_fall_once_show_0_and_remove_every_unit()
    {
        var f = new BattleFixture(new BaseControllerSystem());
        var castle = Castle(f, enemy: false, 3);
        var other = Castle(f, enemy: true, 9);
        var arrivals = new List<SceneObject>();
        for (var i = 0; i < 5; i++)
        {
            var unit = f.Engine.CreateObject("Giant");
            arrivals.Add(unit);
            // Get adds the component and returns a reference to it, so the assignment fills it in
            // place. Every arrival is an entity of its own that carries the handle of the castle
            // it hit.
            f.World.NewEntity().Get<ReachBaseEvent>() = new ReachBaseEvent { isEnemyBase = false, transform = unit.Node, entity = castle.Entity };
        }

        f.Init();
        f.Frame();

        ref var b = ref castle.Entity.Get<BaseComponent>();
        // The rules count every arrival; the label of the fallen castle stops at 0.
        Assert.Equal(-2, b.health);
        Assert.Equal("0", b.countText.Text);
        // The bar is hidden and still reads 1, so the arrivals after the fall do not push it to 0
        // or below.
        Assert.Equal(1, b.healthBar.Value);
        Assert.False(b.healthBar.SceneObject.ActiveSelf);
        Assert.Equal(BaseControllerSystem.DamageState, castle.Animator.CurrentState);
        var outcome = Assert.Single(f.All<WinLoseEvent>());
        Assert.False(outcome.win);
        var orders = f.All<DelayDestroyEvent>();
        // Compared as sets, because the order in which the removal orders are written does not
        // matter.
        Assert.True(orders.Select(o => o.transform).ToHashSet().SetEquals(arrivals.Select(a => a.Node)));
        Assert.All(orders, o => Assert.Equal(BaseControllerSystem.ArrivalDelay, o.delay));
        Assert.Equal(0, f.Count<ReachBaseEvent>());
        Assert.Equal(9, other.Entity.Get<BaseComponent>().health);
    }

    [Fact]
    public void An_arrival_with_no_matching_castle_still_removes_the_unit()
    {
        var f = new BattleFixture(new BaseControllerSystem());
        var castle = Castle(f, enemy: false, 3);
        var unit = f.Engine.CreateObject("Stray");
        // The event names an enemy castle while the only castle is friendly, and its entity is
        // left at the default, so nothing can match.
        f.World.NewEntity().Get<ReachBaseEvent>() = new ReachBaseEvent { isEnemyBase = true, transform = unit.Node };
        f.Init();
        f.Frame();

        Assert.Equal(3, castle.Entity.Get<BaseComponent>().health);
        Assert.Same(unit.Node, Assert.Single(f.All<DelayDestroyEvent>()).transform);
        Assert.Empty(f.All<WinLoseEvent>());
    }

    /// <summary>
    /// Builds the scene object and its entity together, without running any system. The
    /// controller's world and entity stay unset until BaseInitSystem or the test fills them.
    /// </summary>
    internal static (Entity Entity, BaseController Controller, Animator Animator) Castle(BattleFixture f, bool enemy, int health)
    {
        var obj = f.Engine.CreateObject(enemy ? "Enemy castle" : "Castle");
        var controller = obj.AddComponent<BaseController>();
        controller.Author(enemy);
        var animator = obj.AddComponent<Animator>();
        var bar = obj.AddChild("Bar").AddComponent<Slider>();
        var label = obj.AddChild("Label").AddComponent<Label>();
        var e = f.World.NewEntity();
        e.Get<BaseComponent>() = new BaseComponent { transform = obj.Node, healthBar = bar, countText = label, isEnemyBase = enemy, health = health };
        e.Get<AnimatorComponent>().animator = animator;
        // Called only for its effect: Get adds the marker that makes this a new entity for the
        // init system.
        e.Get<NewEntityEvent>();
        return (e, controller, animator);
    }
}
