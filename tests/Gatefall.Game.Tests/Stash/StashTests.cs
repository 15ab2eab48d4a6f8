/*
 * Checks how the stash moves figures between platforms and queue, where a battle figure spawns,
 * and how a figure's pose, material and zone follow the position type it is given. Three tests
 * take their figures from a LevelFixture, and the multiplier test assembles its object by hand on
 * a StashFixture. They read and write the figures' fields directly, then call the methods a figure
 * offers and compare the state left behind. Where a test ticks the game, it does so before it acts
 * on a figure.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Game.Stash;

namespace Gatefall.Game.Tests.Stash;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters here
/// because stash battles share a process-wide event hub.
/// </summary>
[Collection("GameEvents")]
public sealed class StashTests
{
    [Fact]
    public void A_used_figure_waits_behind_the_queue_while_the_front_of_the_queue_takes_its_platform()
    {
        using var level = new LevelFixture(100, 1, 1);
        var c = level.AddQueued("C", 1);
        var d = level.AddQueued("D", 1);
        level.Game.Tick();
        var a = level.Figures[0];
        var b = level.Figures[1];
        Assert.Same(a, level.Stash._platforms[0]._currentFigure);
        Assert.Equal(new Vector3(0, 0.5f, -6), a.Node.Position);

        a.SetUnitOnTheBattleGround();
        a.InitiateSpawnBattleFigure();

        // Until now a and b were active while c and d waited. Using a takes c from the head of the
        // queue and puts a at its tail, so c gets platform 0 and goes last in the active list.
        Assert.Equal([b, c], level.Stash._stashOfFiguresActive);
        Assert.Equal([d, a], level.Stash._stashOfFiguresInactive);
        Assert.Same(c, level.Stash._platforms[0]._currentFigure);
        Assert.True(c.SceneObject.ActiveSelf);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Same(level.StartStash, a.Node.Parent);

        // The second use shows that the queue is a cycle: d moves up, c joins behind a, and a is
        // at the front again.
        c.SetUnitOnTheBattleGround();
        c.InitiateSpawnBattleFigure();
        Assert.Same(d, level.Stash._platforms[0]._currentFigure);
        Assert.Equal([a, c], level.Stash._stashOfFiguresInactive);
    }

    [Fact]
    public void The_battle_figure_appears_where_the_figure_was_and_marches_on_the_enemy_boss()
    {
        using var level = new LevelFixture(100, 1);
        var template = new SceneObject("Fighter") { Tag = StashNames.UnitTag };
        template.AddComponent<FrandlyCreature>();
        var boss = level.Game.Create("Boss", new Vector3(0, 0, 12)).Node;
        var figure = level.Figures[0];
        figure._spawnFigure = template;
        figure._bossTransform = boss;
        level.Game.Tick();

        // The figure is moved after the frame, so a fighter spawned at the figure's earlier
        // position would fail the check below.
        figure.Node.Position = new Vector3(1, 0, 2);
        figure.InitiateSpawnBattleFigure();

        var fighter = level.Engine.FindScripts<FrandlyCreature>().Single();
        Assert.Equal(new Vector3(1, 0, 2), fighter.Node.Position);
        Assert.Same(boss, fighter._bossPosition);
    }

    [Fact]
    public void Poses_follow_the_listed_position_types_and_ignore_any_other()
    {
        using var level = new LevelFixture(1, 1);
        var figure = level.Figures[0];
        figure._sellectedStashPosition = new Vector3(0, 2, 0);
        figure._sellectedStashScale = new Vector3(1.5f, 1.5f, 1.5f);
        figure.SetTransformParams(StashNames.SellectedStash);
        Assert.Equal(new Vector3(0, 2, 0), figure.Node.LocalPosition);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), figure.Node.LocalScale);

        // An unlisted type has to leave the pose set above untouched, and the renderer's material
        // still null.
        figure.SetTransformParams("Elsewhere");
        figure.Selected("Elsewhere");
        Assert.Equal(new Vector3(0, 2, 0), figure.Node.LocalPosition);
        Assert.Null(figure._skinnedMeshRenderer!.Material);
    }

    [Fact]
    public void The_multiplier_figure_shows_its_zone_with_the_same_look_inside_and_outside_a_spawn_zone()
    {
        using var game = new StashFixture();
        var obj = game.Create("X2", default, StashNames.FigureFromStashTag);
        var x2 = obj.AddComponent<x2MultiplierStash>();
        var body = obj.AddComponent<Gatefall.Engine.Rendering.MeshRenderer>();
        x2._materialsOfFigure = [body];
        // Three separate materials, because Assert.Same compares references and would reveal a
        // mix-up.
        x2._selectedMaterialOnTheStash = StashFixture.Mat("stash");
        x2._selectedMaterialOnTheCorrectPosition = StashFixture.Mat("correct");
        x2._selectedMaterialOnTheIncorrectPosition = StashFixture.Mat("incorrect");
        x2._nuggetsGold = obj.AddChild("Nuggets");
        x2._selectedZone = obj.AddChild("Zone");
        x2._colloderGlow = x2._selectedZone.AddComponent<GlowCollider>();

        // Red and green must both give the correct-position material; the incorrect one is set so
        // that choosing it would be noticed.
        x2.Selected(StashNames.BattleGroundRed);
        Assert.Same(x2._selectedMaterialOnTheCorrectPosition, body.Material);
        Assert.True(x2._selectedZone.ActiveSelf);
        Assert.False(x2._nuggetsGold.ActiveSelf);
        x2.Selected(StashNames.BattleGroundGreen);
        Assert.Same(x2._selectedMaterialOnTheCorrectPosition, body.Material);

        x2.Selected(StashNames.Stash);
        Assert.False(x2._selectedZone.ActiveSelf);
        Assert.True(x2._nuggetsGold.ActiveSelf);
        Assert.Same(x2._selectedMaterialOnTheStash, body.Material);
    }
}
