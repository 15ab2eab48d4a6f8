/*
 * Checks the real level catalog and battle scene, not hand-made fixtures. The first test only
 * inspects the loaded level templates. The others start a battle through the Battle helper, which
 * stores the theme before running frames, and then compare transforms or materials on the live
 * objects. Editing the levels or renaming scene objects can therefore break these tests without
 * any change in code.
 */
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Rendering;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Content.Battle;
using Gatefall.Game.Economy;

namespace Gatefall.Game.Tests.Economy;

/// <summary>The moving scenery and the bright look on the real level templates and battle scene.</summary>
public sealed class LevelContentTests
{
    [Fact]
    public void Several_levels_have_moving_and_turning_pieces_in_both_loop_styles()
    {
        var catalog = LevelCatalog.Load(LevelFile.DefaultPath);
        var movers = catalog.Levels.SelectMany(l => l.GetComponentsInChildren<ObstacleMover>()).ToList();
        var rotators = catalog.Levels.SelectMany(l => l.GetComponentsInChildren<ObstacleRotator>()).ToList();

        Assert.True(catalog.Levels.Count(l => l.GetComponentsInChildren<ObstacleMover>().Count + l.GetComponentsInChildren<ObstacleRotator>().Count > 0) >= 4);
        // Distinct values sort false before true, so equality means both styles occur, and a
        // catalog with no movers fails as well.
        Assert.Equal([false, true], movers.Select(m => m.isYoyo).Distinct().Order());
        Assert.Equal([false, true], rotators.Select(r => r.isYoyo).Distinct().Order());

        // The bright theme re-skins the level's direct children that carry a mesh: moving pieces keep their colours.
        Assert.All(catalog.Levels.SelectMany(l => l.Node.Children), c =>
        {
            if (c.SceneObject.GetComponentsInChildren<ObstacleMover>().Count + c.SceneObject.GetComponentsInChildren<ObstacleRotator>().Count > 0)
            {
                Assert.Null(c.SceneObject.GetComponent<MeshRenderer>());
            }
        });
    }

    [Fact]
    public void In_a_battle_the_windmill_turns_and_the_cloud_shadows_drift()
    {
        var engine = Battle(theme: 0);
        var sails = engine.FindObject("Sails")!.Node;
        var cloud = engine.FindObject("CloudShadow0")!.Node;
        // Both are value types, so these keep the state before the frames run.
        var (turn, drift) = (sails.LocalRotation, cloud.LocalPosition);

        engine.Frames(90);

        Assert.NotEqual(turn, sails.LocalRotation);
        Assert.True(cloud.LocalPosition.X > drift.X);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void The_bright_theme_reskins_castles_grounds_and_scenery_when_chosen(int theme, bool bright)
    {
        var engine = Battle(theme);
        var world = engine.FindScript<ECSGameController>()!.World!;
        ref var look = ref world.GetFilter<Filter<ThemeComponent>>().Get1(0);
        // Slot 0 of the set is for scenery, 1 and 2 for the two castle materials, 3 and 4 for the
        // grounds and 5 for the podium.
        var set = look.materialsBright;
        var scenery = engine.FindScript<LevelTag>()!.Node.Children
            .Select(c => c.SceneObject.GetComponent<MeshRenderer>())
            .OfType<MeshRenderer>()
            .ToList();

        // All is true on an empty list, so without this the bright case could pass with no scenery
        // checked.
        Assert.NotEmpty(scenery);
        // In the plain cases All only has to be false: one castle without the bright materials is
        // enough.
        Assert.Equal(bright, look.castles.All(c => c.Materials[0] == set[1] && c.Materials[1] == set[2]));
        Assert.Equal(bright, look.ground0.All(r => r.Material == set[3]) && look.ground1.All(r => r.Material == set[4]) && look.podium.All(r => r.Material == set[5]));
        Assert.Equal(bright, scenery.All(r => r.Material == set[0]));
        // The request to change the theme must be used up within the three starting frames,
        // whichever theme is stored.
        Assert.Equal(0, world.GetFilter<Filter<ChangeThemeEvent>>().Count);
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    /// <summary>
    /// The theme is written after the game is created but before its first frame here, so the
    /// starting frames are what pick it up. The fixed seed keeps runs repeatable.
    /// </summary>
    private static EngineContext Battle(int theme)
    {
        var engine = GatefallGame.Create(new EngineOptions { Seed = 2 }, new GameLaunchOptions { Scene = "battle", Level = 1 });
        engine.Prefs.SetInt(PrefKeys.Theme, theme);
        engine.Frames(3);
        return engine;
    }
}
