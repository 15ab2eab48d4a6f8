using System.Globalization;
using Gatefall.Engine.Analytics;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Prefs;
using Gatefall.Game.Audio;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Economy;

/// <summary>
/// Ends the battle on the first fallen castle: stops the player's input and the towers, shows
/// the result, saves the next level and banks the purse on a win, reports the result and kills
/// the losing side's units. Every later outcome is discarded.
/// </summary>
public sealed class WinLoseSystem : IEcsRunSystem
{
    /// <summary>Long enough that no new gate figure is offered once the battle is decided.</summary>
    public const float StashRefillAfterEnd = 120f;

    private readonly Filter<WinLoseEvent> outcomes = null!;
    private readonly Filter<UIComponent> screens = null!;
    private readonly Filter<PlayerTag> players = null!;
    private readonly Filter<MoneyComponent> purses = null!;
    private readonly Filter<TowerComponent> towers = null!;
    private readonly Filter<UnitTag, HealthComponent> units = null!;
    private readonly Filter<DirectLevelComponent> chosen = null!;
    private readonly World world = null!;

    private bool isActed;

    public void Run()
    {
        foreach (var o in outcomes)
        {
            if (isActed)
            {
                outcomes.GetEntity(o).Destroy();
                continue;
            }

            foreach (var p in players)
            {
                players.GetEntity(p).Get<DenyPlayerInputState>();
                players.Get1(p).gateTimer = StashRefillAfterEnd;
            }

            foreach (var t in towers)
            {
                towers.GetEntity(t).Destroy();
            }

            isActed = true;

            var engine = world.Engine!;
            var prefs = engine.Prefs;
            var money = purses.Get1(0).money;
            ref var ui = ref screens.Get1(0);
            var win = outcomes.Get1(o).win;
            var level = prefs.GetInt(PrefKeys.Level);
            var levelText = level.ToString(CultureInfo.InvariantCulture);

            // Missing screens are drawn wrong, but never cost the player the saved win.
            ui.gameScreen?.SetActive(false);
            engine.Audio.PlayMusic(win ? GameMusic.Victory : GameMusic.Defeat);
            if (win)
            {
                // Level and coins are one save: a kill between them must never keep one without the other.
                using (prefs.Batch())
                {
                    SaveNextLevel(prefs, level);
                    prefs.Add(PrefKeys.Coins, money);
                }

                ReportFinished(engine.Analytics, completed: true, money, levelText);
                ui.winScreen?.SetActive(true);
                KillSide(enemy: true);
            }
            else
            {
                KillSide(enemy: false);
                ReportFinished(engine.Analytics, completed: false, money, levelText);
                ui.loseScreen?.SetActive(true);
            }

            outcomes.GetEntity(o).Destroy();
        }
    }

    /// <summary>The game-finished report: completed or not, the purse as the score, the level before any increment.</summary>
    internal static void ReportFinished(AnalyticsReporter analytics, bool completed, float score, string level) =>
        analytics.Report("game_finished", new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["result"] = completed ? "win" : "lose",
            ["completed"] = completed ? "true" : "false",
            ["score"] = score.ToString(CultureInfo.InvariantCulture),
            ["level"] = level,
        });

    /// <summary>
    /// The saved level after a win: one past the saved level; for a level chosen on the command
    /// line, one past that level, but never below what was saved (replaying an early level keeps
    /// the progress, winning a later one moves it on to the level after it).
    /// </summary>
    private void SaveNextLevel(PreferenceStore prefs, int saved)
    {
        if (chosen.Count > 0)
        {
            prefs.SetInt(PrefKeys.Level, Math.Max(saved, chosen.Get1(0).index + 1));
        }
        else
        {
            prefs.Add(PrefKeys.Level, 1);
        }
    }

    private void KillSide(bool enemy)
    {
        foreach (var u in units)
        {
            if (units.Get1(u).isEnemy == enemy)
            {
                units.Get2(u).health = 0;
            }
        }
    }
}
