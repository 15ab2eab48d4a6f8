/*
 * Keeps a list of the tagged creatures inside the trigger: entering highlights and lists a
 * creature, leaving undoes both. Disabling removes the highlight from those still listed but
 * leaves the list filled, so the owner must empty it with ClearList afterwards, not before.
 */
using Gatefall.Engine;
using Gatefall.Engine.Physics;

namespace Gatefall.Game.Stash;

/// <summary>The preview of a multiplier zone while its figure is carried: creatures inside are highlighted.</summary>
public sealed class GlowCollider : SceneScript
{
    public List<Creature> _creaturs = [];

    /// <summary>Empties the list without changing any creature's look.</summary>
    public void ClearList() => _creaturs.Clear();

    protected override void OnTriggerEnter(Collider other)
    {
        if (Tagged(other) is { } creature)
        {
            creature.CreatureSelected();
            _creaturs.Add(creature);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Tagged(other) is { } creature)
        {
            creature.CreatureDiselected();
            _creaturs.Remove(creature);
        }
    }

    protected override void OnDisable()
    {
        foreach (var creature in _creaturs)
        {
            // A listed creature can be destroyed while it stands in the zone, so its existence is
            // checked before its look is touched.
            if (creature.Exists)
            {
                creature.CreatureDiselected();
            }
        }
    }

    /// <summary>
    /// Gives null for a collider with neither tag or without a CreatureCollider, which makes both
    /// trigger handlers ignore it.
    /// </summary>
    private static Creature? Tagged(Collider other)
    {
        var obj = other.SceneObject;
        return obj.CompareTag(StashNames.UnitTag) || obj.CompareTag(StashNames.EnemyTag)
            ? obj.GetComponent<CreatureCollider>()?.GetCreature()
            : null;
    }
}
