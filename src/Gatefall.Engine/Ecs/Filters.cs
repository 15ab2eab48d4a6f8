using System.Runtime.CompilerServices;

namespace Gatefall.Engine.Ecs;

/// <summary>Entities with <typeparamref name="T1"/>; see <see cref="Filter"/> for order and iteration.</summary>
public class Filter<T1> : Filter
    where T1 : struct
{
    internal Filter(World world)
        : this(world, null)
    {
    }

    private protected Filter(World world, ComponentPool? exclude)
        : base(world, [world.GetPool<T1>()], exclude)
    {
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T1 Get1(int i) => ref At<T1>(i, 0, 1);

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
    internal Filter(World world)
        : this(world, null)
    {
    }

    private protected Filter(World world, ComponentPool? exclude)
        : base(world, [world.GetPool<T1>(), world.GetPool<T2>()], exclude)
    {
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T1 Get1(int i) => ref At<T1>(i, 0, 2);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T2 Get2(int i) => ref At<T2>(i, 1, 2);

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
    internal Filter(World world)
        : this(world, null)
    {
    }

    private protected Filter(World world, ComponentPool? exclude)
        : base(world, [world.GetPool<T1>(), world.GetPool<T2>(), world.GetPool<T3>()], exclude)
    {
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T1 Get1(int i) => ref At<T1>(i, 0, 3);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T2 Get2(int i) => ref At<T2>(i, 1, 3);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T3 Get3(int i) => ref At<T3>(i, 2, 3);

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
    internal Filter(World world)
        : this(world, null)
    {
    }

    private protected Filter(World world, ComponentPool? exclude)
        : base(world, [world.GetPool<T1>(), world.GetPool<T2>(), world.GetPool<T3>(), world.GetPool<T4>()], exclude)
    {
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T1 Get1(int i) => ref At<T1>(i, 0, 4);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T2 Get2(int i) => ref At<T2>(i, 1, 4);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T3 Get3(int i) => ref At<T3>(i, 2, 4);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T4 Get4(int i) => ref At<T4>(i, 3, 4);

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
    internal Filter(World world)
        : this(world, null)
    {
    }

    private protected Filter(World world, ComponentPool? exclude)
        : base(world, [world.GetPool<T1>(), world.GetPool<T2>(), world.GetPool<T3>(), world.GetPool<T4>(), world.GetPool<T5>()], exclude)
    {
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T1 Get1(int i) => ref At<T1>(i, 0, 5);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T2 Get2(int i) => ref At<T2>(i, 1, 5);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T3 Get3(int i) => ref At<T3>(i, 2, 5);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T4 Get4(int i) => ref At<T4>(i, 3, 5);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T5 Get5(int i) => ref At<T5>(i, 4, 5);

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
    internal Filter(World world)
        : this(world, null)
    {
    }

    private protected Filter(World world, ComponentPool? exclude)
        : base(world, [world.GetPool<T1>(), world.GetPool<T2>(), world.GetPool<T3>(), world.GetPool<T4>(), world.GetPool<T5>(), world.GetPool<T6>()], exclude)
    {
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T1 Get1(int i) => ref At<T1>(i, 0, 6);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T2 Get2(int i) => ref At<T2>(i, 1, 6);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T3 Get3(int i) => ref At<T3>(i, 2, 6);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T4 Get4(int i) => ref At<T4>(i, 3, 6);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T5 Get5(int i) => ref At<T5>(i, 4, 6);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T6 Get6(int i) => ref At<T6>(i, 5, 6);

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
