/*
 * Checks the hand that shows a new player how to drag a figure onto the lane: when it appears,
 * when it gives way and how it is switched off for good. Battle starts a headless level 1 on a
 * data folder that belongs to the test, so a second call within one test acts as the next run of
 * the same installation. Tests watch the guide through the predicate passed to Run, and play
 * through a ScriptedPointer.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Hosting;
using Gatefall.Engine.Input;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Gates;
using Gatefall.Game.Economy;

namespace Gatefall.Game.Tests.Gates;

public sealed class FirstGateGuideTests : IDisposable
{
    private readonly TempFolder folder = new("gatefall-guide");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_hand_shows_the_drag_until_the_first_gate_and_then_never_again()
    {
        var (engine, host) = Battle();
        var guide = engine.FindScript<FirstGateGuide>()!;
        var tips = new List<Vector2>();
        // The predicate also records the fingertip on each frame the hand is visible. It ends the
        // run when the hand has been seen and is gone again, or after 360 frames.
        host.Run(60 * 6, e =>
        {
            if (guide.Showing)
            {
                tips.Add(guide.Fingertip);
            }

            return tips.Count > 0 && !guide.Showing;
        });

        // One showing: from the offered figure to a spot on the lane where a drop is taken.
        Assert.True(tips.Count > 30, $"the hand showed for {tips.Count} frames");
        var figure = engine.FindScripts<FigureController>().First();
        var figureOnScreen = engine.Rendering.MainCamera!.WorldToScreenPoint(figure.Node.Position).Position;
        Assert.True(Vector2.Distance(tips[0], figureOnScreen) < 80f, $"the hand starts at {tips[0]}, the figure is at {figureOnScreen}");
        // The fingertip farthest from the start is taken as the drop point. Screen Y grows
        // downwards, so moving up the lane makes Y smaller.
        var end = tips.MaxBy(t => Vector2.Distance(t, tips[0]));
        Assert.True(tips[0].Y - end.Y > 150f, "the hand does not go up the lane");
        Assert.Equal(0, engine.Prefs.GetInt(PrefKeys.FirstGatePlaced));

        // Doing what it shows places a gate; the guide is done for good.
        host.Pointer = new ScriptedPointer().Drag(engine.Time.FrameCount + 1, tips[0], end, 12);
        host.Run(20);
        Assert.Equal(1, GateTally.Placed(engine));
        Assert.Equal(1, engine.Prefs.GetInt(PrefKeys.FirstGatePlaced));
        Assert.False(guide.Showing);
        host.Pointer = null;
        // Run returns the full 300 only if the predicate stayed false, so the hand did not come
        // back.
        Assert.Equal(60 * 5, host.Run(60 * 5, _ => guide.Showing));
        // Prefs must be written to the folder before the second engine starts, or it would not
        // read the key.
        engine.Prefs.Flush();

        // The next run reads it back: no hand.
        var (again, againHost) = Battle();
        Assert.Equal(1, again.Prefs.GetInt(PrefKeys.FirstGatePlaced));
        againHost.Run(60 * 5);
        Assert.False(again.FindScript<FirstGateGuide>()!.Showing);
        // Disabled means the guide has retired, and is not merely waiting for its moment.
        Assert.False(again.FindScript<FirstGateGuide>()!.Enabled);
    }

    [Fact]
    public void The_hand_steps_aside_while_the_player_holds_a_figure()
    {
        var (engine, host) = Battle();
        var guide = engine.FindScript<FirstGateGuide>()!;
        host.Run(60 * 4, _ => guide.Showing);
        Assert.True(guide.Showing);

        var figure = engine.FindScripts<FigureController>().First();
        var at = engine.Rendering.MainCamera!.WorldToScreenPoint(figure.Node.Position).Position;
        // The first sample presses on the figure; the second still holds it, 40 pixels higher,
        // with no release, so no gate is placed.
        host.Pointer = new ScriptedPointer()
            .At(engine.Time.FrameCount + 1, new PointerSample(true, true, false, at))
            .At(engine.Time.FrameCount + 2, new PointerSample(false, true, false, at + new Vector2(0, -40)));
        host.Run(30);
        Assert.False(guide.Showing);
        Assert.Equal(0, engine.Prefs.GetInt(PrefKeys.FirstGatePlaced));
    }

    [Fact]
    public void A_game_that_plays_itself_gets_no_hand_and_leaves_the_key_alone()
    {
        var (engine, host) = Battle(autoplay: true);
        host.Pointer = GatefallGame.CreatePointerScript(engine);
        var shown = false;
        // Returning the accumulated flag stops the run at the first showing, and the null check
        // allows for a battle that has no guide at all.
        host.Run(60 * 20, _ => shown |= engine.FindScript<FirstGateGuide>()?.Showing == true);

        Assert.False(shown);
        Assert.True(GateTally.Placed(engine) > 0);
        // GetInt would give 0 for a missing key as well as for a stored 0, so HasKey is needed to
        // show that nothing was written.
        Assert.False(engine.Prefs.HasKey(PrefKeys.FirstGatePlaced));
    }

    private (EngineContext Engine, HeadlessHost Host) Battle(bool autoplay = false)
    {
        var engine = GatefallGame.Create(new EngineOptions { Seed = 7, DataDirectory = folder }, new GameLaunchOptions { Scene = "battle", Level = 1, Autoplay = autoplay });
        var host = new HeadlessHost(engine);
        host.Run(1);
        return (engine, host);
    }
}
