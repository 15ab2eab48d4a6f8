using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Gatefall.Engine.Ecs;

/// <summary>
/// Storage of one component type in one world, seen without its type: per entity index the
/// address of its component (zero for none), the free addresses, and the filters that must hear
/// when the type comes or goes. Everything the world does on a membership change lives here
/// without a virtual call; only clearing a component and adding a chunk need the type.
/// </summary>
/// <remarks>
/// Keeping addresses rather than slot numbers makes every question one load: whether an entity
/// has the component, where it is, and what a filter's row must hold when the entity joins.
/// </remarks>
internal abstract class ComponentPool
{
    private readonly nint[] chunkAddresses = new nint[ComponentChunks.Count];
    private Filter[] includedBy = [];
    private Filter[] excludedBy = [];
    private nint[] addressOf = [];
    private nint[] freeAddresses = new nint[16];
    private int freeCount;
    private nint[] deferredAddresses = new nint[16];
    private int deferredCount;
    private int nextSlot;

    private protected ComponentPool(int typeId, int bit, Type type, bool clearsOnFree, int elementSize)
    {
        TypeId = typeId;
        Bit = bit;
        MaskBit = bit < 64 ? 1UL << bit : 0;
        Type = type;
        ClearsOnFree = clearsOnFree;
        ElementSize = elementSize;
    }

    /// <summary>Bytes from one slot to the next within a chunk.</summary>
    internal int ElementSize { get; }

    internal int TypeId { get; }

    /// <summary>The pool's place among its world's pools, which is its bit in an entity's mask.</summary>
    internal int Bit { get; }

    /// <summary>The pool's bit in the mask an entity's record holds, or 0 for a pool past the first 64.</summary>
    internal ulong MaskBit { get; }

    internal Type Type { get; }

    /// <summary>Set while the world holds this pool in its list of pools with deferred slots.</summary>
    internal bool AwaitingRelease { get; set; }

    // Plain arrays rather than spans: the world loops over them on every change.
    internal Filter[] IncludedBy => includedBy;

    internal Filter[] ExcludedBy => excludedBy;

    /// <summary>
    /// Per entity index, the address of its component, zero for none. Chunks are pinned and live as
    /// long as the world, so an address never changes. Filters test membership and fill their rows
    /// from their own copy of this array, so whenever it is replaced the pool tells every filter
    /// that names the type.
    /// </summary>
    internal nint[] Membership => addressOf;

    /// <summary>
    /// True when a freed slot is cleared at once (the type holds references, which must not be kept
    /// alive); otherwise a reused slot is cleared when it is handed out again.
    /// </summary>
    private protected bool ClearsOnFree { get; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool Has(int entity) => AddressOf(entity) != 0;

    /// <summary>Where the entity's component lives, or zero when it has none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal nint AddressOf(int entity)
    {
        var sparse = addressOf;
        return (uint)entity < (uint)sparse.Length ? Unchecked.At(sparse, entity) : 0;
    }

    /// <summary>
    /// Takes the entity's component away. A deferred slot keeps its data, and stays out of reuse,
    /// until <see cref="ReleaseDeferred"/>.
    /// </summary>
    internal void Remove(int entity, bool deferSlot)
    {
        // In range: only an entity that has the component is removed, and its cell lies inside.
        ref var cell = ref Unchecked.At(addressOf, entity);
        var address = cell;
        cell = 0;
        if (deferSlot)
        {
            Push(ref deferredAddresses, ref deferredCount, address);
            return;
        }

        if (ClearsOnFree)
        {
            Clear(address);
        }

        var free = freeAddresses;
        var n = freeCount;
        if ((uint)n < (uint)free.Length)
        {
            free[n] = address;
            freeCount = n + 1;
        }
        else
        {
            Push(ref freeAddresses, ref freeCount, address);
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
                Clear(deferredAddresses[i]);
            }
        }

        if (freeCount + n > freeAddresses.Length)
        {
            Array.Resize(ref freeAddresses, Math.Max(freeAddresses.Length * 2, freeCount + n));
        }

        Array.Copy(deferredAddresses, 0, freeAddresses, freeCount, n);
        freeCount += n;
        deferredCount = 0;
    }

    internal void AddIncludedBy(Filter filter) => includedBy = [.. includedBy, filter];

    internal void AddExcludedBy(Filter filter) => excludedBy = [.. excludedBy, filter];

    /// <summary>
    /// Records where the entity's new component lives: the last freed slot, or the next fresh one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected nint TakeSlot(int entity, int entityCapacity)
    {
        if ((uint)entity >= (uint)addressOf.Length)
        {
            GrowSparse(entity, entityCapacity);
        }

        nint address;
        var n = freeCount;
        if (n > 0)
        {
            freeCount = --n;
            address = Unchecked.At(freeAddresses, n);
        }
        else
        {
            address = FreshSlot();
        }

        Unchecked.At(addressOf, entity) = address;
        return address;
    }

    private protected abstract void Clear(nint address);

    /// <summary>Allocates chunk <paramref name="chunk"/> and returns the address of its first slot.</summary>
    private protected abstract nint AddChunk(int chunk);

    private nint FreshSlot()
    {
        var slot = nextSlot++;
        if (BitOperations.IsPow2((uint)slot + ComponentChunks.First))
        {
            // The first slot of a chunk: fresh slots are handed out in order, so it is new.
            var chunk = ComponentChunks.ChunkOf(slot);
            chunkAddresses[chunk] = AddChunk(chunk);
        }

        return ComponentChunks.Address(chunkAddresses, slot, ElementSize);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void GrowSparse(int entity, int entityCapacity)
    {
        Array.Resize(ref addressOf, Math.Max(entityCapacity, entity + 1));
        foreach (var filter in includedBy)
        {
            filter.MembershipMoved();
        }

        foreach (var filter in excludedBy)
        {
            filter.MembershipMoved();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Push(ref nint[] stack, ref int count, nint value)
    {
        if (count == stack.Length)
        {
            Array.Resize(ref stack, stack.Length * 2);
        }

        stack[count++] = value;
    }
}

/// <summary>
/// Components of one type, stored in chunks on the pinned heap so that a slot never moves: a
/// reference taken with <c>ref</c> stays valid while other entities gain the same component, and
/// a filter can remember the address of each listed entity's component, which makes its
/// per-entity read one array load. Freed slots are reused last freed first.
/// </summary>
internal sealed class ComponentPool<T> : ComponentPool
    where T : struct
{
    // The pool holds its chunks until the world goes, so the addresses live as long as the world.
    private readonly T[][] chunks = new T[ComponentChunks.Count][];

    internal ComponentPool(int typeId, int bit)
        : base(typeId, bit, typeof(T), RuntimeHelpers.IsReferenceOrContainsReferences<T>(), Unsafe.SizeOf<T>())
    {
    }

    /// <summary>Gives the entity a zeroed component and returns its address.</summary>
    internal nint Add(int entity, int entityCapacity)
    {
        var address = TakeSlot(entity, entityCapacity);

        // Matches ClearsOnFree, but as a constant of the type the check folds away. A fresh slot
        // is zero already; clearing it too spares the common reused case a test.
        if (!RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            ComponentChunks.AtAddress<T>(address) = default;
        }

        return address;
    }

    // Clearing drops the references a component holds (scene objects, lists) and keeps the
    // zero-initialised promise for whoever takes the slot next.
    private protected override void Clear(nint address) => ComponentChunks.AtAddress<T>(address) = default;

    private protected override nint AddChunk(int chunk)
    {
        // Pinned: filters and pools hold the components' addresses, which must never change.
        var array = GC.AllocateArray<T>(ComponentChunks.SizeOf(chunk) + ComponentChunks.Padding, pinned: true);
        chunks[chunk] = array;
        return Unsafe.ByteOffset(ref Unsafe.NullRef<T>(), ref MemoryMarshal.GetArrayDataReference(array));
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

    /// <summary>The address of a slot from a table of chunk addresses; without bounds checks: only slots the pool handed out, which lie in allocated chunks.</summary>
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
