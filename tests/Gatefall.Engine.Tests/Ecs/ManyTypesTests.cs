/*
 * Makes up to 144 distinct component types at run time by closing Wide over pairs of twelve marker
 * classes, then uses them on entities of one world. As each type is known only as a Type object,
 * Call closes AddOf, HasOf or DelOf over it and invokes the result by reflection. Order matters: a
 * type's bit follows from when the world first meets it, so both tests add the types in WideTypes
 * order before they rely on an index such as 70.
 */
using System.Reflection;
using Gatefall.Engine.Ecs;

namespace Gatefall.Engine.Tests.Ecs;

/// <summary>
/// An entity's record holds a bit for each of its world's first 64 component types; later types
/// live in a side table that widens as types arrive. Entities made before a widening must keep
/// their bits, and removal, destruction and filters must treat both halves alike.
/// </summary>
public class ManyTypesTests
{
    /// <summary>
    /// Must stay above 100, since the tests index types 70, 100 and 139, and at most 144, the
    /// number of pairs WideTypes yields; beyond that Take would return fewer without complaint.
    /// </summary>
    private const int Types = 140;

    private static readonly MethodInfo AddOne = typeof(ManyTypesTests).GetMethod(nameof(AddOf), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo HasOne = typeof(ManyTypesTests).GetMethod(nameof(HasOf), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo DelOne = typeof(ManyTypesTests).GetMethod(nameof(DelOf), BindingFlags.NonPublic | BindingFlags.Static)!;

    [Fact]
    public void Entities_keep_every_type_past_the_first_64_through_widening_removal_and_destruction()
    {
        var world = new World();
        var types = WideTypes().Take(Types).ToArray();
        var all = world.NewEntity();
        var ends = world.NewEntity();

        // Types arrive one by one, so the side table widens while both entities hold bits in it.
        for (var t = 0; t < types.Length; t++)
        {
            Call(AddOne, types[t], all, t);
            if (t == 0 || t == 70 || t == Types - 1)
            {
                Call(AddOne, types[t], ends, -t);
            }
        }

        // Made only after both entities hold the last type, so a count of 2 shows that a new
        // filter picks up entities already there.
        var last = (Filter)world.GetFilter(typeof(Filter<>).MakeGenericType(types[^1]));
        Assert.Equal(2, last.Count);
        for (var t = 0; t < types.Length; t++)
        {
            Assert.True(Has(types[t], all), $"type {t}");
            Assert.Equal(t is 0 or 70 or Types - 1, Has(types[t], ends));
        }

        // Removing 139 and then 70 empties the later half of this entity, which must then live on
        // through bit 0 alone.
        Call(DelOne, types[^1], ends, 0);
        Call(DelOne, types[70], ends, 0);
        Assert.True(ends.IsAlive());
        Assert.Equal([all], Listed(last));
        Call(DelOne, types[0], ends, 0);
        Assert.False(ends.IsAlive());

        all.Destroy();
        Assert.Equal(0, world.EntityCount);
        Assert.True(last.IsEmpty);
        // The new entity reuses the index of the destroyed one, which held all 140 types, so any
        // bit left uncleared in either half would show up in Has.
        var reborn = world.NewEntity();
        Assert.Equal(all.Index, reborn.Index);
        Assert.DoesNotContain(types, t => Has(t, reborn));
        // Type 100 lies past the first 64, so this entity is destroyed while its first half is
        // empty.
        Call(AddOne, types[100], reborn, 7);
        reborn.Destroy();
        Assert.Equal(0, world.EntityCount);
    }

    [Theory]
    [InlineData(0, 70, 139)]
    [InlineData(70, 0, 139)]
    [InlineData(139, 0, 70)]
    [InlineData(70, 139, 0)]
    public void An_entity_lives_until_its_last_component_goes_whichever_half_holds_it(int first, int second, int third)
    {
        var world = new World();
        var types = WideTypes().Take(Types).ToArray();
        // Holds every type to the end, which fixes the bit order and leaves exactly one entity
        // alive once the other has gone.
        var everyType = world.NewEntity();
        for (var t = 0; t < types.Length; t++)
        {
            // Pools are made in this order, so type t's bit is t: 70 and 139 lie past the first 64.
            Call(AddOne, types[t], everyType, t);
        }

        var e = world.NewEntity();
        int[] order = [first, second, third];
        foreach (var t in order)
        {
            Call(AddOne, types[t], e, 1);
        }

        Call(DelOne, types[first], e, 0);
        Assert.True(e.IsAlive());
        Call(DelOne, types[second], e, 0);
        Assert.True(e.IsAlive());
        Assert.True(Has(types[third], e));
        Call(DelOne, types[third], e, 0);
        Assert.False(e.IsAlive());
        Assert.Equal(1, world.EntityCount);
        Assert.True(everyType.IsAlive());
    }

    /// <summary>
    /// Yields the pairs in a fixed order, so index t is the pair (t / 12, t % 12): type 70 is
    /// Wide&lt;M5, M10&gt; and type 139 is Wide&lt;M11, M7&gt;.
    /// </summary>
    private static IEnumerable<Type> WideTypes()
    {
        Type[] markers = [typeof(M0), typeof(M1), typeof(M2), typeof(M3), typeof(M4), typeof(M5), typeof(M6), typeof(M7), typeof(M8), typeof(M9), typeof(M10), typeof(M11)];
        foreach (var a in markers)
        {
            foreach (var b in markers)
            {
                yield return typeof(Wide<,>).MakeGenericType(a, b);
            }
        }
    }

    private static List<Entity> Listed(Filter filter) =>
        Enumerable.Range(0, filter.Count).Select(filter.GetEntity).ToList();

    private static bool Has(Type type, Entity e) => (bool)Call(HasOne, type, e, 0)!;

    /// <summary>
    /// The three helpers share one parameter list so that a single argument array fits them; HasOf
    /// and DelOf ignore the value. An assertion that fails inside a helper arrives wrapped in a
    /// TargetInvocationException.
    /// </summary>
    private static object? Call(MethodInfo method, Type type, Entity e, int value) =>
        method.MakeGenericMethod(type).Invoke(null, [e, value]);

    private static void AddOf<T>(Entity e, int value)
        where T : struct, IWide
    {
        // Get adds the component when it is missing, and it must start zeroed even where a
        // destroyed entity at the same index had a value. The ref makes the write below land in
        // the stored component and not in a copy.
        ref var c = ref e.Get<T>();
        Assert.Equal(0, c.Value);
        c.Value = value;
    }

    private static bool HasOf<T>(Entity e, int value)
        where T : struct, IWide => e.Has<T>();

    private static void DelOf<T>(Entity e, int value)
        where T : struct, IWide => e.Del<T>();

    private interface IWide
    {
        int Value { get; set; }
    }

    /// <summary>
    /// The type parameters go unused in the body; they serve only to make each closed pair a
    /// component type of its own.
    /// </summary>
    private struct Wide<TA, TB> : IWide
    {
        public int Value { get; set; }
    }

    private sealed class M0;

    private sealed class M1;

    private sealed class M2;

    private sealed class M3;

    private sealed class M4;

    private sealed class M5;

    private sealed class M6;

    private sealed class M7;

    private sealed class M8;

    private sealed class M9;

    private sealed class M10;

    private sealed class M11;
}
