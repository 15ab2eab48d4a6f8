/*
 * Checks that RoomAhead, which makes room for coming units, leaves the world as it found it. The
 * test fills a world with units and pending events, lists the battle's filters before and after
 * Ensure, and compares entity counts and listings. The fixture has no systems, so only Ensure can
 * cause a difference.
 */
using System.Numerics;
using Gatefall.Engine.Ecs;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Battle.Units;

namespace Gatefall.Game.Tests.Battle;

public sealed class RoomAheadTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Making_room_leaves_every_filter_in_its_order_and_no_placeholder_behind(bool whileIterating)
    {
        var f = new BattleFixture();
        f.Level();
        var units = new List<Entity>();
        for (var i = 0; i < 12; i++)
        {
            var (unit, _) = f.Unit(enemy: i % 2 == 1, new Vector3(i, 0, 0));
            units.Add(unit);
        }

        // A mix the battle has at any moment: attacks asked for and under way, hits and deaths pending.
        units[3].Get<AttackState>().duration = 1f;
        units[7].Get<AttackState>().duration = 1f;
        units[5].Get<AttackEvent>().damage = 2;
        for (var i = 0; i < 4; i++)
        {
            f.World.NewEntity().Get<DealDamageEvent>().damage = i + 1;
        }

        f.World.NewEntity().Get<DeathEvent>().entityToDie = units[9];

        var before = Listing(f.World);
        var entities = f.World.EntityCount;
        var room = new RoomAhead();
        if (whileIterating)
        {
            // Units arriving while someone walks the hits (the room is made from inside a pass).
            foreach (var _ in f.World.GetFilter<Filter<DealDamageEvent>>())
            {
                // Runs once for each of the four pending hits, so repeated calls must change
                // nothing either, nor disturb the walk that is under way.
                room.Ensure(f.World, units.Count);
            }
        }
        else
        {
            room.Ensure(f.World, units.Count);
        }

        // A placeholder left alive would raise this count, even if it were in none of the listed
        // filters.
        Assert.Equal(entities, f.World.EntityCount);
        Assert.Equal(before, Listing(f.World));

        // And the world goes on as before: a new event is listed after the old ones.
        var late = f.World.NewEntity();
        late.Get<DealDamageEvent>().damage = 99;
        // The four earlier hits hold places 0 to 3, so the new one must come at 4.
        Assert.Equal(late, f.World.GetFilter<Filter<DealDamageEvent>>().GetEntity(4));
    }

    /// <summary>
    /// Writes down each filter's entities in order. The generation is included so that an entity
    /// destroyed and replaced at the same index shows as a change. Removals are empty in this
    /// setup, so anything listed there would be a leftover.
    /// </summary>
    private static List<string> Listing(World world)
    {
        var seen = new List<string>();
        Add(world.GetFilter<Filter<UnitTag>>(), "units");
        Add(world.GetFilter<Filter<UnitTag, DamageComponent, NavMeshComponent>.Exclude<AttackState>>(), "seeking");
        Add(world.GetFilter<Filter<UnitTag, NavMeshComponent, AnimatorComponent, AttackState>>(), "attacking");
        Add(world.GetFilter<Filter<UnitTag, AnimatorComponent, NavMeshComponent, AttackEvent>>(), "striking");
        Add(world.GetFilter<Filter<DealDamageEvent>>(), "hits");
        Add(world.GetFilter<Filter<DeathEvent>>(), "deaths");
        Add(world.GetFilter<Filter<DelayDestroyEvent>>(), "removals");
        return seen;

        void Add(Filter filter, string name)
        {
            for (var i = 0; i < filter.Count; i++)
            {
                var e = filter.GetEntity(i);
                seen.Add($"{name} {e.Index}:{e.Generation}");
            }
        }
    }
}
