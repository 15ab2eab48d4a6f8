/*
 * Runs the whole battle scene through GatefallGame.Create and checks the life of its driver,
 * ECSGameController. The cases cover the start from a chosen level, tearing the systems down,
 * leaving for the menu, and a system that throws. Battle creates the engine and ticks it twice,
 * after which the driver, its world and its census can be read. Error counts in the engine log
 * show whether a teardown went through quietly.
 */
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Tests.Battle;

public sealed class BattleDriverTests
{
    private static (EngineContext Engine, ECSGameController Driver) Battle(int level = 1, bool debug = false)
    {
        var engine = GatefallGame.Create(new EngineOptions { Seed = 3 }, new GameLaunchOptions { Scene = "battle", Level = level, Debug = debug });
        engine.Tick(1f / 60f, default);
        engine.Tick(1f / 60f, default);
        return (engine, engine.FindScript<ECSGameController>()!);
    }

    [Fact]
    public void A_direct_start_brings_the_chosen_level_object_into_the_battle_and_the_level_set_up_sees_it()
    {
        var (engine, driver) = Battle(level: 3);
        var level = Assert.Single(engine.FindScripts<LevelTag>()).SceneObject;
        // The level object is made outside the battle scene and has to outlive the change into it,
        // otherwise the level set-up would find no LevelTag.
        Assert.True(level.SurvivesSceneChange);
        Assert.StartsWith("Level 3:", level.Name, StringComparison.Ordinal);

        var world = driver.World!;
        var towers = world.GetFilter<Filter<TowerComponent>>();
        Assert.Equal(4, towers.Count);
        for (var i = 0; i < towers.Count; i++)
        {
            ref var t = ref towers.Get1(i);
            // Enemy and friendly towers take different cooldowns from the level, so this also
            // shows that the sides are not mixed up.
            Assert.Equal(t.isEnemy ? 2.8f : 2.3f, t.cooldown);
            Assert.Equal(2, t.unitsCount);
        }

        Assert.Equal(9, driver.Census!.EnemyBase);
        Assert.Equal(10, driver.Census.PlayerBase);
        Assert.Equal("none", GameSummary.Collect(engine).Outcome);
        Assert.Equal(world.EntityCount, engine.Shared.Find<BattleCounts>()!.Entities);

        // The label names the level being fought, not the saved one, and only for this battle.
        var game = world.GetFilter<Filter<GameComponent>>();
        Assert.Equal("LEVEL 3", game.Get1(0).levelText!.Text);
        // The direct choice is used up by this battle; if it stayed in Shared, a later battle
        // would start from it again.
        Assert.Null(engine.Shared.Find<DirectLevel>());
    }

    [Fact]
    public void Debug_mode_starts_from_the_creative_set_and_an_unknown_level_is_refused()
    {
        var (engine, _) = Battle(level: 2, debug: true);
        Assert.StartsWith("Creative 2:", Assert.Single(engine.FindScripts<LevelTag>()).SceneObject.Name, StringComparison.Ordinal);

        // The unknown level is refused inside Create, before any tick, so no half-built battle is
        // left running.
        var error = Assert.Throws<ContentException>(() => GatefallGame.Create(new EngineOptions(), new GameLaunchOptions { Scene = "battle", Level = 99 }));
        Assert.Contains("level 99", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Destroying_the_systems_twice_stops_the_passes_and_leaves_nothing_to_tear_down()
    {
        var (engine, driver) = Battle();
        // Kept in a local, because driver.World is null once the systems are destroyed and the
        // world's own state could not be checked.
        var world = driver.World!;
        driver.DestroySystems();
        driver.DestroySystems();

        Assert.True(driver.IsSystemsDestroyed);
        Assert.Null(driver.World);
        Assert.False(world.IsAlive);
        // Enough frames for towers to spawn if a pass were still running; the empty Units node
        // shows that none is.
        engine.Frames(120);

        Assert.Empty(engine.FindObject("Units")!.Node.Children);
        driver.SceneObject.Destroy();
        engine.Tick(1f / 60f, default);
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    [Fact]
    public void Leaving_for_the_menu_tears_the_battle_down_and_the_menu_removes_the_level_object()
    {
        var (engine, driver) = Battle();
        var world = driver.World!;
        Assert.NotNull(engine.WayBack);
        driver.LoadMenu();
        engine.Tick(1f / 60f, default);

        Assert.False(driver.Exists);
        Assert.False(world.IsAlive);
        Assert.Equal("Menu", engine.Scenes.Active!.Name);
        Assert.Null(engine.WayBack);
        // Inactive objects are searched as well, so a level object that was only switched off
        // would still fail the test.
        Assert.Empty(engine.FindScripts<LevelTag>(includeInactive: true));
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    [Fact]
    public void A_failing_system_ends_only_that_pass()
    {
        var (engine, driver) = Battle();
        var games = driver.World!.GetFilter<Filter<GameComponent>>();
        // With no friendly unit to pick from, TowerSystem throws when it comes to spawn one.
        games.Get1(0).friendlyUnits = [];

        engine.Frames(90);

        Assert.True(engine.Log.ErrorCount >= 1);
        // ErrorCount may grow with repeated failures, but Recent must hold a single error entry,
        // and it names the system.
        var failure = Assert.Single(engine.Log.Recent, e => e.Level == LogLevel.Error);
        Assert.StartsWith("TowerSystem failed and ended this pass: ", failure.Message, StringComparison.Ordinal);
        Assert.True(driver.World!.IsAlive);
        // Enemy units are still made and counted, so the passes after the failed one do run.
        Assert.True(driver.Census!.EnemyUnits > 0);
    }
}
