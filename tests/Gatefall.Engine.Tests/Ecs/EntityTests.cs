/*
 * Pins down the life of entity handles: when an index is reused, when an entity dies, and what a
 * stale, null or foreign handle may do. Each test builds its own world, changes entities through
 * their handles and checks the result through those handles, the entity count or a filter. Asking
 * for a component with Get also adds it when it is missing, so several tests call Get only for
 * that effect.
 */
using Gatefall.Engine.Ecs;

namespace Gatefall.Engine.Tests.Ecs;

public class EntityTests
{
    [Fact]
    public void A_freed_index_goes_to_the_next_entity_last_freed_first_and_old_handles_die()
    {
        var world = new World();
        var a = world.NewEntity();
        var b = world.NewEntity();
        var c = world.NewEntity();
        a.Get<Health>().Value = 1;
        c.Get<Health>().Value = 3;

        // The order of these two calls decides the reuse below: c's index 2 was freed last and
        // goes out first, then a's index 0, and only then the new index 3.
        a.Destroy();
        c.Destroy();
        var first = world.NewEntity();
        var second = world.NewEntity();
        var fresh = world.NewEntity();

        Assert.Equal((c.Index, c.Generation + 1), (first.Index, (int)first.Generation));
        Assert.Equal((a.Index, a.Generation + 1), (second.Index, (int)second.Generation));
        Assert.Equal(3, fresh.Index);
        Assert.False(a.IsAlive());
        Assert.False(c.IsAlive());
        Assert.True(b.IsAlive());
        // Both handles carry the same index, so equality has to take the generation into account.
        Assert.NotEqual(c, first);
        Assert.False(c.Has<Health>());
        Assert.False(first.Has<Health>());
        // The component starts from zero and doesn't inherit the 3 that the index's former owner
        // held.
        Assert.Equal(0, first.Get<Health>().Value);
        Assert.Throws<InvalidOperationException>(() => c.Get<Health>());
        // Through a dead handle Del and Destroy do nothing, while Get throws. If they went by
        // index alone, they would hit the entity now living there.
        c.Del<Health>();
        c.Destroy();
        Assert.True(first.IsAlive());
        // Counts b, first, second and fresh.
        Assert.Equal(4, world.EntityCount);
    }

    [Fact]
    public void Removing_the_last_component_destroys_the_entity_but_an_empty_new_one_lives_until_destroyed()
    {
        var world = new World();
        var unit = world.NewEntity();
        unit.Get<Health>();
        unit.Get<Position>();

        unit.Del<Health>();
        Assert.True(unit.IsAlive());
        // Deleting a component that is already gone changes nothing, and Position still keeps the
        // entity alive.
        unit.Del<Health>();
        Assert.True(unit.IsAlive());
        unit.Del<Position>();
        Assert.False(unit.IsAlive());

        var empty = world.NewEntity();
        Assert.Equal(unit.Index, empty.Index);
        // An entity that never had a component is not destroyed by a Del that finds nothing to
        // remove.
        empty.Del<Position>();
        Assert.True(empty.IsAlive());
        Assert.Equal(1, world.EntityCount);
        empty.Destroy();
        Assert.False(empty.IsAlive());
        Assert.Equal(0, world.EntityCount);
    }

    [Fact]
    public void Components_are_zeroed_values_whose_references_survive_the_pool_growing()
    {
        var world = new World();
        var unit = world.NewEntity();
        // Held across the 2000 additions below. If growth moved existing components to new
        // storage, the later write through this reference would miss the value that Get returns.
        ref var health = ref unit.Get<Health>();
        Assert.Equal(0, health.Value);

        for (var i = 0; i < 2000; i++)
        {
            world.NewEntity().Get<Health>().Value = -1;
        }

        health.Value = 42;
        Assert.Equal(42, unit.Get<Health>().Value);

        // Uses a component with a reference field, where a value left behind after removal would
        // show as a non-null list. Health keeps the unit alive through the Del.
        unit.Get<Carried>().Items = ["sword"];
        unit.Del<Carried>();
        Assert.False(unit.Has<Carried>());
        var other = world.NewEntity();
        Assert.Null(other.Get<Carried>().Items);
        Assert.Null(unit.Get<Carried>().Items);
    }

    [Fact]
    public void The_null_handle_is_never_alive_and_refuses_components()
    {
        var none = default(Entity);

        Assert.True(none.IsNull);
        Assert.False(none.IsAlive());
        Assert.False(none.Has<Health>());
        none.Del<Health>();
        none.Destroy();
        Assert.Throws<InvalidOperationException>(() => none.Get<Health>());
        // A world's first entity has index 0, so a zero index alone must not make a handle null.
        Assert.False(new World().NewEntity().IsNull);
    }

    [Fact]
    public void Destroying_the_world_kills_every_handle_and_empties_its_filters()
    {
        var world = new World();
        var unit = world.NewEntity();
        unit.Get<Health>().Value = 5;
        var healthy = world.GetFilter<Filter<Health>>();

        world.Destroy();
        // The second call checks that destroying a dead world again is harmless.
        world.Destroy();

        Assert.False(world.IsAlive);
        Assert.False(unit.IsAlive());
        Assert.False(unit.Has<Health>());
        Assert.Equal(0, world.EntityCount);
        Assert.True(healthy.IsEmpty);
        Assert.Throws<InvalidOperationException>(() => world.NewEntity());
        Assert.Throws<InvalidOperationException>(() => world.GetFilter<Filter<Health>>());
    }

    [Fact]
    public void Two_worlds_keep_their_entities_apart()
    {
        var left = new World();
        var right = new World();
        var a = left.NewEntity();
        var b = right.NewEntity();
        a.Get<Health>().Value = 1;
        b.Get<Health>().Value = 2;

        // The indexes are equal, so the handles can only differ if equality looks beyond the
        // index, to the world they belong to.
        Assert.Equal(a.Index, b.Index);
        Assert.NotEqual(a, b);
        Assert.Equal(1, a.Get<Health>().Value);
        Assert.Equal(2, b.Get<Health>().Value);
        var rightHealth = right.GetFilter<Filter<Health>>();
        Assert.Equal(1, rightHealth.Count);
        Assert.Equal(b, rightHealth.GetEntity(0));
    }
}
