/*
 * Plays whole stash levels on a headless host, from launch to result and on to the next scene.
 * GameRun.Start gives an engine and a host, Run advances frames until a limit or a condition, and
 * scripted pointer samples press the pop-up buttons as a finger would. The tests check the
 * outcome, the active scene, the error log and the number of handlers on GameEvents. That hub is
 * static, so every test clears it before launching and again at the end.
 */
using System.Globalization;
using Gatefall.Engine;
using Gatefall.Engine.Hosting;
using Gatefall.Engine.Input;
using Gatefall.Engine.UI;
using Gatefall.Game.Stash;

namespace Gatefall.Game.Tests.Stash;

[Collection("GameEvents")]
public sealed class StashLevelEndToEndTests
{
    /// <summary>
    /// A limit in frames: 60 per second for 180 seconds, 10,800 in all.
    /// </summary>
    private const int ThreeMinutes = 60 * 180;

    [Fact]
    public void The_autoplayer_wins_level_one_and_the_win_pop_up_leads_on_to_level_two()
    {
        GameEvents.Clear();
        var (engine, host) = GameRun.Start(new GameLaunchOptions { Scene = "Level_1", Autoplay = true }, seed: 5);
        host.Run(1);
        // The baseline for one freshly started level, taken after its first frame and before play
        // adds creatures with handlers of their own.
        var freshHandlers = GameEvents.HandlerCount;
        var level = engine.FindScript<LevelController>()!;
        Assert.Equal("LEVEL 1", level._levelPanels[0].Text);
        Assert.Equal("8", level._text!.Text);

        // The condition is checked as frames run and ends the wait at either result, so a loss is
        // reported at once instead of after the full limit.
        host.Run(ThreeMinutes, e => level._winMenu!.ActiveSelf || level._loseMenu!.ActiveSelf);

        Assert.True(level._winMenu!.ActiveSelf, $"Level 1 was not won within three minutes (lost: {level._loseMenu!.ActiveSelf}).");
        Assert.Equal(0, engine.Log.ErrorCount);
        Assert.Contains(engine.Log.Recent, e => e.Message == "start");

        // The decided level stays decided while what is left on the field plays out.
        host.Run(60 * 30);
        // Thirty more seconds pass with the rest of the field still fighting; a late loss must
        // neither open the other menu nor change the outcome.
        Assert.False(level._loseMenu.ActiveSelf);
        Assert.Equal("win", GameSummary.Collect(engine).Outcome);
        Assert.Empty(engine.FindScripts<Boss>());
        Assert.Equal(level._goldCount.ToString(CultureInfo.InvariantCulture), level._text.Text);

        // The button is found by the method it calls, not by its caption, and Single fails if
        // there is none or more than one.
        var next = level._winMenu.GetComponentsInChildren<Button>().Single(b => b.OnClick.Method == nameof(LevelController.LoadNextLevel));
        var at = engine.Ui.GetScreenRect(next)!.Value.Center;
        // A click needs a press and a release in separate frames at the same point. Both are set
        // for frames still to come, and the four frames run next cover them and the scene change.
        host.Pointer = new ScriptedPointer()
            .At(engine.Time.FrameCount + 1, new PointerSample(true, true, false, at))
            .At(engine.Time.FrameCount + 2, new PointerSample(false, false, true, at));
        host.Run(4);

        Assert.Equal("Level_2", engine.Scenes.Active?.Name);
        Assert.Equal("LEVEL 2", engine.FindScript<LevelController>()!._levelPanels[0].Text);
        Assert.Equal(0, engine.Log.ErrorCount);
        // Handlers left behind by level one would add to those of level two, so the count may
        // exceed a single fresh level's by one at most.
        Assert.InRange(GameEvents.HandlerCount, 1, freshHandlers + 1);
        GameEvents.Clear();
    }

    [Fact]
    public void A_level_that_goes_takes_its_own_handlers_and_leaves_the_others_on_the_hub()
    {
        GameEvents.Clear();
        var outside = 0;
        void Heard(bool won) => outside++;
        // Subscribed before the launch, so this handler is included in the fresh count and must
        // survive both scene changes.
        GameEvents.GameFinish += Heard;
        var (engine, host) = GameRun.Start(new GameLaunchOptions { Scene = "Level_1", Autoplay = true }, seed: 5);
        host.Run(1);
        var fresh = GameEvents.HandlerCount;
        host.Run(60 * 25);
        // Guards the test itself: unless creatures have added handlers by now, the return to the
        // fresh count below would prove nothing.
        Assert.True(GameEvents.HandlerCount > fresh, "no creature joined the hub in 25 seconds");

        engine.FindScript<LevelController>()!.RestartLevel();
        // Removes the pointer so that no input reaches the restarted level before its handlers are
        // counted.
        host.Pointer = null;
        host.Run(1);
        Assert.Equal(fresh, GameEvents.HandlerCount);

        engine.Scenes.Load(0);
        host.Run(2);
        Assert.Equal("Menu", engine.Scenes.Active?.Name);
        // The menu scene adds no handlers, so the one left is Heard. The raise that follows
        // confirms this by bringing outside to exactly 1.
        Assert.Equal(1, GameEvents.HandlerCount);
        GameEvents.CallGameFinish(true);
        Assert.Equal(1, outside);
        Assert.Equal(0, engine.Log.ErrorCount);
        GameEvents.Clear();
    }

    [Fact]
    public void Level_one_left_alone_is_lost_and_try_again_through_the_pointer_starts_it_afresh()
    {
        GameEvents.Clear();
        var (engine, host) = GameRun.Start(new GameLaunchOptions { Scene = "Level_1" }, seed: 3);
        host.Run(1);
        var level = engine.FindScript<LevelController>()!;

        // Nobody plays here, so the wait is twice as long, six minutes or 21,600 frames.
        host.Run(ThreeMinutes * 2, e => level._winMenu!.ActiveSelf || level._loseMenu!.ActiveSelf);

        Assert.True(level._loseMenu!.ActiveSelf, "Level 1 was not lost within six minutes of doing nothing.");
        Assert.False(level._winMenu!.ActiveSelf);
        Assert.Equal("lose", GameSummary.Collect(engine).Outcome);
        // Passes when the player's bosses are gone as well as when they are still there but marked
        // as dying.
        Assert.DoesNotContain(engine.FindScripts<OurBoss>(), b => !b._doesUnitDie);
        // Gold must have changed from its starting 8, so that the 8 seen after the restart shows a
        // real reset.
        Assert.NotEqual("8", level._text!.Text);

        Click(engine, host, level._loseMenu, nameof(LevelController.RestartLevel));

        var again = engine.FindScript<LevelController>()!;
        // A different controller instance proves that the scene was rebuilt and not just shown
        // again.
        Assert.NotSame(level, again);
        Assert.Equal("Level_1", engine.Scenes.Active?.Name);
        Assert.Equal("8", again._text!.Text);
        Assert.False(again._loseMenu!.ActiveSelf);
        Assert.Equal("none", GameSummary.Collect(engine).Outcome);
        Assert.Equal(0, engine.Log.ErrorCount);
        GameEvents.Clear();
    }

    [Fact]
    public void Next_level_after_the_last_level_goes_back_to_the_first()
    {
        GameEvents.Clear();
        var (engine, host) = GameRun.Start(new GameLaunchOptions { Scene = "Level_3" }, seed: 2);
        host.Run(1);
        // Ends the level with one blow of the largest int instead of playing it through; two
        // frames later the win menu is clicked.
        engine.FindScript<Boss>()!.GetDamage(int.MaxValue);
        host.Run(2);

        Click(engine, host, engine.FindScript<LevelController>()!._winMenu!, nameof(LevelController.LoadNextLevel));

        Assert.Equal("Level_1", engine.Scenes.Active?.Name);
        Assert.Equal(0, engine.Log.ErrorCount);
        GameEvents.Clear();
    }

    /// <summary>A press and a release on a pop-up's button, through the pointer as a finger would.</summary>
    private static void Click(EngineContext engine, HeadlessHost host, SceneObject menu, string method)
    {
        // Single insists on exactly one button for the method, so a menu that lacks it fails here
        // and not later as a click without effect.
        var button = menu.GetComponentsInChildren<Button>().Single(b => b.OnClick.Method == method);
        var at = engine.Ui.GetScreenRect(button)!.Value.Center;
        host.Pointer = new ScriptedPointer()
            .At(engine.Time.FrameCount + 1, new PointerSample(true, true, false, at))
            .At(engine.Time.FrameCount + 2, new PointerSample(false, false, true, at));
        host.Run(4);
    }

    [Theory]
    [InlineData("Level_2")]
    [InlineData("Level_3")]
    public void Every_stash_level_loads_and_plays_without_errors(string scene)
    {
        GameEvents.Clear();
        var (engine, host) = GameRun.Start(new GameLaunchOptions { Scene = scene, Autoplay = true }, seed: 9);
        host.Run(60 * 40);
        Assert.Equal(scene, engine.Scenes.Active?.Name);
        Assert.Equal(0, engine.Log.ErrorCount);
        // After 40 seconds each side must have a creature on the field that is not a boss. This
        // shows that the autoplayer placed figures and that enemies arrived, which an empty error
        // log alone would not.
        Assert.Contains(engine.FindScripts<FrandlyCreature>(), c => !c._isItBoss);
        Assert.Contains(engine.FindScripts<Enemy>(), c => !c._isItBoss);
        GameEvents.Clear();
    }
}
