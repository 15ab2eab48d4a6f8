using System.Runtime.CompilerServices;

namespace Gatefall.Engine.Ecs;

/// <summary>
/// Storage of one component type in one world, seen without its type: membership per entity index
/// and the filters that must hear when the type comes or goes.
/// </summary>
internal abstract class ComponentPool
{
    private Filter[] includedBy = [];
    private Filter[] excludedBy = [];

    private protected ComponentPool(int typeId, Type type)
    {
        TypeId = typeId;
        Type = type;
    }

    internal int TypeId { get; }

    internal Type Type { get; }

    /// <summary>Set while the world holds this pool in its list of pools with deferred slots.</summary>
    internal bool AwaitingRelease { get; set; }

    internal ReadOnlySpan<Filter> IncludedBy => includedBy;

    internal ReadOnlySpan<Filter> ExcludedBy => excludedBy;

    internal abstract bool Has(int entity);

    /// <summary>The storage slot of the entity's component, or -1 when it has none.</summary>
    internal abstract int SlotOf(int entity);

    /// <summary>Takes the entity's component away. A deferred slot keeps its data until <see cref="ReleaseDeferred"/>.</summary>
    internal abstract void Remove(int entity, bool deferSlot);

    /// <summary>Makes the slots freed while filters were being iterated available again.</summary>
    internal abstract void ReleaseDeferred();

    internal void AddIncludedBy(Filter filter) => includedBy = [.. includedBy, filter];

    internal void AddExcludedBy(Filter filter) => excludedBy = [.. excludedBy, filter];
}

/// <summary>
/// Components of one type, stored in fixed-size chunks so that a slot never moves: a reference
/// taken with <c>ref</c> stays valid while other entities gain the same component, and a filter
/// can remember the slot of each listed entity. Freed slots are reused last freed first.
/// </summary>
internal sealed class ComponentPool<T> : ComponentPool
    where T : struct
{
    private const int ChunkBits = 8;
    private const int ChunkSize = 1 << ChunkBits;
    private const int ChunkMask = ChunkSize - 1;

    private T[][] chunks = [];
    private int[] slotPlusOne = [];
    private int[] freeSlots = new int[16];
    private int freeCount;
    private int[] deferredSlots = new int[16];
    private int deferredCount;
    private int nextSlot;

    internal ComponentPool(int typeId)
        : base(typeId, typeof(T))
    {
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref T At(int slot) => ref chunks[slot >> ChunkBits][slot & ChunkMask];

    internal override bool Has(int entity) => (uint)entity < (uint)slotPlusOne.Length && slotPlusOne[entity] != 0;

    internal override int SlotOf(int entity) =>
        (uint)entity < (uint)slotPlusOne.Length ? slotPlusOne[entity] - 1 : -1;

    /// <summary>Gives the entity a zeroed component and returns its slot.</summary>
    internal int Add(int entity, int entityCapacity)
    {
        if (entity >= slotPlusOne.Length)
        {
            Array.Resize(ref slotPlusOne, Math.Max(entityCapacity, entity + 1));
        }

        int slot;
        if (freeCount > 0)
        {
            slot = freeSlots[--freeCount];
        }
        else
        {
            slot = nextSlot++;
            var chunk = slot >> ChunkBits;
            if (chunk >= chunks.Length)
            {
                Array.Resize(ref chunks, Math.Max(4, chunks.Length * 2));
            }

            chunks[chunk] ??= new T[ChunkSize];
        }

        slotPlusOne[entity] = slot + 1;
        return slot;
    }

    internal override void Remove(int entity, bool deferSlot)
    {
        var slot = slotPlusOne[entity] - 1;
        slotPlusOne[entity] = 0;
        if (deferSlot)
        {
            Push(ref deferredSlots, ref deferredCount, slot);
        }
        else
        {
            Free(slot);
        }
    }

    internal override void ReleaseDeferred()
    {
        for (var i = 0; i < deferredCount; i++)
        {
            Free(deferredSlots[i]);
        }

        deferredCount = 0;
    }

    private static void Push(ref int[] stack, ref int count, int value)
    {
        if (count == stack.Length)
        {
            Array.Resize(ref stack, stack.Length * 2);
        }

        stack[count++] = value;
    }

    private void Free(int slot)
    {
        // Clearing drops the references a component holds (scene objects, lists) and keeps the
        // zero-initialised promise for whoever takes the slot next.
        At(slot) = default;
        Push(ref freeSlots, ref freeCount, slot);
    }
}
