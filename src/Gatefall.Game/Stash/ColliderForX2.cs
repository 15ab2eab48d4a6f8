using Gatefall.Engine;
using Gatefall.Engine.Physics;
using Gatefall.Game.Audio;

namespace Gatefall.Game.Stash;

/// <summary>The multiplier zone: at a moment of its animation every non-boss creature inside, friend or foe, is copied once.</summary>
public sealed class ColliderForX2 : SceneScript
{
    public List<Creature> _allCreatures = [];

    public void SpawnClones()
    {
        var sources = _allCreatures.ToArray();
        _allCreatures.Clear();
        var copied = new HashSet<Creature>(ReferenceEqualityComparer.Instance);
        foreach (var creature in sources)
        {
            // A creature that died (or is gone) while listed is not brought back as a fresh copy,
            // and one listed twice is still copied only once.
            if (!creature.Exists || creature._doesUnitDie || !copied.Add(creature))
            {
                continue;
            }

            Engine.Instantiate(creature.SceneObject, creature.Node.Position, creature.Node.Rotation);
            Engine.Audio.Play(GameSounds.CopyX2);
        }
    }

    public void ClearList() => _allCreatures.Clear();

    protected override void OnTriggerEnter(Collider other)
    {
        if (Copyable(other) is { } creature)
        {
            _allCreatures.Add(creature);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Copyable(other) is { } creature)
        {
            _allCreatures.Remove(creature);
        }
    }

    private static Creature? Copyable(Collider other)
    {
        var obj = other.SceneObject;
        if (!obj.CompareTag(StashNames.UnitTag) && !obj.CompareTag(StashNames.EnemyTag))
        {
            return null;
        }

        return obj.GetComponent<CreatureCollider>()?.GetCreature() is { _isItBoss: false } creature ? creature : null;
    }
}
