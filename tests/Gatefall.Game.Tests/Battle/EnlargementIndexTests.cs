/*
 * Compares EnlargementIndex with a plain scan of the pending entries, over 300 passes of seeded
 * random changes. One index lives through the whole run and is refreshed once a pass, after the
 * changes and before the lookups, so anything stale from an earlier pass shows up as a mismatch.
 */
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Battle.Units;

namespace Gatefall.Game.Tests.Battle;

public sealed class EnlargementIndexTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_index_finds_exactly_the_entry_the_plain_walk_finds(int seed)
    {
        // Passes that add entries (some for a node already pending, some without a node), and
        // now and then take one away or point one at another node, which reorders the filter.
        var world = new World(new EngineContext());
        var pending = world.GetFilter<Filter<ScaleNewUnitEvent>>();
        var random = new GameRandom(seed);
        var nodes = Enumerable.Range(0, 40).Select(i => new SceneObject($"unit {i}").Node).ToList();
        var entries = new List<Entity>();
        var index = new EnlargementIndex();
        for (var pass = 0; pass < 300; pass++)
        {
            for (var k = random.Range(0, 4); k > 0; k--)
            {
                var e = world.NewEntity();
                // About one entry in ten has no node. The rest share 40 nodes, so several entries
                // for one node soon become common and both searches must pick the same one.
                e.Get<ScaleNewUnitEvent>() = new ScaleNewUnitEvent { transform = random.Range(0, 10) == 0 ? null! : nodes[random.Range(0, nodes.Count)], scale = pass };
                entries.Add(e);
            }

            var change = random.Range(0, 12);
            if (change == 0 && entries.Count > 0)
            {
                var gone = random.Range(0, entries.Count);
                entries[gone].Destroy();
                // Keeps the list to live entities, so a later change can't pick a destroyed one.
                entries.RemoveAt(gone);
            }
            else if (change == 1 && entries.Count > 0)
            {
                // The entry changes its node in place while the number of entries stays the same,
                // so a count alone would not reveal it.
                entries[random.Range(0, entries.Count)].Get<ScaleNewUnitEvent>().transform = nodes[random.Range(0, nodes.Count)];
            }

            index.Refresh(pending);
            foreach (var node in nodes.Append(null).Append(new SceneObject("never pending").Node))
            {
                Assert.Equal(EnlargementIndex.FindByScan(pending, node), index.Find(node));
            }
        }
    }
}
