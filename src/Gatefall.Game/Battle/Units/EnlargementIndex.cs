using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Battle.Units;

/// <summary>
/// Finds the first pending enlargement (in filter order) for a unit's root node, as the plain
/// walk over every pending entry does. The entries are never removed in a battle and pile up with
/// every enlarged copy a gate lets out, so walking all of them for every new unit grows without
/// bound; the index keeps each node's first position and only looks at entries added since the
/// last pass. Once a pass it checks that every entry it knows still stands where it stood (same
/// entity, same node), and starts over from the first one that does not.
/// </summary>
internal sealed class EnlargementIndex
{
    private readonly Dictionary<Node, int> first = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Entity Entity, Node? Node)> known = [];
    private int firstWithoutNode = -1;

    /// <summary>Brings the index up to date with the filter; call once a pass before <see cref="Find"/>.</summary>
    public void Refresh(Filter<ScaleNewUnitEvent> pending)
    {
        var count = pending.Count;
        var same = Math.Min(count, known.Count);
        for (var p = 0; p < same; p++)
        {
            if (!pending.GetEntity(p).Equals(known[p].Entity) || !ReferenceEquals(pending.Get1(p).transform, known[p].Node))
            {
                same = p;
                break;
            }
        }

        if (same < known.Count)
        {
            // Something moved (an entry went away): forget everything from there on.
            known.RemoveRange(same, known.Count - same);
            first.Clear();
            firstWithoutNode = -1;
            for (var p = 0; p < same; p++)
            {
                Note(known[p].Node, p);
            }
        }

        for (var p = known.Count; p < count; p++)
        {
            var node = pending.Get1(p).transform;
            known.Add((pending.GetEntity(p), node));
            Note(node, p);
        }
    }

    /// <summary>The filter position of the first entry for <paramref name="node"/>, or -1.</summary>
    public int Find(Node? node)
    {
        if (node is null)
        {
            return firstWithoutNode;
        }

        return first.TryGetValue(node, out var p) ? p : -1;
    }

    /// <summary>The plain walk the index stands for (tests compare the two).</summary>
    public static int FindByScan(Filter<ScaleNewUnitEvent> pending, Node? node)
    {
        foreach (var p in pending)
        {
            if (pending.Get1(p).transform == node)
            {
                return p;
            }
        }

        return -1;
    }

    private void Note(Node? node, int p)
    {
        if (node is null)
        {
            if (firstWithoutNode < 0)
            {
                firstWithoutNode = p;
            }
        }
        else
        {
            first.TryAdd(node, p);
        }
    }
}
