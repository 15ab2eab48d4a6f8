using Gatefall.Engine;

namespace Gatefall.Game.Stash;

/// <summary>Receives the event of an enemy figure's animation that turns it into a creature.</summary>
public sealed class EnemyFigureAnimatorHelper : SceneScript
{
    public RedFigureSpawn? _redFigureSpawn;

    public void SpawnUnit() => _redFigureSpawn?.SpawnUnitFromStash();
}
