using Gatefall.Engine;

namespace Gatefall.Game.Stash;

/// <summary>Marks a volume as belonging to an enemy, for the fight triggers of the other side.</summary>
public sealed class BossCollider : SceneScript
{
    public Enemy? _mainEnemy;

    public Enemy? GetEnemy() => _mainEnemy;
}
