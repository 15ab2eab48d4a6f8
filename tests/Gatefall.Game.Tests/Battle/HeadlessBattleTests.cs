/*
 * Plays whole battles without a window or input and checks how they end. GameRun or GatefallGame
 * builds the engine from launch options, the host runs frames until GameSummary reports an outcome
 * or the frame limit is reached, and the tests then read the summary and the saved preferences.
 * Fixed seeds keep the runs repeatable.
 */
using Gatefall.Engine;
using Gatefall.Engine.Hosting;
using Gatefall.Game.Economy;

namespace Gatefall.Game.Tests.Battle;

public sealed class HeadlessBattleTests
{
    [Fact]
    public void The_first_level_with_no_input_runs_to_a_decided_outcome_without_errors()
    {
        var (engine, host) = GameRun.Start(new GameLaunchOptions { Scene = "battle", Level = 1 }, seed: 7);
        var errors = new List<string>();
        engine.Log.Written += e =>
        {
            if (e.Level == LogLevel.Error)
            {
                errors.Add(e.Message);
            }
        };

        var frames = host.Run(60 * 60 * 5, e => GameSummary.Collect(e).Outcome != "none");
        var summary = GameSummary.Collect(engine);

        Assert.Empty(errors);
        Assert.NotEqual("none", summary.Outcome);
        // Fewer frames than the limit of 18,000 means that the outcome stopped the run, not the
        // limit.
        Assert.True(frames < 60 * 60 * 5);
        Assert.Equal("Battle", summary.Scene);
    }

    // The campaign's curve: the first level is won by the towers alone, every later one needs gates.
    [Theory]
    [InlineData(1, "win")]
    [InlineData(2, "lose")]
    [InlineData(5, "lose")]
    [InlineData(8, "lose")]
    public void Without_gates_only_the_first_level_is_won(int level, string outcome)
    {
        var engine = GatefallGame.Create(new EngineOptions { Seed = 5 }, new GameLaunchOptions { Scene = "battle", Level = level });
        new HeadlessHost(engine).Run(60 * 60 * 3, e => GameSummary.Collect(e).Outcome != "none");
        Assert.Equal(outcome, GameSummary.Collect(engine).Outcome);
    }

    [Theory]
    [InlineData(5, 5)] // level 1 won again: the progress stays where it was
    [InlineData(0, 1)] // level 1 won as the saved level: on to level 2, as from the menu
    public void A_won_battle_of_a_chosen_level_keeps_the_saved_progress_in_step(int saved, int expected)
    {
        var (engine, host) = GameRun.Start(new GameLaunchOptions { Scene = "battle", Level = 1 }, seed: 5);
        // The saved level counts from zero while the launch option counts from one: saved 0 means
        // level 1, and winning it saves 1. With 5 saved, a win on level 1 must not pull the
        // progress back.
        engine.Prefs.SetInt(PrefKeys.Level, saved);

        host.Run(60 * 60 * 3, e => GameSummary.Collect(e).Outcome != "none");

        Assert.Equal("win", GameSummary.Collect(engine).Outcome);
        Assert.Equal(expected, engine.Prefs.GetInt(PrefKeys.Level));
        Assert.True(engine.Prefs.GetInt(PrefKeys.Coins) > 0);
    }
}
