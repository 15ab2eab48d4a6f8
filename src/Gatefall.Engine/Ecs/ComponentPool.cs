using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Gatefall.Engine.Ecs;

/// <summary>
/// Storage of one component type in one world, seen without its type: membership per entity index,
/// slot bookkeeping, and the filters that must hear when the type comes or goes. Everything the world
/// does on a membership change lives here without a virtual call; only clearing a slot and adding a
/// chunk need the type.
/// </summary>
internal abstract class ComponentPool
{
    private Filter[] includedBy = [];
    private Filter[] excludedBy = [];
    private int[] slotPlusOne = [];
    private int[] freeSlots = new int[16];
    private int freeCount;
    private int[] deferredSlots = new int[16];
    private int deferredCount;
    private int nextSlot;
    private readonly nint[] chunkAddresses = new nint[ComponentChunks.Count];

    private protected ComponentPool(int typeId, Type type, bool clearsOnFree, int elementSize)
    {
        TypeId = typeId;
        Type = type;
        ClearsOnFree = clearsOnFree;
        ElementSize = elementSize;
    }

    /// <summary>Bytes from one slot to the next within a chunk.</summary>
    internal int ElementSize { get; }

    /// <summary>
    /// The address of slot 0 of every chunk. Chunks are pinned, so a component's address never
    /// changes while the world lives; the table itself is never replaced.
    /// </summary>
    internal nint[] ChunkAddresses => chunkAddresses;

    /// <summary>Where a slot handed out by this pool lives in memory.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal nint AddressOf(int slot) => ComponentChunks.Address(chunkAddresses, slot, ElementSize);

    internal int TypeId { get; }

    internal Type Type { get; }

    /// <summary>Set while the world holds this pool in its list of pools with deferred slots.</summary>
    internal bool AwaitingRelease { get; set; }

    // Plain arrays rather than spans: the world loops over them on every change.
    internal Filter[] IncludedBy => includedBy;

    internal Filter[] ExcludedBy => excludedBy;

    /// <summary>
    /// True when a freed slot is cleared at once (the type holds references, which must not be kept
    /// alive); otherwise a reused slot is cleared when it is handed out again.
    /// </summary>
    private protected bool ClearsOnFree { get; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool Has(int entity)
    {
        var sparse = slotPlusOne;
        return (uint)entity < (uint)sparse.Length && sparse[entity] != 0;
    }

    /// <summary>
    /// Slot plus one per entity index, zero for none. Filters test membership on their own copy of
    /// this array, so whenever it is replaced the pool tells every filter that names the type.
    /// </summary>
    internal int[] Membership => slotPlusOne;

    /// <summary>The storage slot of the entity's component, or -1 when it has none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int SlotOf(int entity)
    {
        var sparse = slotPlusOne;
        return (uint)entity < (uint)sparse.Length ? sparse[entity] - 1 : -1;
    }

    /// <summary>
    /// Takes the entity's component away. A deferred slot keeps its data, and stays out of reuse,
    /// until <see cref="ReleaseDeferred"/>.
    /// </summary>
    internal void Remove(int entity, bool deferSlot)
    {
        ref var cell = ref slotPlusOne[entity];
        var slot = cell - 1;
        cell = 0;
        if (deferSlot)
        {
            Push(ref deferredSlots, ref deferredCount, slot);
            return;
        }

        if (ClearsOnFree)
        {
            Clear(slot);
        }

        var free = freeSlots;
        var n = freeCount;
        if ((uint)n < (uint)free.Length)
        {
            free[n] = slot;
            freeCount = n + 1;
        }
        else
        {
            Push(ref freeSlots, ref freeCount, slot);
        }
    }

    /// <summary>Makes the slots freed while filters were being iterated available again, in the order they were freed.</summary>
    internal void ReleaseDeferred()
    {
        var n = deferredCount;
        if (ClearsOnFree)
        {
            for (var i = 0; i < n; i++)
            {
                Clear(deferredSlots[i]);
            }
        }

        if (freeCount + n > freeSlots.Length)
        {
            Array.Resize(ref freeSlots, Math.Max(freeSlots.Length * 2, freeCount + n));
        }

        Array.Copy(deferredSlots, 0, freeSlots, freeCount, n);
        freeCount += n;
        deferredCount = 0;
    }

    internal void AddIncludedBy(Filter filter) => includedBy = [.. includedBy, filter];

    internal void AddExcludedBy(Filter filter) => excludedBy = [.. excludedBy, filter];

    /// <summary>
    /// Records the entity's new slot: the last freed one, or the next fresh one. The bool says
    /// whether the slot was used before and may still hold old values.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected int TakeSlot(int entity, int entityCapacity, out bool reused)
    {
        if ((uint)entity >= (uint)slotPlusOne.Length)
        {
            GrowSparse(entity, entityCapacity);
        }

        int slot;
        var n = freeCount;
        if (n > 0)
        {
            freeCount = --n;
            slot = freeSlots[n];
            reused = true;
        }
        else
        {
            slot = nextSlot++;
            reused = false;
        }

        slotPlusOne[entity] = slot + 1;
        return slot;
    }

    private protected abstract void Clear(int slot);

    /// <summary>Records a new chunk's address.</summary>
    private protected void ChunkAdded(int chunk, nint address) => chunkAddresses[chunk] = address;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void GrowSparse(int entity, int entityCapacity)
    {
        Array.Resize(ref slotPlusOne, Math.Max(entityCapacity, entity + 1));
        foreach (var filter in includedBy)
        {
            filter.MembershipMoved();
        }

        foreach (var filter in excludedBy)
        {
            filter.MembershipMoved();
        }
    }

    private static void Push(ref int[] stack, ref int count, int value)
    {
        if (count == stack.Length)
        {
            Array.Resize(ref stack, stack.Length * 2);
        }

        stack[count++] = value;
    }
}

/// <summary>
/// Components of one type, stored in fixed-size chunks on the pinned heap so that a slot never
/// moves: a reference taken with <c>ref</c> stays valid while other entities gain the same
/// component, and a filter can remember the address of each listed entity's component, which
/// makes its per-entity read one array load. Freed slots are reused last freed first.
/// </summary>
internal sealed class ComponentPool<T> : ComponentPool
    where T : struct
{
    private readonly T[][] chunks = new T[ComponentChunks.Count][];

    internal ComponentPool(int typeId)
        : base(typeId, typeof(T), RuntimeHelpers.IsReferenceOrContainsReferences<T>(), Unsafe.SizeOf<T>())
    {
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref T At(int slot) => ref ComponentChunks.At(chunks, slot);

    /// <summary>Gives the entity a zeroed component and returns its slot.</summary>
    internal int Add(int entity, int entityCapacity)
    {
        var slot = TakeSlot(entity, entityCapacity, out var reused);
        if (reused)
        {
            // Matches ClearsOnFree, but as a constant of the type the check folds away.
            if (!RuntimeHelpers.IsReferenceOrContainsReferences<T>())
            {
                At(slot) = default;
            }
        }
        else if (BitOperations.IsPow2((uint)slot + ComponentChunks.First))
        {
            // The first slot of a chunk: slots are handed out fresh in order, so it is new.
            AddChunk(ComponentChunks.ChunkOf(slot));
        }

        return slot;
    }

    // Clearing drops the references a component holds (scene objects, lists) and keeps the
    // zero-initialised promise for whoever takes the slot next.
    private protected override void Clear(int slot) => At(slot) = default;

    private void AddChunk(int chunk)
    {
        // Pinned: filters hold the components' addresses, which must never change. The pool
        // holds the chunk until the world goes, so the addresses live as long as the world.
        var array = GC.AllocateArray<T>(ComponentChunks.SizeOf(chunk) + ComponentChunks.Padding, pinned: true);
        chunks[chunk] = array;
        ChunkAdded(chunk, Unsafe.ByteOffset(ref Unsafe.NullRef<T>(), ref MemoryMarshal.GetArrayDataReference(array)));
    }
}

/// <summary>
/// Addressing of a slot in a pool's chunk table. Chunk k holds <see cref="First"/> times 2^k slots,
/// so a pool of a few entities costs a few hundred slots while a big pool is made of long runs: a
/// loop over a million entities in fixed 1024-slot chunks ran at half the speed of one over a single
/// array (the hardware's prefetch restarts at every chunk), while in doubling chunks it matches it.
/// The table has a place for every chunk a 32-bit slot can reach, so it is never replaced.
/// </summary>
internal static class ComponentChunks
{
    internal const int FirstBits = 8;
    internal const int First = 1 << FirstBits;
    internal const int Count = 32 - FirstBits;

    /// <summary>
    /// A chunk is allocated a few slots longer than it is used. Pools of types an entity gets
    /// together allocate their chunks alternately; with exactly power-of-two chunks the same slot
    /// of two pools would sit at the same address below 4 KiB, and a loop that writes one and reads
    /// the other stalls on false store-to-load dependencies (measured: a third slower at 10k).
    /// </summary>
    internal const int Padding = 5;

    /// <summary>The chunk a slot lies in.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int ChunkOf(int slot) => BitOperations.Log2((uint)slot + First) - FirstBits;

    /// <summary>The number of slots in chunk <paramref name="chunk"/>.</summary>
    internal static int SizeOf(int chunk) => First << chunk;

    /// <summary>
    /// The component in a slot, without bounds checks: callers pass only slots the pool handed out,
    /// and every such slot lies in an allocated chunk.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ref T At<T>(T[][] chunks, int slot)
    {
        var t = (uint)slot + First;
        var log = BitOperations.Log2(t);
        var chunk = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(chunks), log - FirstBits);
        return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(chunk), (nint)(t - (1u << log)));
    }

    /// <summary>The address of a slot from a table of chunk addresses; the same invariant as <see cref="At{T}"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static nint Address(nint[] chunkAddresses, int slot, int elementSize)
    {
        var t = (uint)slot + First;
        var log = BitOperations.Log2(t);
        return Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(chunkAddresses), log - FirstBits)
            + ((nint)(t - (1u << log)) * elementSize);
    }

    /// <summary>
    /// The component at an address taken from <see cref="Address"/>. The reference is an ordinary
    /// interior reference into the pinned chunk, so it keeps the chunk alive like any other.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ref T AtAddress<T>(nint address) => ref Unsafe.AddByteOffset(ref Unsafe.NullRef<T>(), address);
}
