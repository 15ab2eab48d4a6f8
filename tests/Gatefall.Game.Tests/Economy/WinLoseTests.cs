/*
 * Checks what the end of a battle does to stored progress, analytics, screens, units and towers.
 * xUnit creates a new instance of the class for each test case, so the constructor gives every
 * case its own world with one player, a tower on each side and three units a side. A test sets up
 * the prefs, a purse and one or more WinLoseEvent entities, runs Pass and reads back the results.
 * AssertBattleFrozen holds the checks shared by a win and a loss.
 */
using Gatefall.Engine.Ecs;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Economy;

namespace Gatefall.Game.Tests.Economy;

public sealed class WinLoseTests
{
    private readonly PipelineWorld game = new PipelineWorld(new MoneyChangeSystem(), new WinLoseSystem()).Init();
    private readonly UIComponent ui;
    private readonly Entity player;
    private readonly List<Entity> friends = [];
    private readonly List<Entity> enemies = [];

    public WinLoseTests()
    {
        ui = game.Screens();
        // The timer starts at 2 so that the 120 expected by AssertBattleFrozen can come only from
        // the pass.
        player = game.New(new PlayerTag { gateTimer = 2f });
        game.New(new TowerComponent { isEnemy = true });
        game.New(new TowerComponent { isEnemy = false });
        for (var i = 0; i < 3; i++)
        {
            friends.Add(Unit(enemy: false));
            enemies.Add(Unit(enemy: true));
        }
    }

    [Fact]
    public void A_win_at_level_four_with_twenty_three_coins_saves_level_five_and_banks_the_coins()
    {
        game.Engine.Prefs.SetInt(PrefKeys.Level, 4);
        game.Engine.Prefs.SetInt(PrefKeys.Coins, 100);
        game.New(new MoneyComponent { money = 23 });
        game.New(new WinLoseEvent { win = true });

        game.Pass();

        Assert.Equal(5, game.Engine.Prefs.GetInt(PrefKeys.Level));
        Assert.Equal(123, game.Engine.Prefs.GetInt(PrefKeys.Coins));
        var report = Assert.Single(game.Engine.Analytics.Events);
        Assert.Equal("game_finished", report.Name);
        // The score is the 23 coins of this battle, not the new total of 123, and the level is the
        // 4 that was played, not the 5 just saved.
        Assert.Equal(("win", "true", "23", "4"), (report.Fields["result"], report.Fields["completed"], report.Fields["score"], report.Fields["level"]));
        Assert.Equal((false, true, false), (ui.gameScreen.ActiveSelf, ui.winScreen.ActiveSelf, ui.loseScreen.ActiveSelf));
        Assert.All(enemies, e => Assert.Equal(0, e.Get<HealthComponent>().health));
        Assert.All(friends, e => Assert.Equal(10, e.Get<HealthComponent>().health));
        AssertBattleFrozen();
    }

    /// <summary>
    /// A win is expected to leave the larger of saved and chosenIndex + 1: (6, 1) gives max(6, 2) =
    /// 6 and (0, 4) gives max(0, 5) = 5.
    /// </summary>
    [Theory]
    [InlineData(6, 1, true, 6)] // an early level played again keeps the progress
    [InlineData(2, 2, true, 3)] // the saved level itself: as from the menu
    [InlineData(0, 4, true, 5)] // a later level won: the next one after it
    [InlineData(3, 7, false, 3)] // a loss stores nothing
    public void A_battle_of_a_chosen_level_never_moves_the_saved_level_back(int saved, int chosenIndex, bool win, int expected)
    {
        game.Engine.Prefs.SetInt(PrefKeys.Level, saved);
        game.New(new DirectLevelComponent { index = chosenIndex });
        game.New(new MoneyComponent { money = 9 });
        game.New(new WinLoseEvent { win = win });

        game.Pass();

        Assert.Equal(expected, game.Engine.Prefs.GetInt(PrefKeys.Level));
        // Coins were not set beforehand, so a loss must still read the default of 0.
        Assert.Equal(win ? 9 : 0, game.Engine.Prefs.GetInt(PrefKeys.Coins));
        // The report carries the level saved before the battle, even when another one was chosen:
        // the (0, 4) case reports "0".
        Assert.Equal(saved.ToString(System.Globalization.CultureInfo.InvariantCulture), Assert.Single(game.Engine.Analytics.Events).Fields["level"]);
    }

    [Fact]
    public void A_win_at_the_top_of_the_integer_range_saturates_instead_of_wrapping_round()
    {
        game.Engine.Prefs.SetInt(PrefKeys.Level, int.MaxValue);
        // Adding 23 to a total only 5 below the limit would overflow by 18, and the level has no
        // room for even one more step.
        game.Engine.Prefs.SetInt(PrefKeys.Coins, int.MaxValue - 5);
        game.New(new MoneyComponent { money = 23 });
        game.New(new WinLoseEvent { win = true });

        game.Pass();

        Assert.Equal((int.MaxValue, int.MaxValue), (game.Engine.Prefs.GetInt(PrefKeys.Level), game.Engine.Prefs.GetInt(PrefKeys.Coins)));
    }

    [Fact]
    public void A_loss_stores_nothing_reports_the_saved_level_and_kills_the_friendly_units()
    {
        game.Engine.Prefs.SetInt(PrefKeys.Level, 2);
        game.Engine.Prefs.SetInt(PrefKeys.Coins, 40);
        // The copy is taken before the pass, so comparing whole dictionaries also catches a key
        // that a loss might add, not just a changed value.
        var stored = new Dictionary<string, int>(game.Engine.Prefs.All);
        game.New(new MoneyComponent { money = 9 });
        game.New(new WinLoseEvent { win = false });

        game.Pass();

        Assert.Equal(stored, game.Engine.Prefs.All);
        var report = Assert.Single(game.Engine.Analytics.Events);
        Assert.Equal(("lose", "false", "9", "2"), (report.Fields["result"], report.Fields["completed"], report.Fields["score"], report.Fields["level"]));
        Assert.Equal((false, false, true), (ui.gameScreen.ActiveSelf, ui.winScreen.ActiveSelf, ui.loseScreen.ActiveSelf));
        Assert.All(friends, e => Assert.Equal(0, e.Get<HealthComponent>().health));
        Assert.All(enemies, e => Assert.Equal(10, e.Get<HealthComponent>().health));
        AssertBattleFrozen();
    }

    /// <summary>
    /// Both orders are tried, so neither a win nor a loss can be taking priority by its kind: the
    /// event created first decides.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void When_both_castles_fall_in_one_pass_only_the_first_outcome_counts(bool first, bool second)
    {
        game.New(new MoneyComponent { money = 3 });
        game.New(new WinLoseEvent { win = first });
        game.New(new WinLoseEvent { win = second });

        game.Pass();

        Assert.Equal(first ? 1 : 0, game.Engine.Prefs.GetInt(PrefKeys.Level));
        Assert.Equal(first ? "true" : "false", Assert.Single(game.Engine.Analytics.Events).Fields["completed"]);
        Assert.Equal((first, !first), (ui.winScreen.ActiveSelf, ui.loseScreen.ActiveSelf));
        // The losing event must be removed too, or it would be judged on the next pass.
        Assert.Equal(0, game.Count<WinLoseEvent>());
    }

    [Fact]
    public void A_later_outcome_is_discarded_and_kills_after_the_win_do_not_reach_the_stored_coins()
    {
        // The purse entity is kept because its money is read again after the second pass.
        var purse = game.New(new MoneyComponent { money = 3 });
        game.New(new WinLoseEvent { win = true });
        game.Pass();

        // One more coin arrives after the win. It reaches the purse and the label, but the second
        // win must not bank it.
        game.New(new MoneyEvent { count = 1 });
        game.New(new WinLoseEvent { win = true });
        game.Pass();

        Assert.Equal(4, purse.Get<MoneyComponent>().money);
        Assert.Equal("4", ui.moneyText.Text);
        // Had the second win counted, the level would be 2 and the coins 3 + 4 = 7.
        Assert.Equal((1, 3), (game.Engine.Prefs.GetInt(PrefKeys.Level), game.Engine.Prefs.GetInt(PrefKeys.Coins)));
        Assert.Single(game.Engine.Analytics.Events);
        Assert.Equal(0, game.Count<WinLoseEvent>());
    }

    /// <summary>
    /// Both outcomes must block the player's input, push the gate timer far out, remove the tower
    /// components of both sides and use up the event.
    /// </summary>
    private void AssertBattleFrozen()
    {
        Assert.True(player.Has<DenyPlayerInputState>());
        Assert.Equal(120f, player.Get<PlayerTag>().gateTimer);
        Assert.Equal(0, game.Count<TowerComponent>());
        Assert.Equal(0, game.Count<WinLoseEvent>());
    }

    private Entity Unit(bool enemy)
    {
        var e = game.New(new UnitTag { isEnemy = enemy });
        // Get adds the missing component and returns it by reference, so this assignment is stored
        // on the entity. Health of 10 tells a spared unit from a killed one at 0.
        e.Get<HealthComponent>().health = 10;
        return e;
    }
}
