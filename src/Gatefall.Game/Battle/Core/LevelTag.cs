using Gatefall.Engine;

namespace Gatefall.Game.Battle.Core;

/// <summary>Marks the root of a level object, so the menu and the theme can find it.</summary>
public sealed class LevelTag : SceneScript
{
}
