/*
 * Covers the life of a creature: taking hits, dying once, choosing the next opponent, walking on
 * to the boss and settling the level. Death is announced through GameEvents, and creatures that
 * list the fallen one drop it in response within the same call, so many assertions follow
 * GetDamage or AttackEnemy without a tick. Contact lists are filled by hand to fix the order of
 * opponents. The GameEvents collection keeps xUnit from running these tests beside others that use
 * the same static events.
 */
using System.Numerics;
using Gatefall.Engine.Animation;
using Gatefall.Game.Stash;

namespace Gatefall.Game.Tests.Stash;

[Collection("GameEvents")]
public sealed class CreatureTests
{
    /// <summary>
    /// In the first case 10 falls to 7, 4 and 1, and the fourth hit brings it to zero. In the
    /// second, 4 leaves 6 and the 7 overshoots, so the 5 lands on a dead creature. The third also
    /// hits again after death.
    /// </summary>
    [Theory]
    [InlineData(10, new[] { 3, 3, 3, 1 }, 4)]
    [InlineData(10, new[] { 4, 7, 5 }, 2)]
    [InlineData(1, new[] { 1, 1 }, 1)]
    public void A_creature_dies_once_at_the_hit_that_brings_its_health_to_zero(int health, int[] hits, int killingHit)
    {
        using var game = new StashFixture();
        var creature = game.AddCreature<Enemy>("Enemy", default, health);
        var removals = 0;
        // Counts raises for this creature alone. A later hit that announced the death again would
        // make the count 2.
        GameEvents.RemoveCreatureFromList += c => removals += c == creature ? 1 : 0;
        game.Tick();

        for (var i = 0; i < hits.Length; i++)
        {
            creature.GetDamage(hits[i]);
            // The index starts at zero and killingHit at one, hence the i + 1. From the killing
            // hit onwards the flag must stay set.
            Assert.Equal(i + 1 >= killingHit, creature._doesUnitDie);
        }

        Assert.Equal(1, removals);
        Assert.False(creature._collider!.Enabled);
        Assert.Equal(0f, creature._navMeshAgent!.Speed);
    }

    [Fact]
    public void When_the_first_listed_opponent_dies_the_next_is_fought_and_with_none_left_the_creature_walks_on()
    {
        using var game = new StashFixture();
        var boss = game.Create("EnemyBoss", new Vector3(0, 0, 12)).Node;
        var hero = game.AddCreature<FrandlyCreature>("Hero", default);
        hero._animator = hero.SceneObject.AddComponent<Animator>();
        var first = game.AddCreature<Enemy>("First", new Vector3(0, 0, 1), health: 3);
        var second = game.AddCreature<Enemy>("Second", new Vector3(1, 0, 1), health: 3);
        hero.SetBossPosition(boss, null);
        game.Tick();
        var contact = hero.GetComponent<CreatureCollider>()!;
        // The first enemy is both earlier in the list and nearer, at 1 against about 1.41.
        contact._enemiesList.AddRange([first, second]);
        contact.FindNearestEnemyFromList();
        Assert.Same(first, hero._currentEnemy);
        Assert.True(hero._animator.GetBool(StashNames.Attack));

        // A single blow takes all 3 health, so this call also runs the death, the removal from the
        // list and the switch to the second enemy.
        hero.AttackEnemy();
        Assert.True(first._doesUnitDie);
        Assert.Same(second, hero._currentEnemy);
        // Still zero, because the hero turns to the next opponent without walking in between.
        Assert.Equal(0f, hero._navMeshAgent!.Speed);

        hero.AttackEnemy();
        Assert.Null(hero._currentEnemy);
        Assert.Empty(contact._enemiesList);
        Assert.False(hero._animator.GetBool(StashNames.Attack));
        // With the list empty, the speed returns to its normal value and the boss becomes the
        // destination again.
        Assert.Equal(hero._movementSpeed, hero._navMeshAgent.Speed);
        Assert.Equal(boss.Position, hero._navMeshAgent.Destination);
    }

    [Fact]
    public void A_creature_listed_by_several_opponents_is_dropped_by_all_of_them_in_one_raise()
    {
        using var game = new StashFixture();
        var victim = game.AddCreature<Enemy>("Victim", default, health: 1);
        var fighters = Enumerable.Range(0, 3).Select(i => game.AddCreature<FrandlyCreature>($"F{i}", new Vector3(i, 0, -1))).ToArray();
        game.Tick();
        // Each fighter both lists the victim and has it as current enemy, so the one death must
        // clear two things in each of the three.
        foreach (var f in fighters)
        {
            var contact = f.GetComponent<CreatureCollider>()!;
            contact._enemiesList.Add(victim);
            contact.FindNearestEnemyFromList();
        }

        victim.GetDamage(5);

        Assert.All(fighters, f => Assert.Empty(f.GetComponent<CreatureCollider>()!._enemiesList));
        Assert.All(fighters, f => Assert.Null(f._currentEnemy));
    }

    [Fact]
    public void A_fallen_creature_does_not_get_up_and_walk_when_its_own_opponent_dies()
    {
        using var game = new StashFixture();
        var boss = game.Create("Boss", new Vector3(0, 0, 12)).Node;
        var fallen = game.AddCreature<FrandlyCreature>("Fallen", default, health: 1);
        var killer = game.AddCreature<Enemy>("Killer", new Vector3(0, 0, 1), health: 1);
        fallen.SetBossPosition(boss, null);
        game.Tick();
        // Gives the fallen creature a boss to walk to and a listed opponent. The killer's later
        // death would send a living creature on its way, as in the test with two opponents.
        fallen.GetComponent<CreatureCollider>()!._enemiesList.Add(killer);
        fallen.GetDamage(1);

        killer.GetDamage(1);

        Assert.Equal(0f, fallen._navMeshAgent!.Speed);
        Assert.False(fallen._navMeshAgent.HasDestination);
    }

    [Fact]
    public void An_enemy_death_pays_its_reward_and_the_boss_deaths_decide_the_level()
    {
        // Starts with 0 gold and a figure price of 4, so the reward of 4 buys exactly one figure.
        using var level = new LevelFixture(0, 4);
        var game = level.Game;
        var reward = new Gatefall.Engine.SceneObject("Reward");
        reward.AddComponent<MinusGoldVisual>()._text = reward.AddComponent<Gatefall.Engine.UI.Label>();
        var enemy = game.AddCreature<Enemy>("Enemy", default, health: 1, reward: 4);
        enemy._rewardAnim = reward;
        var enemyBoss = game.AddCreature<Boss>("Boss", new Vector3(0, 0, 12), health: 2, boss: true);
        var ourBoss = game.AddCreature<OurBoss>("OurBoss", new Vector3(0, 0, -3), health: 2, boss: true);
        var friend = game.AddCreature<FrandlyCreature>("Friend", default);
        game.Tick();

        enemy.GetDamage(1);
        Assert.Equal(4, level.Controller._goldCount);
        // The figure's collider is on once the gold equals the price, so being able to pay exactly
        // is enough.
        Assert.True(level.Figures[0]._collider!.Enabled);
        // The label shows a minus sign although the gold went up by 4.
        Assert.Contains(level.Engine.FindScripts<MinusGoldVisual>(), v => v._text!.Text == "-4");

        enemyBoss.GetDamage(2);
        Assert.True(level.Controller._winMenu!.ActiveSelf);
        Assert.False(level.Controller._loseMenu!.ActiveSelf);
        // The end of the level also switches off the navigation of creatures that took no part in
        // the boss's death.
        Assert.False(friend._navMeshAgent!.Enabled);
        Assert.True(enemyBoss._doesUnitDie);

        // The first outcome stands: the player's boss falling after the win does not turn it into a loss.
        ourBoss.GetDamage(2);
        Assert.True(ourBoss._doesUnitDie);
        Assert.False(level.Controller._loseMenu.ActiveSelf);
        Assert.True(level.Controller._winMenu.ActiveSelf);
        Assert.Contains(level.Engine.Log.Recent, e => e.Message == "start");
    }

    [Fact]
    public void The_creature_part_of_a_multiplier_zone_never_moves_fights_or_dies()
    {
        using var game = new StashFixture();
        var inert = game.AddCreature<x2Creature>("Zone", default, health: 1);
        var boss = game.Create("Boss", new Vector3(0, 0, 12)).Node;
        var enemy = game.AddCreature<Enemy>("Enemy", new Vector3(0, 0, 1));
        game.Tick();
        // These calls use a real boss and a real enemy, so the nulls below show that the zone
        // ignores them and not that it was given nothing. One point of health against 100 damage
        // does the same for dying.
        inert.SetBossPosition(boss, null);
        inert.InitialStartMoveToBoss();
        inert.StopMovementAnStartAttack(enemy);
        inert.GetDamage(100);
        inert.AttackEnemy();

        Assert.False(inert._doesUnitDie);
        Assert.Null(inert._bossPosition);
        Assert.Null(inert._currentEnemy);
        Assert.False(inert._navMeshAgent!.HasDestination);
    }

    [Fact]
    public void The_health_bar_shows_the_fraction_left_and_its_strip_catches_up_after_the_delay()
    {
        using var game = new StashFixture();
        var creature = game.AddCreature<Enemy>("Enemy", default, health: 4);
        var barObject = game.Create("Bar");
        var bar = barObject.AddComponent<HealthBar>();
        bar._healthBar = barObject.AddChild("Visible");
        // Hidden at first, so that the first hit has to make it visible.
        bar._healthBar.SetActive(false);
        bar._currentHealth = barObject.AddComponent<Gatefall.Engine.UI.FillImage>();
        bar._smothHealth = bar._healthBar.AddComponent<Gatefall.Engine.UI.FillImage>();
        bar._delay = 0.1f;
        bar._stepOfTheDamage = 0.25f;
        creature._healthBar = bar;
        game.Tick();

        // Two of four health are left, and the main bar shows 0.5 at once, without a tick.
        creature.GetDamage(2);
        Assert.True(bar._healthBar.ActiveSelf);
        Assert.Equal(0.5f, bar._currentHealth.FillAmount);
        // After six ticks the strip has not moved. Three more bring it from 1 to 0.5, which is two
        // steps of 0.25, and it stops there.
        game.Tick(6);
        Assert.Equal(1f, bar._smothHealth.FillAmount);
        game.Tick(3);
        Assert.Equal(0.5f, bar._smothHealth.FillAmount);
        Assert.False(bar._startDamageAnimation);

        // Nine damage against the 2 left gives a fill of 0, not a negative one, and the whole bar
        // object is switched off.
        creature.GetDamage(9);
        Assert.Equal(0f, bar._currentHealth.FillAmount);
        Assert.False(barObject.ActiveSelf);
    }
}
