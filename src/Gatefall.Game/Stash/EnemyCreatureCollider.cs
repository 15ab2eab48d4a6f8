namespace Gatefall.Game.Stash;

/// <summary>The contact volume of an enemy creature.</summary>
public sealed class EnemyCreatureCollider : CreatureCollider
{
    public EnemyCreatureCollider()
    {
        _collidersName = StashNames.UnitTag;
    }
}
