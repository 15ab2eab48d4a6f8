using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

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
        ThrowIfDestroyed();
        int index;
        if (freeCount > 0)
        {
            index = freeIndices[--freeCount];
        }
        else
        {
            index = usedIndices++;
            if (index == entities.Length)
            {
                Array.Resize(ref entities, entities.Length * 2);
            }

            entities[index].Generation = 1;
            entities[index].Types = new int[4];
        }

        ref var data = ref entities[index];
        data.Alive = true;
        EntityCount++;
        return new Entity(this, index, data.Generation);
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
            if (entities[i].Alive && filter.Matches(i))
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

    internal bool IsEntityAlive(int index, ushort generation) =>
        (uint)index < (uint)usedIndices && entities[index].Alive && entities[index].Generation == generation;

    internal ref T GetComponent<T>(int index)
        where T : struct
    {
        var pool = GetPool<T>();
        var slot = pool.SlotOf(index);
        if (slot < 0)
        {
            slot = AddComponent(pool, index);
        }

        return ref pool.At(slot);
    }

    internal bool HasComponent<T>(int index)
        where T : struct
    {
        var id = ComponentType<T>.Id;
        return id < pools.Length && pools[id] is { } pool && pool.Has(index);
    }

    internal void DelComponent<T>(int index)
        where T : struct
    {
        var id = ComponentType<T>.Id;
        if (id >= pools.Length || pools[id] is not { } pool || !pool.Has(index))
        {
            return;
        }

        RemoveComponent(pool, index);
        if (entities[index].TypeCount == 0)
        {
            FreeIndex(index);
        }
    }

    internal void DestroyEntity(int index)
    {
        ref var data = ref entities[index];

        // Last added first, so an entity leaves its filters in the reverse order it joined them.
        while (data.TypeCount > 0)
        {
            var pool = pools[data.Types[data.TypeCount - 1]]!;
            RemoveComponent(pool, index);
        }

        FreeIndex(index);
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

    private int AddComponent<T>(ComponentPool<T> pool, int index)
        where T : struct
    {
        var generation = entities[index].Generation;
        foreach (var filter in pool.ExcludedBy)
        {
            filter.LeaveIfMatching(index, generation);
        }

        var slot = pool.Add(index, entities.Length);
        TrackType(index, pool.TypeId);
        foreach (var filter in pool.IncludedBy)
        {
            filter.JoinIfMatching(index, generation);
        }

        return slot;
    }

    private void TrackType(int index, int typeId)
    {
        ref var data = ref entities[index];
        if (data.TypeCount == data.Types.Length)
        {
            Array.Resize(ref data.Types, data.TypeCount * 2);
        }

        data.Types[data.TypeCount++] = typeId;
    }

    private void RemoveComponent(ComponentPool pool, int index)
    {
        ref var data = ref entities[index];
        var generation = data.Generation;
        foreach (var filter in pool.IncludedBy)
        {
            filter.LeaveIfMatching(index, generation);
        }

        // A filter under iteration still lists the entity and reads its component by slot, so
        // the slot keeps its data, and stays out of reuse, until no filter is being iterated.
        var defer = lockedFilters > 0;
        if (defer && !pool.AwaitingRelease)
        {
            pool.AwaitingRelease = true;
            poolsAwaitingRelease.Add(pool);
        }

        pool.Remove(index, defer);

        // An entity has a handful of components: a plain loop beats the library calls here.
        var types = data.Types;
        var last = data.TypeCount - 1;
        var at = last;
        while (types[at] != pool.TypeId)
        {
            at--;
        }

        for (; at < last; at++)
        {
            types[at] = types[at + 1];
        }

        data.TypeCount = last;
        foreach (var filter in pool.ExcludedBy)
        {
            filter.JoinIfMatching(index, generation);
        }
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

        var pool = new ComponentPool<T>(id);
        pools[id] = pool;
        return pool;
    }

    private void FreeIndex(int index)
    {
        ref var data = ref entities[index];
        data.Alive = false;
        data.Generation = data.Generation == ushort.MaxValue ? (ushort)1 : (ushort)(data.Generation + 1);
        if (freeCount == freeIndices.Length)
        {
            Array.Resize(ref freeIndices, freeIndices.Length * 2);
        }

        freeIndices[freeCount++] = index;
        EntityCount--;
    }

    private void ThrowIfDestroyed()
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException("The world has been destroyed.");
        }
    }

    private struct EntityData
    {
        public int[] Types;
        public int TypeCount;
        public ushort Generation;
        public bool Alive;
    }
}
