using Gatefall.Engine;

namespace Gatefall.Game.Content;

/// <summary>The game's scenes by index and name: the menu (0), the battle (1) and the stash levels.</summary>
public static class SceneCatalog
{
    public const int MenuIndex = 0;
    public const int BattleIndex = 1;

    public static void Register(EngineContext engine, GameLaunchOptions launch)
    {
        _ = launch;
        engine.Scenes.Register(MenuIndex, "Menu", PlaceholderScene);
        engine.Scenes.Register(BattleIndex, "Battle", PlaceholderScene);
        Stash.StashScenes.Register(engine);
    }

    public static void LoadFirst(EngineContext engine, GameLaunchOptions launch)
    {
        switch (launch.Scene)
        {
            case "battle":
                engine.Scenes.Load(BattleIndex);
                break;
            case "menu" or "":
                engine.Scenes.Load(MenuIndex);
                break;
            default:
                if (!engine.Scenes.Has(launch.Scene))
                {
                    throw new ContentException($"There is no scene named '{launch.Scene}'.");
                }

                engine.Scenes.Load(launch.Scene);
                break;
        }
    }

    private static void PlaceholderScene(SceneBuilder scene) => scene.Create("Empty");
}
