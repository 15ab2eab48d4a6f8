/*
 * Checks pausing in a battle and in a stash level: through HostPause, through WayBack, and through
 * the overlay's own buttons. The tests run a headless host and compare text snapshots of the game,
 * made by Json for a battle and by Field for a stash level. Click plays a press and release on a
 * control found by Control, so the buttons are tried through real pointer input. The battles share
 * one seed, which makes two runs comparable.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Hosting;
using Gatefall.Engine.Input;
using Gatefall.Engine.UI;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Stash;

namespace Gatefall.Game.Tests.Battle;

/// <summary>
/// GameEvents is static state, so the classes in this collection must not run side by side.
/// </summary>
[Collection("GameEvents")]
public sealed class BattlePauseTests
{
    [Fact]
    public void A_pause_in_the_middle_changes_nothing_of_how_the_battle_goes()
    {
        var (straight, straightHost) = Battle();
        straightHost.Run(600);

        var (paused, host) = Battle();
        host.Run(300);
        paused.HostPause!();
        var pause = paused.FindScript<BattlePause>()!;
        Assert.True(pause.IsPaused);
        var frozen = Json(paused);
        // 240 host frames pass while paused and must leave no trace. Both battles then have 300 +
        // 300 = 600 frames of play, which is why their snapshots and game clocks have to agree.
        host.Run(240);
        Assert.Equal(frozen, Json(paused));
        paused.WayBack!();
        Assert.False(paused.Paused);
        host.Run(300);

        Assert.Equal(Json(straight), Json(paused));
        Assert.Equal(straight.Time.Time, paused.Time.Time, 6);
    }

    [Fact]
    public void The_pause_button_opens_the_overlay_whose_controls_resume_switch_sound_and_leave()
    {
        var (engine, host) = Battle();
        host.Run(120);
        var pause = engine.FindScript<BattlePause>()!;
        Assert.False(pause.overlay!.ActiveSelf);

        // The button is picked by the method it calls, so the test does not depend on its caption
        // or place.
        Click(engine, host, Control<Button>(engine, b => b.OnClick.Target is BattlePause && b.OnClick.Method == nameof(BattlePause.Pause)));
        Assert.True(engine.Paused);
        Assert.True(pause.overlay.ActiveSelf);
        Assert.True(pause.soundToggle!.IsOn);

        Click(engine, host, pause.soundToggle);
        Click(engine, host, pause.musicToggle!);
        Assert.False(engine.Audio.SoundOn);
        Assert.False(engine.Audio.MusicOn);
        // The two toggles must work while the game stands still and must not resume it.
        Assert.True(engine.Paused);

        Click(engine, host, Control<Button>(engine, b => b.OnClick.Target is BattlePause && b.OnClick.Method == nameof(BattlePause.Resume)));
        Assert.False(engine.Paused);
        Assert.False(pause.overlay.ActiveSelf);

        // Escape pauses and resumes; Menu leaves, and the menu runs.
        engine.WayBack!();
        Assert.True(engine.Paused);
        engine.WayBack!();
        Assert.False(engine.Paused);
        // Pauses a third time, because the menu button can be clicked only while the overlay is
        // shown.
        engine.WayBack!();
        Click(engine, host, Control<Button>(engine, b => b.OnClick.Target is BattlePause && b.OnClick.Method == nameof(BattlePause.LoadMenu)));
        host.Run(2);
        Assert.Equal("Menu", engine.Scenes.Active!.Name);
        Assert.False(engine.Paused);
        Assert.Null(engine.HostPause);
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    [Fact]
    public void A_decided_battle_is_not_paused_and_escape_goes_back_to_the_menu()
    {
        var (engine, host) = Battle();
        host.Run(60);
        var pause = engine.FindScript<BattlePause>()!;
        // A visible result object is what marks the battle as decided. From then on HostPause does
        // nothing and WayBack leaves at once.
        pause.results[0].SetActive(true);

        engine.HostPause!();
        Assert.False(engine.Paused);
        engine.WayBack!();
        host.Run(2);
        Assert.Equal("Menu", engine.Scenes.Active!.Name);
    }

    [Fact]
    public void A_stash_level_pauses_on_escape_too_and_stands_still_until_escape_again()
    {
        // Cleared before and after, so handlers from another test do not reach this level and its
        // own do not outlive it.
        GameEvents.Clear();
        var engine = GatefallGame.Create(new EngineOptions { Seed = 5 }, new GameLaunchOptions { Scene = "Level_1", Autoplay = true });
        var host = new HeadlessHost(engine) { Pointer = GatefallGame.CreatePointerScript(engine) };
        host.Run(400);
        string Field() => string.Join(";", engine.FindScripts<Creature>().Select(c => c.Node.Position)) + engine.FindScript<LevelController>()!._goldCount;

        engine.WayBack!();
        Assert.True(engine.Paused);
        var frozen = Field();
        host.Run(120);
        Assert.Equal(frozen, Field());
        engine.WayBack!();
        Assert.False(engine.Paused);
        host.Run(60);
        // The field has to move again after resuming; otherwise the frozen check above would also
        // pass for a level that never moves.
        Assert.NotEqual(frozen, Field());
        Assert.Equal(0, engine.Log.ErrorCount);
        GameEvents.Clear();
    }

    private static (EngineContext Engine, HeadlessHost Host) Battle()
    {
        var engine = GatefallGame.Create(new EngineOptions { Seed = 3 }, new GameLaunchOptions { Scene = "battle", Level = 2 });
        var host = new HeadlessHost(engine);
        host.Run(1);
        return (engine, host);
    }

    /// <summary>
    /// Joins the summary numbers with the positions of gates and units, so even a small shift in
    /// movement shows up as a different string.
    /// </summary>
    private static string Json(EngineContext engine)
    {
        var s = GameSummary.Collect(engine);
        return $"{s.Entities} {s.Coins} {s.PlayerBase} {s.EnemyBase} {s.FriendlyUnits} {s.EnemyUnits} {s.Outcome} "
            + string.Join(";", engine.FindScripts<GateController>().Select(g => g.Node.Position))
            + string.Join(";", engine.FindObject("Units")!.Node.Children.Select(c => c.Position));
    }

    /// <summary>
    /// Single throws when no control or more than one matches, so an ambiguous choice fails here
    /// and not later in a misplaced click.
    /// </summary>
    private static T Control<T>(EngineContext engine, Func<T, bool> which)
        where T : UiElement =>
        engine.RootObjects().SelectMany(o => o.GetComponentsInChildren<T>(includeInactive: true)).Single(which);

    private static void Click(EngineContext engine, HeadlessHost host, UiElement control)
    {
        // The rectangle is read anew for each click and must exist, so the control has to be laid
        // out on screen.
        var at = engine.Ui.GetScreenRect(control)!.Value.Center;
        host.Pointer = new ScriptedPointer()
            .At(engine.Time.FrameCount + 1, new PointerSample(true, true, false, at))
            .At(engine.Time.FrameCount + 2, new PointerSample(false, false, true, at));
        // Three frames cover the press on the next frame, the release on the one after, and one
        // more for the result. The script is then dropped so it cannot act on later frames.
        host.Run(3);
        host.Pointer = null;
    }
}
