using Gatefall.Game.Content.Battle;
using Gatefall.Game.Content.Stash;

namespace Gatefall.Game;

/// <summary>A launch option the game cannot start with: the option, the value given and what would do.</summary>
public sealed record LaunchProblem(string Option, string Value, string Valid);

/// <summary>What a launch may ask for, checked against the content before anything runs.</summary>
public static class LaunchCheck
{
    /// <summary>Every name the first scene can be given, as a player would read them.</summary>
    public static string SceneChoices => string.Join(", ", ["menu (or 0)", "battle (or 1)", .. StashScenes.LevelNames]);

    /// <summary>Null when the game can start as asked.</summary>
    /// <exception cref="ContentException">The level file itself is broken (that is not the player's typing).</exception>
    public static LaunchProblem? Find(GameLaunchOptions launch)
    {
        if (launch.Scene is not ("menu" or "battle" or "") && !StashScenes.IsStashLevel(launch.Scene))
        {
            return new LaunchProblem("--scene", launch.Scene, $"one of {SceneChoices}");
        }

        if (launch.Level is { } level)
        {
            var file = launch.LevelFile ?? LevelFile.DefaultPath;
            var set = LevelFile.Load(file);
            var count = launch.Debug ? set.Creative.Count : set.Levels.Count;
            if (level < 1 || level > count)
            {
                var which = launch.Debug ? "debug level" : "level";
                return new LaunchProblem("--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), $"a {which} from 1 to {count} ({Path.GetFileName(file)} has {count} {which}s)");
            }
        }

        return null;
    }
}
