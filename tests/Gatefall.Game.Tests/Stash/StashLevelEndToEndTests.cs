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
    private const int ThreeMinutes = 60 * 180;

    [Fact]
    public void The_autoplayer_wins_level_one_and_the_win_pop_up_leads_on_to_level_two()
    {
        GameEvents.Clear();
        var engine = GatefallGame.Create(new EngineOptions { Seed = 5 }, new GameLaunchOptions { Scene = "Level_1", Autoplay = true });
        var host = new HeadlessHost(engine) { Pointer = GatefallGame.CreatePointerScript(engine) };
        host.Run(1);
        var freshHandlers = GameEvents.HandlerCount;
        var level = engine.FindScript<LevelController>()!;
        Assert.Equal("LEVEL 1", level._levelPanels[0].Text);
        Assert.Equal("8", level._text!.Text);

        host.Run(ThreeMinutes, e => level._winMenu!.ActiveSelf || level._loseMenu!.ActiveSelf);

        Assert.True(level._winMenu!.ActiveSelf, $"Level 1 was not won within three minutes (lost: {level._loseMenu!.ActiveSelf}).");
        Assert.Equal(0, engine.Log.ErrorCount);
        Assert.Contains(engine.Log.Recent, e => e.Message == "start");

        // The decided level stays decided while what is left on the field plays out.
        host.Run(60 * 30);
        Assert.False(level._loseMenu.ActiveSelf);
        Assert.Empty(engine.FindScripts<Boss>());
        Assert.Equal(level._goldCount.ToString(CultureInfo.InvariantCulture), level._text.Text);

        var next = level._winMenu.GetComponentsInChildren<Button>().Single(b => b.OnClick.Method == nameof(LevelController.LoadNextLevel));
        var at = engine.Ui.GetScreenRect(next)!.Value.Center;
        host.Pointer = new ScriptedPointer()
            .At(engine.Time.FrameCount + 1, new PointerSample(true, true, false, at))
            .At(engine.Time.FrameCount + 2, new PointerSample(false, false, true, at));
        host.Run(4);

        Assert.Equal("Level_2", engine.Scenes.Active?.Name);
        Assert.Equal("LEVEL 2", engine.FindScript<LevelController>()!._levelPanels[0].Text);
        Assert.Equal(0, engine.Log.ErrorCount);
        Assert.InRange(GameEvents.HandlerCount, 1, freshHandlers + 1);
        GameEvents.Clear();
    }

    [Theory]
    [InlineData("Level_2")]
    [InlineData("Level_3")]
    public void Every_stash_level_loads_and_plays_without_errors(string scene)
    {
        GameEvents.Clear();
        var engine = GatefallGame.Create(new EngineOptions { Seed = 9 }, new GameLaunchOptions { Scene = scene, Autoplay = true });
        var host = new HeadlessHost(engine) { Pointer = GatefallGame.CreatePointerScript(engine) };
        host.Run(60 * 40);
        Assert.Equal(scene, engine.Scenes.Active?.Name);
        Assert.Equal(0, engine.Log.ErrorCount);
        Assert.Contains(engine.FindScripts<FrandlyCreature>(), c => !c._isItBoss);
        Assert.Contains(engine.FindScripts<Enemy>(), c => !c._isItBoss);
        GameEvents.Clear();
    }
}
