/*
 * Follows the camera from the menu into a battle and back. Frames are run in small steps so that
 * the pitch can be read at the start of a tilt and again after it has settled. Position is read
 * from the camera's parent node and pitch from the camera node itself.
 */
using Gatefall.Engine;
using Gatefall.Engine.Hosting;
using Gatefall.Engine.Rendering;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Content.Battle;
using Gatefall.Game.Content.Menu;
using Gatefall.Game.Economy;

namespace Gatefall.Game.Tests.Battle;

/// <summary>The camera between menu and battle: position glides and pitch tilts together, both ways.</summary>
public sealed class CameraFlowTests
{
    [Fact]
    public void The_view_tilts_from_the_menu_angle_into_the_battle_and_back_only_after_a_battle()
    {
        var (engine, host) = GameRun.Start(new GameLaunchOptions { Scene = "menu" }, seed: 1);
        host.Run(2);
        Assert.Equal(MenuScene.CameraPitch, Pitch(engine), 2);
        host.Run(40);
        // Still the menu angle after 40 more frames: a menu opened without a battle before it must
        // not tilt.
        Assert.Equal(MenuScene.CameraPitch, Pitch(engine), 2);

        engine.FindScript<MenuController>()!.StartLevel();
        host.Run(2, e => e.Scenes.Active?.Name == "Battle");
        host.Run(1);
        var start = Pitch(engine);
        // One frame into the battle the pitch must still be near the menu's, which rules out a
        // jump.
        Assert.InRange(start, MenuScene.CameraPitch - 0.5f, MenuScene.CameraPitch + 5f);
        host.Run(50);
        Assert.Equal(BattleScene.CameraPitch, Pitch(engine), 2);
        Assert.Equal(LevelSystem.BattleFraming, engine.Rendering.MainCamera!.Node.Parent!.Position);

        engine.FindScript<ECSGameController>()!.LoadMenu();
        host.Run(3, e => e.Scenes.Active?.Name == "Menu");
        host.Run(1);
        // The way back must likewise begin well above the menu angle, at least 20 degrees, and
        // come down from there.
        Assert.InRange(Pitch(engine), MenuScene.CameraPitch + 20f, BattleScene.CameraPitch + 0.5f);
        host.Run(45);
        Assert.Equal(MenuScene.CameraPitch, Pitch(engine), 2);
        Assert.Equal(MenuController.MenuFraming, engine.Rendering.MainCamera!.Node.Parent!.Position);
    }

    private static float Pitch(EngineContext engine) => engine.Rendering.MainCamera!.Node.LocalEulerAngles.X;
}
