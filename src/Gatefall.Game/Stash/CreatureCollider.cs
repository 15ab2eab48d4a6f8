using Gatefall.Engine;
using Gatefall.Engine.Physics;

namespace Gatefall.Game.Stash;

/// <summary>
/// A creature's contact volume: lists the opponents it met, in order of contact, and sends its
/// creature against the first one still listed.
/// </summary>
public abstract class CreatureCollider : SceneScript
{
    public Creature? _creature;

    public List<Creature> _enemiesList = [];

    public Creature? _nierestEnemy;

    /// <summary>The opposing side's tag: "Enemy" on a friendly volume, "Unit" on an enemy's.</summary>
    public string _collidersName = StashNames.EnemyTag;

    public virtual void FindNearestEnemyFromList()
    {
        if (_creature is null)
        {
            return;
        }

        if (_enemiesList.Count == 0)
        {
            _creature.NextMovement();
            return;
        }

        _nierestEnemy = _enemiesList[0];
        _creature.StopMovementAnStartAttack(_nierestEnemy);
    }

    public virtual Creature? GetCreature() => _creature;

    public virtual void ChangeCreatureStatusAfterEnemyDie(Creature creature)
    {
        if (!_enemiesList.Remove(creature))
        {
            return;
        }

        // A fallen creature keeps lying where it fell: it only forgets the opponent.
        if (!IsOwnerDead)
        {
            FindNearestEnemyFromList();
        }
    }

    protected override void Awake() => GameEvents.RemoveCreatureFromList += ChangeCreatureStatusAfterEnemyDie;

    protected override void OnDestroy() => GameEvents.RemoveCreatureFromList -= ChangeCreatureStatusAfterEnemyDie;

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsOwnerDead || !other.SceneObject.CompareTag(_collidersName)
            || other.SceneObject.GetComponent<CreatureCollider>()?.GetCreature() is not { } opponent
            || opponent._doesUnitDie)
        {
            return;
        }

        // Listed once only: a second entry (a clone that copied the list, a volume entered
        // twice) would outlive the opponent's removal and keep this creature hitting a corpse.
        if (!_enemiesList.Contains(opponent))
        {
            _enemiesList.Add(opponent);
        }

        FindNearestEnemyFromList();
    }

    private bool IsOwnerDead => _creature is null || _creature._doesUnitDie;
}
