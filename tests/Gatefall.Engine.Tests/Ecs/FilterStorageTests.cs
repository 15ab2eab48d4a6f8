/*
 * Stress-tests the component access of filters with thousands of entities and random changes, some
 * of them made while a filter is being iterated. Make and Mutate change the world and keep a plain
 * list of the living entities in step. CheckAgainstLookups then goes through a filter by position,
 * compares the component references with those from the entity handles, and compares the listed
 * set with one worked out from the plain list. It must run outside any iteration, since queued
 * changes are not in the lists before that ends.
 */
using System.Runtime.CompilerServices;
using Gatefall.Engine.Ecs;

namespace Gatefall.Engine.Tests.Ecs;

/// <summary>
/// Filters read components through slots and chunk tables they keep themselves; after any mix of
/// changes, with pools growing well past their first chunk table, every listed position must reach
/// the very component the entity's own lookup reaches, and the lists must hold exactly the matches.
/// </summary>
public class FilterStorageTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Cached_slots_reach_the_same_components_as_entity_lookups_after_random_churn(int seed)
    {
        var random = new Random(seed);
        var world = new World();
        // These two filters exist before any entity and follow each change as it comes, while the
        // triple filter below is made late and has to fill itself from the entities already there.
        var both = world.GetFilter<Filter<Health, Position>>();
        var living = world.GetFilter<Filter<Health>.Exclude<Dead>>();
        var alive = new List<Entity>();

        // Enough entities for each pool to outgrow its first chunk table several times over.
        for (var i = 0; i < 9000; i++)
        {
            alive.Add(Make(world, random, i));
        }

        var triple = world.GetFilter<Filter<Position, Health, Dead>>();
        for (var step = 0; step < 20_000; step++)
        {
            // About one step in ten makes its changes inside an iteration, and the others make a
            // single change directly.
            if (random.Next(10) == 0)
            {
                // Changes under a running iteration are queued and their slots held back.
                foreach (var i in living)
                {
                    // Roughly three quarters of the 9000 entities start without Dead, so an early
                    // pass visits about 6750 of them and makes some 34 changes.
                    if (random.Next(200) == 0)
                    {
                        Mutate(world, random, alive, step);
                    }

                    // Health is only ever given a loop counter, so a negative value would mean the
                    // position reached foreign storage. This must hold even for an entity
                    // destroyed earlier in the same pass.
                    Assert.True(living.Get1(i).Value >= 0);
                }
            }
            else
            {
                Mutate(world, random, alive, step);
            }

            // Gives eight checks, at steps 0 to 17,500, and the calls after the loop cover the end
            // state.
            if (step % 2500 == 0)
            {
                CheckAgainstLookups(both, alive, e => e.Has<Health>() && e.Has<Position>());
                CheckAgainstLookups(living, alive, e => e.Has<Health>() && !e.Has<Dead>());
                CheckAgainstLookups(triple, alive, e => e.Has<Position>() && e.Has<Health>() && e.Has<Dead>());
            }
        }

        CheckAgainstLookups(both, alive, e => e.Has<Health>() && e.Has<Position>());
        CheckAgainstLookups(living, alive, e => e.Has<Health>() && !e.Has<Dead>());
        CheckAgainstLookups(triple, alive, e => e.Has<Position>() && e.Has<Health>() && e.Has<Dead>());
    }

    /// <summary>
    /// Health is always given and Mutate never deletes it, whereas Position goes to about two in
    /// three and Dead to one in four. That mix supplies matches and non-matches for all three
    /// filters.
    /// </summary>
    private static Entity Make(World world, Random random, int value)
    {
        var e = world.NewEntity();
        e.Get<Health>().Value = value;
        if (random.Next(3) != 0)
        {
            e.Get<Position>().X = value;
        }

        if (random.Next(4) == 0)
        {
            e.Get<Dead>();
        }

        return e;
    }

    private static void Mutate(World world, Random random, List<Entity> alive, int step)
    {
        // With nobody alive pick is -1, the guards turn down the other cases, and only case 0 can
        // act.
        var pick = alive.Count == 0 ? -1 : random.Next(alive.Count);
        switch (random.Next(6))
        {
            case 0:
                alive.Add(Make(world, random, step));
                break;
            case 1 when pick >= 0:
                // Get adds Position if it is missing and otherwise overwrites it, so this case
                // covers both joining a filter and a plain write.
                alive[pick].Get<Position>().X = step;
                break;
            case 2 when pick >= 0:
                alive[pick].Get<Dead>();
                break;
            case 3 when pick >= 0:
                alive[pick].Del<Dead>();
                break;
            case 4 when pick >= 0:
                alive[pick].Del<Position>();
                break;
            case 5 when pick >= 0:
                alive[pick].Destroy();
                break;
        }

        // Removing the last component destroys the entity too.
        if (pick >= 0 && !alive[pick].IsAlive())
        {
            // Fills the hole with the last handle and drops the tail, which also works when pick
            // is the last one. The order of the list is lost, but the checks compare sets.
            alive[pick] = alive[^1];
            alive.RemoveAt(alive.Count - 1);
        }
    }

    private static void CheckAgainstLookups<TFilter>(TFilter filter, List<Entity> alive, Func<Entity, bool> matches)
        where TFilter : Filter
    {
        var listed = new HashSet<Entity>();
        for (var i = 0; i < filter.Count; i++)
        {
            var e = filter.GetEntity(i);
            Assert.True(e.IsAlive());
            // Add returns false for an entity seen before, so a filter listing one twice fails
            // here.
            Assert.True(listed.Add(e));
            switch (filter)
            {
                case Filter<Position, Health, Dead> triple:
                    // Compares addresses and not values, so a stale slot fails even if it happens
                    // to hold an equal component. The numbering follows the filter's type
                    // arguments, which puts Position first here and second in the pair below.
                    Assert.True(Unsafe.AreSame(ref triple.Get1(i), ref e.Get<Position>()));
                    Assert.True(Unsafe.AreSame(ref triple.Get2(i), ref e.Get<Health>()));
                    Assert.True(Unsafe.AreSame(ref triple.Get3(i), ref e.Get<Dead>()));
                    break;
                case Filter<Health, Position> both:
                    Assert.True(Unsafe.AreSame(ref both.Get1(i), ref e.Get<Health>()));
                    Assert.True(Unsafe.AreSame(ref both.Get2(i), ref e.Get<Position>()));
                    break;
                case Filter<Health> health:
                    Assert.True(Unsafe.AreSame(ref health.Get1(i), ref e.Get<Health>()));
                    break;
            }
        }

        // Catches both a missing match and one entity too many, as the expected set comes from the
        // handles alone.
        Assert.Equal(alive.Where(matches).ToHashSet(), listed);
    }
}
