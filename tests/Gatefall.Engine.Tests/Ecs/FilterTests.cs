/*
 * Tests which entities a filter lists, in what order, and how changes behave while it is being
 * iterated. Outside an iteration, joining appends and leaving moves the last entity into the gap.
 * During one, the list stays frozen and changes wait until the outermost loop ends, so a test
 * usually changes entities inside a foreach and looks at the list both there and afterwards. Make
 * builds entities from letter codes, and Listed and Values read a filter by position, without
 * starting an iteration of their own.
 */
using Gatefall.Engine.Ecs;

namespace Gatefall.Engine.Tests.Ecs;

public class FilterTests
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test case, so no entity or
    /// filter carries over to another.
    /// </summary>
    private readonly World world = new();

    [Theory]
    [InlineData("H", true, false, true)]
    [InlineData("HP", true, true, true)]
    [InlineData("HD", true, false, false)]
    [InlineData("HPD", true, true, false)]
    [InlineData("P", false, false, false)]
    public void A_filter_lists_entities_with_all_included_and_without_the_excluded(
        string components, bool inHealth, bool inHealthAndPosition, bool inHealthNotDead)
    {
        // The entity is made before its filters, so these must take in what already exists. The
        // letters are read by Make.
        var entity = Make(components);
        var health = world.GetFilter<Filter<Health>>();
        var both = world.GetFilter<Filter<Health, Position>>();
        var living = world.GetFilter<Filter<Health>.Exclude<Dead>>();

        Assert.Equal(inHealth, Listed(health).Contains(entity));
        Assert.Equal(inHealthAndPosition, Listed(both).Contains(entity));
        Assert.Equal(inHealthNotDead, Listed(living).Contains(entity));
    }

    [Fact]
    public void Joining_appends_and_leaving_moves_the_last_entity_into_the_gap()
    {
        var living = world.GetFilter<Filter<Health, Position>.Exclude<Dead>>();
        var e = Enumerable.Range(0, 5).Select(i => Make("HP", health: i)).ToArray();

        // Gaining the excluded component makes e1 leave from position 1, and e4, the last one,
        // takes its place.
        e[1].Get<Dead>();
        Assert.Equal([e[0], e[4], e[2], e[3]], Listed(living));
        // The value 4 belongs to e4, which shows that the component access moved along with the
        // entity.
        Assert.Equal(4, living.Get1(1).Value);

        e[1].Del<Dead>();
        // Back from exclusion, e1 was appended to give e0, e4, e2, e3, e1. Now e0 leaves and e1,
        // being last, moves to the front.
        e[0].Del<Position>();
        Assert.Equal([e[1], e[4], e[2], e[3]], Listed(living));
        Assert.Equal(1, living.Get1(0).Value);
        // Looking a filter up by its type object returns the same instance as the generic call, so
        // both share one list.
        Assert.Same(living, world.GetFilter(typeof(Filter<Health, Position>.Exclude<Dead>)));
    }

    [Fact]
    public void An_entity_that_starts_matching_during_an_iteration_is_not_visited_and_joins_at_the_end()
    {
        var health = world.GetFilter<Filter<Health>>();
        var a = Make("H", health: 1);
        var b = Make("H", health: 2);
        var visited = new List<int>();
        Entity late = default;

        foreach (var i in health)
        {
            visited.Add(health.Get1(i).Value);
            if (i == 0)
            {
                late = Make("H", health: 3);
                // The new entity already has Health, but the count stays at 2 until the loop is
                // over.
                Assert.Equal(2, health.Count);
            }
        }

        Assert.Equal([1, 2], visited);
        Assert.Equal([a, b, late], Listed(health));
        Assert.Equal(3, health.Get1(2).Value);
    }

    [Fact]
    public void Changes_wait_for_the_outermost_iteration_and_are_applied_in_the_order_they_happened()
    {
        var health = world.GetFilter<Filter<Health>>();
        // Position is there to keep e1 and e3 alive, since losing Health as their only component
        // would destroy them.
        var e = Enumerable.Range(0, 4).Select(i => Make("HP", health: i)).ToArray();
        Entity joined = default;
        var outerVisits = 0;

        foreach (var i in health)
        {
            outerVisits++;
            if (i != 0)
            {
                continue;
            }

            foreach (var j in health)
            {
                if (j == 0)
                {
                    e[1].Del<Health>();
                    joined = Make("H", health: 9);
                    e[3].Del<Health>();
                }
            }

            // The inner loop has ended, but the outer one still holds the lock, so nothing queued
            // may have been applied yet.
            Assert.True(health.IsLocked);
            Assert.Equal(e, Listed(health));
        }

        // e1 leaves (e3 fills its gap), the new entity is appended, e3 leaves (the new one fills its gap).
        Assert.Equal(4, outerVisits);
        Assert.False(health.IsLocked);
        Assert.Equal([e[0], joined, e[2]], Listed(health));
        Assert.Equal([0, 9, 2], Values(health));
    }

    [Fact]
    public void A_foreach_cut_short_by_an_exception_still_releases_the_queued_changes()
    {
        var health = world.GetFilter<Filter<Health>>();
        var a = Make("HP", health: 1);
        var b = Make("H", health: 2);
        Entity joined = default;

        // The foreach disposes its enumerator even when its body throws, and that is the moment
        // the lock must be released.
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var i in health)
            {
                a.Del<Health>();
                joined = Make("H", health: 3);
                throw new InvalidOperationException("a system failed");
            }
        });

        Assert.False(health.IsLocked);
        // Applied in order, a leaves and b moves to the front, then the new entity is appended.
        Assert.Equal([b, joined], Listed(health));
        var total = 0;
        // A second full pass, giving 2 + 3 = 5, shows that the filter can be iterated again after
        // the failure.
        foreach (var i in health)
        {
            total += health.Get1(i).Value;
        }

        Assert.Equal(5, total);
    }

    [Fact]
    public void An_entity_destroyed_during_an_iteration_keeps_its_values_and_its_reused_index_is_not_visited()
    {
        var units = world.GetFilter<Filter<Health, Position>>();
        var e = Enumerable.Range(0, 3).Select(i => Make("HP", health: 10 + i)).ToArray();
        var visits = new List<(bool Alive, int Health)>();
        Entity reborn = default;

        foreach (var i in units)
        {
            if (i == 0)
            {
                e[1].Destroy();
                // Takes over the index that e1 has just freed while position 1 is still to be
                // visited, so a reused component slot would make that visit read 99 instead of 11.
                reborn = Make("HP", health: 99);
            }

            visits.Add((units.GetEntity(i).IsAlive(), units.Get1(i).Value));
        }

        Assert.Equal(e[1].Index, reborn.Index);
        // Position 1 still shows the destroyed entity with its old health, so a loop body has to
        // ask IsAlive if that matters to it.
        Assert.Equal([(true, 10), (false, 11), (true, 12)], visits);
        Assert.Equal([e[0], e[2], reborn], Listed(units));
        Assert.Equal([10, 12, 99], Values(units));
    }

    [Fact]
    public void A_pass_that_empties_the_filter_leaves_nothing_listed_and_a_pass_with_a_rejoin_keeps_it()
    {
        var health = world.GetFilter<Filter<Health>>();
        var events = Enumerable.Range(0, 4).Select(i => Make("H", health: i)).ToArray();
        foreach (var i in health)
        {
            // Destroying while walking is fine here, because positions don't shift until the loop
            // ends and GetEntity(i) still finds the next one.
            health.GetEntity(i).Destroy();
        }

        Assert.Empty(Listed(health));
        var next = Make("HP", health: 7);
        Assert.Equal([next], Listed(health));
        Assert.Equal([7], Values(health));

        // As many queued changes as listed entities, but one is a join: applied one by one.
        var a = next;
        var b = Make("HP", health: 8);
        var c = Make("HP", health: 9);
        foreach (var i in health)
        {
            if (i == 0)
            {
                a.Del<Health>();
                b.Del<Health>();
                // The queue now holds a leaving, b leaving and a joining, three changes for three
                // listed entities. Clearing the list on that count alone would lose both c and a.
                a.Get<Health>().Value = 10;
            }
        }

        // From a, b, c: a leaves and c fills position 0, b leaves from the end, then a is appended
        // with its new value 10.
        Assert.Equal([c, a], Listed(health));
        Assert.Equal([9, 10], Values(health));
        Assert.All(events, e => Assert.False(e.IsAlive()));
    }

    [Fact]
    public void A_filter_made_after_its_entities_lists_them_and_refuses_a_self_contradiction()
    {
        var a = Make("H", health: 1);
        Make("P");
        var b = Make("HP", health: 2);

        Assert.Equal([a, b], Listed(world.GetFilter<Filter<Health>>()));
        // A filter that both requires and excludes a type could not match anything and is refused,
        // as is the bare base type below, which names no component.
        Assert.Throws<ArgumentException>(() => world.GetFilter<Filter<Health>.Exclude<Health>>());
        Assert.Throws<ArgumentException>(() => world.GetFilter(typeof(Filter)));
    }

    /// <summary>
    /// Goes by Count and GetEntity instead of foreach, so a test can call it in the middle of an
    /// iteration without adding another lock level.
    /// </summary>
    private static List<Entity> Listed(Filter filter) =>
        Enumerable.Range(0, filter.Count).Select(filter.GetEntity).ToList();

    private static List<int> Values(Filter<Health> filter) =>
        Enumerable.Range(0, filter.Count).Select(i => filter.Get1(i).Value).ToList();

    private static List<int> Values(Filter<Health, Position> filter) =>
        Enumerable.Range(0, filter.Count).Select(i => filter.Get1(i).Value).ToList();

    /// <summary>
    /// Adds components one at a time in letter order, so with "HP" the entity joins a Health filter
    /// before it has Position. The health argument has no effect unless the code contains H.
    /// </summary>
    private Entity Make(string components, int health = 0)
    {
        var entity = world.NewEntity();
        foreach (var c in components)
        {
            switch (c)
            {
                case 'H':
                    entity.Get<Health>().Value = health;
                    break;
                case 'P':
                    entity.Get<Position>().X = 1;
                    break;
                case 'D':
                    entity.Get<Dead>();
                    break;
            }
        }

        return entity;
    }
}
