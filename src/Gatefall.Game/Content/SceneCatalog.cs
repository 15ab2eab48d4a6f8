using Gatefall.Engine;
using Gatefall.Game.Content.Battle;

namespace Gatefall.Game.Content;

/// <summary>The game's scenes by index and name: the menu (0), the battle (1) and the stash levels.</summary>
public static class SceneCatalog
{
    public const int MenuIndex = 0;
    public const int BattleIndex = 1;

    /// <summary>The level templates from the level file the launch names (the game's own by default).</summary>
    /// <exception cref="ContentException">The level file is missing, malformed or holds an impossible value.</exception>
    public static LevelCatalog LoadLevels(GameLaunchOptions launch) => LevelCatalog.Load(launch.LevelFile ?? LevelFile.DefaultPath);

    /// <summary>Registers the scenes with the level templates the menu and the battle play.</summary>
    public static void Register(EngineContext engine, LevelCatalog catalog)
    {
        catalog.Install(engine);
        engine.Scenes.Register(MenuIndex, "Menu", b => Menu.MenuScene.Build(b, [.. catalog.Levels], [.. catalog.Creative]));
        engine.Scenes.Register(BattleIndex, "Battle", BattleScene.Build);
        Stash.StashScenes.Register(engine);
    }

    public static void LoadFirst(EngineContext engine, GameLaunchOptions launch)
    {
        switch (launch.Scene)
        {
            case "battle":
                PlaceLevel(engine, launch);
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

    /// <summary>
    /// Starting straight in the battle puts the level object in place as the menu would: the chosen
    /// level (counted from 1), or else the saved one, or a random one once the saved level is past the last.
    /// </summary>
    private static void PlaceLevel(EngineContext engine, GameLaunchOptions launch)
    {
        var catalog = LevelCatalog.Of(engine);
        var creative = engine.DebugMode;
        var count = catalog.Levels.Count;
        int index;
        if (launch.Level is { } chosen)
        {
            var available = creative ? catalog.Creative.Count : count;
            if (chosen < 1 || chosen > available)
            {
                throw new ContentException($"There is no level {chosen}: {catalog.Source} has levels 1 to {available}.");
            }

            index = chosen - 1;
            engine.Shared.Set(new Gatefall.Game.Battle.Core.DirectLevel { Index = index });
        }
        else
        {
            index = Math.Max(0, engine.Prefs.GetInt(Economy.PrefKeys.Level));
            if (index > count - 1)
            {
                index = engine.Random.Range(0, count);
            }
        }

        catalog.PlaceLevel(engine, index, creative);
    }
}
