/*
 * Plays the game headlessly through a scripted pointer and checks what a player would see and what
 * reaches the saves. Start launches a game with a fixed seed on the test's data folder, and
 * LoopPlayer supplies the pointer: shop purchases first, then play, then the result screen's way
 * back to the menu. Launching a second game on the same folder shows that levels, coins and boosts
 * travel through the saved files and not through memory. The autoplay test goes through GameRun
 * directly and compares the analytics events with the saved totals.
 */
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Hosting;
using Gatefall.Engine.Input;
using Gatefall.Engine.UI;
using Gatefall.Game.Autoplay;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Content.Menu;
using Gatefall.Game.Economy;

namespace Gatefall.Game.Tests.Economy;

/// <summary>The real content through the real pointer path: menu, battle, result screen, menu again, and a new game on the same saves.</summary>
public sealed class MenuLoopEndToEndTests : IDisposable
{
    /// <summary>
    /// Upper limit of 14,400 frames for one wait. The waits take a condition as well, and an
    /// assertion follows them, so a wait that runs out shows up as a wrong scene or outcome.
    /// </summary>
    private const int BattleFrames = 60 * 60 * 4;
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so games share this folder only
    /// within one test.
    /// </summary>
    private readonly TempFolder dataDir = new("gatefall-loop");

    [Fact]
    public void A_won_battle_from_the_menu_is_saved_shown_in_the_menu_and_read_again_by_a_new_game()
    {
        var engine = Start(out var host);
        Assert.Equal("Menu", engine.Scenes.Active!.Name);
        Assert.Equal((0, 0), (GameSummary.Collect(engine).Level, GameSummary.Collect(engine).Coins));

        host.Run(BattleFrames, e => e.Scenes.Active?.Name == "Battle");
        Assert.Equal("Battle", engine.Scenes.Active!.Name);
        // A loss also ends the wait, so a lost battle fails at the outcome assertion straight away
        // instead of using up the frame limit.
        host.Run(BattleFrames, e => e.FindScript<ECSGameController>()?.Census?.Outcome is "win" or "lose");
        var outcome = engine.FindScript<ECSGameController>()!.Census!.Outcome;
        Assert.Equal("win", outcome);
        var saved = (Level: engine.Prefs.GetInt(PrefKeys.Level), Coins: engine.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(1, saved.Level);
        Assert.True(saved.Coins > 0);

        host.Run(600, e => e.Scenes.Active?.Name == "Menu");
        Assert.Equal("Menu", engine.Scenes.Active!.Name);
        host.Run(2);
        // Inactive objects count too, so a level that was merely hidden on the way back to the
        // menu would fail here.
        Assert.Empty(engine.FindScripts<LevelTag>(includeInactive: true));
        // The label is one ahead of the stored number: one win stores level 1 and the menu reads
        // LEVEL 2.
        Assert.Equal("LEVEL 2", engine.FindObject("LevelLabel")!.GetComponent<Label>()!.Text);
        Assert.Equal(saved.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture), engine.FindObject("CoinTotal")!.GetComponent<Label>()!.Text);
        Assert.Equal(0, engine.Log.ErrorCount);

        // The first engine's memory is out of reach for this game, so equal values must have come
        // from the folder.
        var again = Start(out _);
        Assert.Equal((saved.Level, saved.Coins), (again.Prefs.GetInt(PrefKeys.Level), again.Prefs.GetInt(PrefKeys.Coins)));
        Assert.Equal("LEVEL 2", again.FindObject("LevelLabel")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Coins_spent_in_the_shop_through_the_pointer_are_applied_by_the_next_battle()
    {
        var first = Start(out var host, new LoopPlayer());
        host.Run(BattleFrames, e => e.Scenes.Active?.Name == "Battle");
        // Cooldowns and castle value of a battle without boosts, kept as the baseline for the
        // second game.
        var authored = Towers(first);
        var castle = first.FindScript<ECSGameController>()!.Census!.PlayerBase;

        // A new game on the same saves, now with coins to spend.
        first.Prefs.SetInt(PrefKeys.Coins, 120);
        // The order of purchases matters: two spawn levels and one health level use up the coins,
        // so that the speed purchase comes last and is refused.
        var engine = Start(out host, new LoopPlayer(nameof(ShopController.BuySpawnRate), nameof(ShopController.BuySpawnRate), nameof(ShopController.BuyHealth), nameof(ShopController.BuySpeed)));
        host.Run(BattleFrames, e => e.Scenes.Active?.Name == "Battle");

        var price = MenuScene.SpawnRateCost[0] + MenuScene.SpawnRateCost[1] + MenuScene.HealthCost[0];
        // Guards the expected speed level of 0 below. If the prices change so that the remainder
        // covers speed, this fails with its reason instead of a puzzling tuple mismatch.
        Assert.True(120 - price < MenuScene.SpeedCost[0], "the test wants the last purchase refused");
        Assert.Equal((2, 1, 0, 120 - price), (engine.Prefs.GetInt(PrefKeys.SpawnBoost), engine.Prefs.GetInt(PrefKeys.HealthBoost), engine.Prefs.GetInt(PrefKeys.SpeedBoost), engine.Prefs.GetInt(PrefKeys.Coins)));
        host.Run(2);
        Assert.Equal(castle + 10, engine.FindScript<ECSGameController>()!.Census!.PlayerBase);
        var upgraded = Towers(engine);
        // Towers are paired by position, which relies on both games listing them in the same
        // order. Two spawn levels take 0.2 off the cooldown of the player's towers, while enemy
        // towers keep theirs.
        Assert.All(upgraded.Zip(authored), t => Assert.Equal(t.Second.Enemy ? t.Second.Cooldown : t.Second.Cooldown + (2 * -0.1f), t.First.Cooldown, 4));
    }

    [Fact]
    public void The_autoplayer_plays_battle_after_battle_from_the_menu_and_the_saves_add_up()
    {
        var (engine, host) = GameRun.Start(new GameLaunchOptions { Autoplay = true }, seed: 9, dataDirectory: dataDir);

        // Waiting for the menu as well as the third result matters, because the sums below include
        // what the menu reports when it opens.
        host.Run(BattleFrames * 3, e => e.Analytics.Events.Count(r => r.Name == "game_finished") >= 3 && e.Scenes.Active?.Name == "Menu");

        var finished = engine.Analytics.Events.Where(r => r.Name == "game_finished").ToList();
        Assert.True(finished.Count >= 3, $"{finished.Count} battles finished");
        var wins = finished.Where(r => r.Fields["completed"] == "true").ToList();
        // A win raises the level by one and a loss leaves it, so the saved level equals the number
        // of wins.
        Assert.Equal(wins.Count, engine.Prefs.GetInt(PrefKeys.Level));
        Assert.Equal(wins.Sum(r => int.Parse(r.Fields["score"], System.Globalization.CultureInfo.InvariantCulture)), engine.Prefs.GetInt(PrefKeys.Coins));
        // The menu reports game_started when it opens, so three finished battles go with four
        // starts: the first menu and one after each battle.
        Assert.Equal(finished.Count + 1, engine.Analytics.Events.Count(r => r.Name == "game_started"));
        Assert.Equal(engine.Prefs.GetInt(PrefKeys.Level), GameSummary.Collect(engine).Level);
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    public void Dispose() => dataDir.Dispose();

    private static List<(bool Enemy, float Cooldown)> Towers(EngineContext engine)
    {
        var towers = engine.FindScript<ECSGameController>()!.World!.GetFilter<Filter<TowerComponent>>();
        var list = new List<(bool, float)>();
        for (var i = 0; i < towers.Count; i++)
        {
            list.Add((towers.Get1(i).isEnemy, towers.Get1(i).cooldown));
        }

        return list;
    }

    private EngineContext Start(out HeadlessHost host, IPointerScript? player = null)
    {
        var run = GameRun.Start(new GameLaunchOptions(), seed: 5, dataDirectory: dataDir, pointer: player ?? new LoopPlayer());
        host = run.Host;
        // Lets the menu scene load, so callers can inspect it as soon as this returns.
        host.Run(2);
        return run.Engine;
    }

    /// <summary>
    /// In the menu it presses the given shop buttons one by one, then play; in the battle it
    /// presses a result screen's menu control; the battle plays itself.
    /// </summary>
    private sealed class LoopPlayer(params string[] purchases) : IPointerScript
    {
        private readonly Queue<ControlPress> shop = new(purchases.Select(p => new ControlPress(p, 3)));
        private readonly MenuAutoplay menu = new();
        private readonly ControlPress back = new(nameof(ECSGameController.LoadMenu), 30);

        public PointerSample Next(EngineContext engine, long frame)
        {
            if (engine.Scenes.Active?.Name == "Menu")
            {
                // The purchase is only peeked at, because one press may need several calls. It
                // leaves the queue once its press has been counted, and the loop then tries the
                // next one in the same call.
                while (shop.TryPeek(out var buy))
                {
                    if (buy.Presses > 0)
                    {
                        shop.Dequeue();
                        continue;
                    }

                    // While the button can't be pressed yet the pointer rests, which keeps later
                    // purchases and the play button waiting their turn.
                    return buy.TryNext(engine, out var press) ? press : PointerSample.Idle(default);
                }

                return menu.Next(engine, frame);
            }

            return back.TryNext(engine, out var sample) ? sample : PointerSample.Idle(default);
        }
    }
}
