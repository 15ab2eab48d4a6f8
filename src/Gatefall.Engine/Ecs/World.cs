using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace Gatefall.Engine.Ecs;

/// <summary>
/// Entities, their components (structs in one pool per type) and the filters over them. Systems
/// reach the running game through <see cref="Engine"/>.
/// </summary>
/// <remarks>
/// An entity lives from <see cref="NewEntity"/> until it is destroyed, or until its last component
/// is removed. An entity that never gets a component stays alive (and counted) until destroyed.
/// Freed indices are reused last freed first; each destruction advances the index's generation
/// (after 65535 it goes round to 1, skipping 0).
/// </remarks>
public sealed class World
{
    private const int DefaultEntityCapacity = 256;

    private readonly Dictionary<Type, Filter> filtersByType = [];
    private readonly List<Filter> filters = [];
    private readonly List<ComponentPool> poolsAwaitingRelease = [];
    private EntityData[] entities = new EntityData[DefaultEntityCapacity];
    private int[] freeIndices = new int[DefaultEntityCapacity];
    private int freeCount;
    private int usedIndices;
    private ComponentPool?[] pools = new ComponentPool?[64];

    // The world's own pools in the order they were made: a pool's place here is its bit in the
    // entities' masks. The first 64 live in each entity's record; the rest, rarely any, in a side
    // table of maskWords words per entity.
    private ComponentPool[] poolsByBit = new ComponentPool[64];
    private int poolCount;
    private ulong[] extraMasks = [];
    private int extraWords;
    private int lockedFilters;

    public World(EngineContext? engine = null)
    {
        Engine = engine;
    }

    public EngineContext? Engine { get; }

    /// <summary>False once <see cref="Destroy"/> has run; every handle of the world is dead from then on.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Live entities, including those that have no component yet.</summary>
    public int EntityCount { get; private set; }

    internal int EntityCapacity => entities.Length;

    public Entity NewEntity()
    {
        if (!IsAlive)
        {
            ThrowDestroyed();
        }

        var index = freeCount > 0 ? freeIndices[--freeCount] : AddIndex();
        ref var data = ref Data(index);
        data.Stamp |= EntityData.AliveFlag;
        EntityCount++;
        return new Entity(this, index, (ushort)data.Stamp);
    }

    /// <summary>
    /// Drops every entity, component and filter. Filters still held by systems list nothing from
    /// now on; a second call does nothing.
    /// </summary>
    public void Destroy()
    {
        if (!IsAlive)
        {
            return;
        }

        IsAlive = false;
        foreach (var filter in filters)
        {
            filter.Clear();
        }

        filters.Clear();
        filtersByType.Clear();
        poolsAwaitingRelease.Clear();
        pools = [];
        poolsByBit = [];
        poolCount = 0;
        extraMasks = [];
        extraWords = 0;
        entities = [];
        freeIndices = [];
        freeCount = 0;
        usedIndices = 0;
        EntityCount = 0;
        lockedFilters = 0;
    }

    /// <summary>The world's one filter of this type, made (and filled) on first request.</summary>
    public TFilter GetFilter<TFilter>()
        where TFilter : Filter => (TFilter)GetFilter(typeof(TFilter));

    /// <summary>The world's one filter of a closed filter type such as <c>Filter&lt;A, B&gt;.Exclude&lt;C&gt;</c>.</summary>
    public Filter GetFilter(Type filterType)
    {
        ArgumentNullException.ThrowIfNull(filterType);
        ThrowIfDestroyed();
        if (filtersByType.TryGetValue(filterType, out var existing))
        {
            return existing;
        }

        if (!IsFilterType(filterType))
        {
            throw new ArgumentException($"{filterType.Name} is not a closed filter type.", nameof(filterType));
        }

        Filter filter;
        try
        {
            filter = (Filter)Activator.CreateInstance(
                filterType, BindingFlags.Instance | BindingFlags.NonPublic, binder: null, args: [this], culture: null)!;
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }

        var seen = new HashSet<ComponentPool>();
        foreach (var pool in filter.Includes)
        {
            if (seen.Add(pool))
            {
                pool.AddIncludedBy(filter);
            }
        }

        filter.Excluded?.AddExcludedBy(filter);
        for (var i = 0; i < usedIndices; i++)
        {
            if (entities[i].IsAlive && filter.Matches(i))
            {
                filter.Fill(i, entities[i].Generation);
            }
        }

        filtersByType.Add(filterType, filter);
        filters.Add(filter);
        return filter;
    }

    /// <summary>True for a closed filter type the world can make (what pipelines inject).</summary>
    public static bool IsFilterType(Type type) =>
        typeof(Filter).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool IsEntityAlive(int index, ushort generation) =>
        (uint)index < (uint)usedIndices && Data(index).Stamp == (generation | EntityData.AliveFlag);

    /// <summary>The entity's component, added when missing. The entity must be alive.</summary>
    internal ref T GetComponent<T>(int index)
        where T : struct
    {
        var pool = GetPool<T>();
        var address = pool.AddressOf(index);
        if (address == 0)
        {
            address = AddComponent(pool, index);
        }

        return ref ComponentChunks.AtAddress<T>(address);
    }

    internal bool HasComponent<T>(int index)
        where T : struct
    {
        var id = ComponentType<T>.Id;
        var all = pools;
        return (uint)id < (uint)all.Length && all[id] is { } pool && pool.Has(index);
    }

    /// <summary>Removes the entity's component if it has one. The entity must be alive.</summary>
    internal void DelComponent<T>(int index)
        where T : struct
    {
        var id = ComponentType<T>.Id;
        var all = pools;
        if ((uint)id >= (uint)all.Length || all[id] is not { } pool || !pool.Has(index))
        {
            return;
        }

        ref var data = ref Data(index);
        ClearBit(ref data, index, pool);
        Detach(pool, index, (ushort)data.Stamp);
        if (data.Mask == 0 && (extraWords == 0 || !HasLaterPools(index)))
        {
            FreeIndex(ref data, index);
        }
    }

    /// <summary>Removes every component of a live entity and frees its index.</summary>
    internal void DestroyEntity(int index)
    {
        ref var data = ref Data(index);
        var generation = (ushort)data.Stamp;
        var byBit = poolsByBit;

        // Latest pools first. Which component goes first changes no filter's order: an entity
        // leaves each filter once, and a join on losing an excluded type is undone at once.
        for (var word = extraWords - 1; word >= 0; word--)
        {
            ref var bits = ref extraMasks[(index * extraWords) + word];
            while (bits != 0)
            {
                var bit = 63 - BitOperations.LeadingZeroCount(bits);
                bits &= ~(1UL << bit);
                Detach(byBit[64 + (word * 64) + bit], index, generation);
            }
        }

        while (data.Mask != 0)
        {
            var bit = 63 - BitOperations.LeadingZeroCount(data.Mask);
            data.Mask &= ~(1UL << bit);

            // In range: a set bit names a pool the world made.
            Detach(Unchecked.At(byBit, bit), index, generation);
        }

        FreeIndex(ref data, index);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ComponentPool<T> GetPool<T>()
        where T : struct
    {
        var id = ComponentType<T>.Id;
        var all = pools;
        if ((uint)id < (uint)all.Length && all[id] is { } existing)
        {
            // The slot of a type's number only ever holds that type's pool.
            return Unsafe.As<ComponentPool<T>>(existing);
        }

        return AddPool<T>();
    }

    internal void FilterLocked() => lockedFilters++;

    internal void FilterUnlocked()
    {
        if (!IsAlive || --lockedFilters > 0)
        {
            return;
        }

        foreach (var pool in poolsAwaitingRelease)
        {
            pool.ReleaseDeferred();
            pool.AwaitingRelease = false;
        }

        poolsAwaitingRelease.Clear();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private nint AddComponent<T>(ComponentPool<T> pool, int index)
        where T : struct =>
        lockedFilters == 0 ? Attach(pool, index, anyLocked: false) : AttachWhileIterating(pool, index);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private nint AttachWhileIterating<T>(ComponentPool<T> pool, int index)
        where T : struct => Attach(pool, index, anyLocked: true);

    /// <summary>
    /// Gives the entity the pool's component and tells the filters. Called with a constant
    /// <paramref name="anyLocked"/>, so each caller gets its own copy: without a filter being
    /// iterated anywhere, which is almost always, no filter tests its own lock.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private nint Attach<T>(ComponentPool<T> pool, int index, bool anyLocked)
        where T : struct
    {
        ref var data = ref Data(index);
        var generation = (ushort)data.Stamp;
        foreach (var filter in pool.ExcludedBy)
        {
            if (anyLocked)
            {
                filter.LeaveIfMatching(index, generation);
            }
            else
            {
                filter.Leave(index);
            }
        }

        var address = pool.Add(index, entities.Length);
        var bit = pool.MaskBit;
        if (bit != 0)
        {
            data.Mask |= bit;
        }
        else
        {
            extraMasks[(index * extraWords) + ((pool.Bit - 64) >> 6)] |= 1UL << pool.Bit;
        }

        foreach (var filter in pool.IncludedBy)
        {
            if (anyLocked)
            {
                filter.JoinIfMatching(index, generation);
            }
            else
            {
                filter.Join(index, generation);
            }
        }

        return address;
    }

    /// <summary>Takes one component away from the entity's filters and from its pool.</summary>
    private void Detach(ComponentPool pool, int index, ushort generation)
    {
        if (lockedFilters == 0)
        {
            Detach(pool, index, generation, anyLocked: false);
        }
        else
        {
            DetachWhileIterating(pool, index, generation);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DetachWhileIterating(ComponentPool pool, int index, ushort generation) =>
        Detach(pool, index, generation, anyLocked: true);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Detach(ComponentPool pool, int index, ushort generation, bool anyLocked)
    {
        foreach (var filter in pool.IncludedBy)
        {
            if (anyLocked)
            {
                filter.LeaveIfMatching(index, generation);
            }
            else
            {
                filter.Leave(index);
            }
        }

        if (anyLocked && !pool.AwaitingRelease)
        {
            // A filter under iteration still lists the entity and reads its component by slot, so
            // the slot keeps its data, and stays out of reuse, until no filter is being iterated.
            pool.AwaitingRelease = true;
            poolsAwaitingRelease.Add(pool);
        }

        pool.Remove(index, anyLocked);
        foreach (var filter in pool.ExcludedBy)
        {
            if (anyLocked)
            {
                filter.JoinIfMatching(index, generation);
            }
            else
            {
                filter.Join(index, generation);
            }
        }
    }

    /// <summary>Takes the pool's bit off the entity's mask.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ClearBit(ref EntityData data, int index, ComponentPool pool)
    {
        var bit = pool.MaskBit;
        if (bit != 0)
        {
            data.Mask &= ~bit;
        }
        else
        {
            extraMasks[(index * extraWords) + ((pool.Bit - 64) >> 6)] &= ~(1UL << pool.Bit);
        }
    }

    /// <summary>True when the entity holds a component of a pool past the first 64.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool HasLaterPools(int index)
    {
        for (var word = 0; word < extraWords; word++)
        {
            if (extraMasks[(index * extraWords) + word] != 0)
            {
                return true;
            }
        }

        return false;
    }

    private void FreeIndex(ref EntityData data, int index)
    {
        // The generation lives in the low 16 bits; after 65535 it goes round to 1, never 0.
        var generation = (ushort)data.Stamp;
        data.Stamp = generation == ushort.MaxValue ? 1 : generation + 1;
        freeIndices[freeCount++] = index;
        EntityCount--;
    }

    /// <summary>Only indices below <see cref="usedIndices"/> are asked for, and those always lie inside the array.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref EntityData Data(int index) =>
        ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(entities), (nint)(uint)index);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int AddIndex()
    {
        var index = usedIndices;
        if (index == entities.Length)
        {
            // The free list never holds more indices than exist, so it grows along.
            Array.Resize(ref entities, entities.Length * 2);
            Array.Resize(ref freeIndices, entities.Length);
            if (extraWords > 0)
            {
                Array.Resize(ref extraMasks, entities.Length * extraWords);
            }
        }

        entities[index].Stamp = 1;
        usedIndices = index + 1;
        return index;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private ComponentPool<T> AddPool<T>()
        where T : struct
    {
        var id = ComponentType<T>.Id;
        ThrowIfDestroyed();
        if (id >= pools.Length)
        {
            Array.Resize(ref pools, Math.Max(id + 1, pools.Length * 2));
        }

        var bit = poolCount++;
        if (bit == poolsByBit.Length)
        {
            Array.Resize(ref poolsByBit, bit * 2);
        }

        if (bit >= 64 + (extraWords * 64))
        {
            WidenExtraMasks();
        }

        var pool = new ComponentPool<T>(id, bit);
        pools[id] = pool;
        poolsByBit[bit] = pool;
        return pool;
    }

    /// <summary>Makes room for 64 more pools in the side table of masks, keeping every entity's bits.</summary>
    private void WidenExtraMasks()
    {
        var words = extraWords + 1;
        var wider = new ulong[entities.Length * words];
        for (var i = 0; i < usedIndices; i++)
        {
            Array.Copy(extraMasks, i * extraWords, wider, i * words, extraWords);
        }

        extraMasks = wider;
        extraWords = words;
    }

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowDestroyed() => throw new InvalidOperationException("The world has been destroyed.");

    private void ThrowIfDestroyed()
    {
        if (!IsAlive)
        {
            ThrowDestroyed();
        }
    }

    private struct EntityData
    {
        /// <summary>Set in <see cref="Stamp"/> while the entity at the index is alive.</summary>
        public const int AliveFlag = 1 << 16;

        /// <summary>A bit per pool among the world's first 64 that holds a component of the entity.</summary>
        public ulong Mask;

        /// <summary>The generation in the low 16 bits and <see cref="AliveFlag"/> above, so a handle is checked with one comparison.</summary>
        public int Stamp;

        public readonly bool IsAlive => (Stamp & AliveFlag) != 0;

        public readonly ushort Generation => (ushort)Stamp;
    }
}
