using Gatefall.Engine;

namespace Gatefall.Game.Battle.Core;

/// <summary>Marks the root of a level object, so the menu and the theme can find it.</summary>
public sealed class LevelTag : SceneScript
{
    /// <summary>The level's name from the level file ("Amber Orchard"), shown when its battle opens.</summary>
    public string title = string.Empty;
}
