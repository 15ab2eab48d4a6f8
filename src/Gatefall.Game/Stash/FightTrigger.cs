using Gatefall.Engine;
using Gatefall.Engine.Physics;

namespace Gatefall.Game.Stash;

/// <summary>A second volume of a creature: meeting an enemy's marked volume sends its creature against that enemy.</summary>
public sealed class FightTrigger : SceneScript
{
    public Creature? _control;

    public Creature? GetMain() => _control;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_control is null || _control._doesUnitDie || !other.SceneObject.CompareTag(StashNames.EnemyTag))
        {
            return;
        }

        if (other.SceneObject.GetComponent<BossCollider>()?.GetEnemy() is { _doesUnitDie: false } enemy)
        {
            _control.StopMovementAnStartAttack(enemy);
        }
    }
}
