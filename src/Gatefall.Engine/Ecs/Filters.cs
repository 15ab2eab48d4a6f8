namespace Gatefall.Engine.Ecs;

/// <summary>Entities with <typeparamref name="T1"/>; see <see cref="Filter"/> for order and iteration.</summary>
public class Filter<T1> : Filter
    where T1 : struct
{
    private readonly ComponentPool<T1> pool1;

    internal Filter(World world)
        : this(world, null)
    {
    }

    private protected Filter(World world, ComponentPool? exclude)
        : base(world, [world.GetPool<T1>()], exclude)
    {
        pool1 = world.GetPool<T1>();
    }

    public ref T1 Get1(int i) => ref pool1.At(SlotAt(i, 0));

    /// <summary>The same filter, less the entities that have <typeparamref name="TExc"/>.</summary>
    public sealed class Exclude<TExc> : Filter<T1>
        where TExc : struct
    {
        internal Exclude(World world)
            : base(world, world.GetPool<TExc>())
        {
        }
    }
}

/// <summary>Entities with every one of <typeparamref name="T1"/> and <typeparamref name="T2"/>; see <see cref="Filter"/> for order and iteration.</summary>
public class Filter<T1, T2> : Filter
    where T1 : struct
    where T2 : struct
{
    private readonly ComponentPool<T1> pool1;
    private readonly ComponentPool<T2> pool2;

    internal Filter(World world)
        : this(world, null)
    {
    }

    private protected Filter(World world, ComponentPool? exclude)
        : base(world, [world.GetPool<T1>(), world.GetPool<T2>()], exclude)
    {
        pool1 = world.GetPool<T1>();
        pool2 = world.GetPool<T2>();
    }

    public ref T1 Get1(int i) => ref pool1.At(SlotAt(i, 0));

    public ref T2 Get2(int i) => ref pool2.At(SlotAt(i, 1));

    /// <summary>The same filter, less the entities that have <typeparamref name="TExc"/>.</summary>
    public sealed class Exclude<TExc> : Filter<T1, T2>
        where TExc : struct
    {
        internal Exclude(World world)
            : base(world, world.GetPool<TExc>())
        {
        }
    }
}

/// <summary>Entities with every one of <typeparamref name="T1"/> and <typeparamref name="T2"/> and <typeparamref name="T3"/>; see <see cref="Filter"/> for order and iteration.</summary>
public class Filter<T1, T2, T3> : Filter
    where T1 : struct
    where T2 : struct
    where T3 : struct
{
    private readonly ComponentPool<T1> pool1;
    private readonly ComponentPool<T2> pool2;
    private readonly ComponentPool<T3> pool3;

    internal Filter(World world)
        : this(world, null)
    {
    }

    private protected Filter(World world, ComponentPool? exclude)
        : base(world, [world.GetPool<T1>(), world.GetPool<T2>(), world.GetPool<T3>()], exclude)
    {
        pool1 = world.GetPool<T1>();
        pool2 = world.GetPool<T2>();
        pool3 = world.GetPool<T3>();
    }

    public ref T1 Get1(int i) => ref pool1.At(SlotAt(i, 0));

    public ref T2 Get2(int i) => ref pool2.At(SlotAt(i, 1));

    public ref T3 Get3(int i) => ref pool3.At(SlotAt(i, 2));

    /// <summary>The same filter, less the entities that have <typeparamref name="TExc"/>.</summary>
    public sealed class Exclude<TExc> : Filter<T1, T2, T3>
        where TExc : struct
    {
        internal Exclude(World world)
            : base(world, world.GetPool<TExc>())
        {
        }
    }
}

/// <summary>Entities with every one of <typeparamref name="T1"/> and <typeparamref name="T2"/> and <typeparamref name="T3"/> and <typeparamref name="T4"/>; see <see cref="Filter"/> for order and iteration.</summary>
public class Filter<T1, T2, T3, T4> : Filter
    where T1 : struct
    where T2 : struct
    where T3 : struct
    where T4 : struct
{
    private readonly ComponentPool<T1> pool1;
    private readonly ComponentPool<T2> pool2;
    private readonly ComponentPool<T3> pool3;
    private readonly ComponentPool<T4> pool4;

    internal Filter(World world)
        : this(world, null)
    {
    }

    private protected Filter(World world, ComponentPool? exclude)
        : base(world, [world.GetPool<T1>(), world.GetPool<T2>(), world.GetPool<T3>(), world.GetPool<T4>()], exclude)
    {
        pool1 = world.GetPool<T1>();
        pool2 = world.GetPool<T2>();
        pool3 = world.GetPool<T3>();
        pool4 = world.GetPool<T4>();
    }

    public ref T1 Get1(int i) => ref pool1.At(SlotAt(i, 0));

    public ref T2 Get2(int i) => ref pool2.At(SlotAt(i, 1));

    public ref T3 Get3(int i) => ref pool3.At(SlotAt(i, 2));

    public ref T4 Get4(int i) => ref pool4.At(SlotAt(i, 3));

    /// <summary>The same filter, less the entities that have <typeparamref name="TExc"/>.</summary>
    public sealed class Exclude<TExc> : Filter<T1, T2, T3, T4>
        where TExc : struct
    {
        internal Exclude(World world)
            : base(world, world.GetPool<TExc>())
        {
        }
    }
}

/// <summary>Entities with every one of <typeparamref name="T1"/> and <typeparamref name="T2"/> and <typeparamref name="T3"/> and <typeparamref name="T4"/> and <typeparamref name="T5"/>; see <see cref="Filter"/> for order and iteration.</summary>
public class Filter<T1, T2, T3, T4, T5> : Filter
    where T1 : struct
    where T2 : struct
    where T3 : struct
    where T4 : struct
    where T5 : struct
{
    private readonly ComponentPool<T1> pool1;
    private readonly ComponentPool<T2> pool2;
    private readonly ComponentPool<T3> pool3;
    private readonly ComponentPool<T4> pool4;
    private readonly ComponentPool<T5> pool5;

    internal Filter(World world)
        : this(world, null)
    {
    }

    private protected Filter(World world, ComponentPool? exclude)
        : base(world, [world.GetPool<T1>(), world.GetPool<T2>(), world.GetPool<T3>(), world.GetPool<T4>(), world.GetPool<T5>()], exclude)
    {
        pool1 = world.GetPool<T1>();
        pool2 = world.GetPool<T2>();
        pool3 = world.GetPool<T3>();
        pool4 = world.GetPool<T4>();
        pool5 = world.GetPool<T5>();
    }

    public ref T1 Get1(int i) => ref pool1.At(SlotAt(i, 0));

    public ref T2 Get2(int i) => ref pool2.At(SlotAt(i, 1));

    public ref T3 Get3(int i) => ref pool3.At(SlotAt(i, 2));

    public ref T4 Get4(int i) => ref pool4.At(SlotAt(i, 3));

    public ref T5 Get5(int i) => ref pool5.At(SlotAt(i, 4));

    /// <summary>The same filter, less the entities that have <typeparamref name="TExc"/>.</summary>
    public sealed class Exclude<TExc> : Filter<T1, T2, T3, T4, T5>
        where TExc : struct
    {
        internal Exclude(World world)
            : base(world, world.GetPool<TExc>())
        {
        }
    }
}

/// <summary>Entities with every one of <typeparamref name="T1"/> and <typeparamref name="T2"/> and <typeparamref name="T3"/> and <typeparamref name="T4"/> and <typeparamref name="T5"/> and <typeparamref name="T6"/>; see <see cref="Filter"/> for order and iteration.</summary>
public class Filter<T1, T2, T3, T4, T5, T6> : Filter
    where T1 : struct
    where T2 : struct
    where T3 : struct
    where T4 : struct
    where T5 : struct
    where T6 : struct
{
    private readonly ComponentPool<T1> pool1;
    private readonly ComponentPool<T2> pool2;
    private readonly ComponentPool<T3> pool3;
    private readonly ComponentPool<T4> pool4;
    private readonly ComponentPool<T5> pool5;
    private readonly ComponentPool<T6> pool6;

    internal Filter(World world)
        : this(world, null)
    {
    }

    private protected Filter(World world, ComponentPool? exclude)
        : base(world, [world.GetPool<T1>(), world.GetPool<T2>(), world.GetPool<T3>(), world.GetPool<T4>(), world.GetPool<T5>(), world.GetPool<T6>()], exclude)
    {
        pool1 = world.GetPool<T1>();
        pool2 = world.GetPool<T2>();
        pool3 = world.GetPool<T3>();
        pool4 = world.GetPool<T4>();
        pool5 = world.GetPool<T5>();
        pool6 = world.GetPool<T6>();
    }

    public ref T1 Get1(int i) => ref pool1.At(SlotAt(i, 0));

    public ref T2 Get2(int i) => ref pool2.At(SlotAt(i, 1));

    public ref T3 Get3(int i) => ref pool3.At(SlotAt(i, 2));

    public ref T4 Get4(int i) => ref pool4.At(SlotAt(i, 3));

    public ref T5 Get5(int i) => ref pool5.At(SlotAt(i, 4));

    public ref T6 Get6(int i) => ref pool6.At(SlotAt(i, 5));

    /// <summary>The same filter, less the entities that have <typeparamref name="TExc"/>.</summary>
    public sealed class Exclude<TExc> : Filter<T1, T2, T3, T4, T5, T6>
        where TExc : struct
    {
        internal Exclude(World world)
            : base(world, world.GetPool<TExc>())
        {
        }
    }
}
