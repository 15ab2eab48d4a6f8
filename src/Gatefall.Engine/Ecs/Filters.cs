using System.Runtime.CompilerServices;

namespace Gatefall.Engine.Ecs;

/// <summary>Entities with <typeparamref name="T1"/>; see <see cref="Filter"/> for order and iteration.</summary>
public class Filter<T1> : Filter
    where T1 : struct
{
    private readonly ComponentPool<T1> pool1;
    private T1[][] chunks1;

    internal Filter(World world)
        : this(world, null)
    {
    }

    private protected Filter(World world, ComponentPool? exclude)
        : base(world, [world.GetPool<T1>()], exclude)
    {
        pool1 = world.GetPool<T1>();
        chunks1 = pool1.Chunks;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T1 Get1(int i) => ref ComponentChunks.At(chunks1, SlotAt(i, 0, 1));

    internal override void StorageMoved()
    {
        chunks1 = pool1.Chunks;
    }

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
    private T1[][] chunks1;
    private T2[][] chunks2;

    internal Filter(World world)
        : this(world, null)
    {
    }

    private protected Filter(World world, ComponentPool? exclude)
        : base(world, [world.GetPool<T1>(), world.GetPool<T2>()], exclude)
    {
        pool1 = world.GetPool<T1>();
        pool2 = world.GetPool<T2>();
        chunks1 = pool1.Chunks;
        chunks2 = pool2.Chunks;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T1 Get1(int i) => ref ComponentChunks.At(chunks1, SlotAt(i, 0, 2));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T2 Get2(int i) => ref ComponentChunks.At(chunks2, SlotAt(i, 1, 2));

    internal override void StorageMoved()
    {
        chunks1 = pool1.Chunks;
        chunks2 = pool2.Chunks;
    }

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
    private T1[][] chunks1;
    private T2[][] chunks2;
    private T3[][] chunks3;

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
        chunks1 = pool1.Chunks;
        chunks2 = pool2.Chunks;
        chunks3 = pool3.Chunks;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T1 Get1(int i) => ref ComponentChunks.At(chunks1, SlotAt(i, 0, 3));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T2 Get2(int i) => ref ComponentChunks.At(chunks2, SlotAt(i, 1, 3));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T3 Get3(int i) => ref ComponentChunks.At(chunks3, SlotAt(i, 2, 3));

    internal override void StorageMoved()
    {
        chunks1 = pool1.Chunks;
        chunks2 = pool2.Chunks;
        chunks3 = pool3.Chunks;
    }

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
    private T1[][] chunks1;
    private T2[][] chunks2;
    private T3[][] chunks3;
    private T4[][] chunks4;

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
        chunks1 = pool1.Chunks;
        chunks2 = pool2.Chunks;
        chunks3 = pool3.Chunks;
        chunks4 = pool4.Chunks;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T1 Get1(int i) => ref ComponentChunks.At(chunks1, SlotAt(i, 0, 4));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T2 Get2(int i) => ref ComponentChunks.At(chunks2, SlotAt(i, 1, 4));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T3 Get3(int i) => ref ComponentChunks.At(chunks3, SlotAt(i, 2, 4));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T4 Get4(int i) => ref ComponentChunks.At(chunks4, SlotAt(i, 3, 4));

    internal override void StorageMoved()
    {
        chunks1 = pool1.Chunks;
        chunks2 = pool2.Chunks;
        chunks3 = pool3.Chunks;
        chunks4 = pool4.Chunks;
    }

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
    private T1[][] chunks1;
    private T2[][] chunks2;
    private T3[][] chunks3;
    private T4[][] chunks4;
    private T5[][] chunks5;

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
        chunks1 = pool1.Chunks;
        chunks2 = pool2.Chunks;
        chunks3 = pool3.Chunks;
        chunks4 = pool4.Chunks;
        chunks5 = pool5.Chunks;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T1 Get1(int i) => ref ComponentChunks.At(chunks1, SlotAt(i, 0, 5));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T2 Get2(int i) => ref ComponentChunks.At(chunks2, SlotAt(i, 1, 5));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T3 Get3(int i) => ref ComponentChunks.At(chunks3, SlotAt(i, 2, 5));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T4 Get4(int i) => ref ComponentChunks.At(chunks4, SlotAt(i, 3, 5));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T5 Get5(int i) => ref ComponentChunks.At(chunks5, SlotAt(i, 4, 5));

    internal override void StorageMoved()
    {
        chunks1 = pool1.Chunks;
        chunks2 = pool2.Chunks;
        chunks3 = pool3.Chunks;
        chunks4 = pool4.Chunks;
        chunks5 = pool5.Chunks;
    }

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
    private T1[][] chunks1;
    private T2[][] chunks2;
    private T3[][] chunks3;
    private T4[][] chunks4;
    private T5[][] chunks5;
    private T6[][] chunks6;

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
        chunks1 = pool1.Chunks;
        chunks2 = pool2.Chunks;
        chunks3 = pool3.Chunks;
        chunks4 = pool4.Chunks;
        chunks5 = pool5.Chunks;
        chunks6 = pool6.Chunks;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T1 Get1(int i) => ref ComponentChunks.At(chunks1, SlotAt(i, 0, 6));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T2 Get2(int i) => ref ComponentChunks.At(chunks2, SlotAt(i, 1, 6));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T3 Get3(int i) => ref ComponentChunks.At(chunks3, SlotAt(i, 2, 6));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T4 Get4(int i) => ref ComponentChunks.At(chunks4, SlotAt(i, 3, 6));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T5 Get5(int i) => ref ComponentChunks.At(chunks5, SlotAt(i, 4, 6));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T6 Get6(int i) => ref ComponentChunks.At(chunks6, SlotAt(i, 5, 6));

    internal override void StorageMoved()
    {
        chunks1 = pool1.Chunks;
        chunks2 = pool2.Chunks;
        chunks3 = pool3.Chunks;
        chunks4 = pool4.Chunks;
        chunks5 = pool5.Chunks;
        chunks6 = pool6.Chunks;
    }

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
