using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Gatefall.Engine.Ecs;

/// <summary>
/// The entities of one world that have every included component and not the excluded one, as a
/// dense list. An entity that starts matching is appended; one that stops matching is replaced by
/// the last-listed entity. While any iteration (<c>foreach (int i in filter)</c>) is running, those
/// changes wait in a queue and are applied in order when the last running iteration ends, even
/// when it ends with an exception, so positions stay put under a running loop.
/// </summary>
/// <remarks>
/// An entity that leaves during an iteration (its component removed, the entity destroyed) stays
/// listed until the iteration ends: <see cref="GetEntity"/> then returns a handle that is no longer
/// alive, and the component accessors still reach the component's last values (the world keeps the
/// storage of a removed component untouched until no filter is being iterated).
/// </remarks>
public abstract class Filter
{
    private readonly ComponentPool[] includes;
    private readonly ComponentPool? exclude;
    private readonly int stride;
    private readonly nint[][] includeMembership;
    private nint[] excludeMembership;
    private nint[] firstMembership = [];
    private nint[] secondMembership = [];
    private readonly List<PendingChange> pending = [];
    private int pendingJoins;
    private Member[] members = new Member[16];

    // Per listed position, the address of each included component (stride per row). Chunks are
    // pinned and never freed while the world lives, so an address stays good for as long as the
    // row does; reading a component is one load from here.
    private nint[] addresses;

    // Where the address array's data starts. The array is pinned, so the accessors read a row
    // through this without the array's null and header handling; it is set with every new array.
    private nint rowBase;
    private int[] positionPlusOne = [];
    private int count;
    private int locks;

    private protected Filter(World world, ComponentPool[] includes, ComponentPool? exclude)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (exclude is not null && Array.IndexOf(includes, exclude) >= 0)
        {
            throw new ArgumentException(
                $"A filter cannot both include and exclude {exclude.Type.Name}: it would never match anything.");
        }

        World = world;
        this.includes = includes;
        this.exclude = exclude;
        stride = includes.Length;
        includeMembership = new nint[stride][];
        excludeMembership = [];
        MembershipMoved();
        SetRows(GC.AllocateArray<nint>(16 * stride, pinned: true));
    }

    public World World { get; }

    /// <summary>Listed entities. Under a running iteration this is the count the iteration started with.</summary>
    public int Count => count;

    public bool IsEmpty => count == 0;

    /// <summary>True while at least one iteration over this filter is running.</summary>
    public bool IsLocked => locks > 0;

    public Entity GetEntity(int i)
    {
        CheckPosition(i);
        var member = members[i];
        return new Entity(World, member.Index, member.Generation);
    }

    /// <summary>
    /// Iterates positions 0 to the count at the start. The enumerator locks the filter and its
    /// <c>Dispose</c> (which <c>foreach</c> always calls) unlocks it.
    /// </summary>
    public Enumerator GetEnumerator() => new(this);

    internal ReadOnlySpan<ComponentPool> Includes => includes;

    internal ComponentPool? Excluded => exclude;

    internal bool Matches(int entity)
    {
        foreach (var pool in includes)
        {
            if (!pool.Has(entity))
            {
                return false;
            }
        }

        return exclude is null || !exclude.Has(entity);
    }

    /// <summary>
    /// Called before a change that makes the entity stop matching if it matched until now (an
    /// included component about to go, the excluded one about to come).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void LeaveIfMatching(int entity, ushort generation)
    {
        if (locks == 0)
        {
            // With no iteration running the list is exactly the matching entities.
            RemoveEntity(entity);
        }
        else
        {
            QueueIfMatching(entity, generation, joins: false);
        }
    }

    /// <summary>Called after a change that may make the entity start matching.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void JoinIfMatching(int entity, ushort generation)
    {
        if (locks != 0)
        {
            QueueIfMatching(entity, generation, joins: true);
            return;
        }

        Join(entity, generation);
    }

    /// <summary><see cref="LeaveIfMatching"/> for a world in which no filter is being iterated.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Leave(int entity) => RemoveEntity(entity);

    /// <summary><see cref="JoinIfMatching"/> for a world in which no filter is being iterated.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Join(int entity, ushort generation)
    {
        // The filter's own copies of the pools' membership arrays: one hop less than asking each pool.
        if (ComponentAddress(excludeMembership, entity) != 0)
        {
            return;
        }

        // Matching and gathering the addresses are one pass: they go straight into the next free
        // row, which only counts once every included component has been found.
        var at = count;
        if (at == members.Length)
        {
            GrowRows();
        }

        // In range: at is below the row capacity, and the address array holds stride per row.
        ref var row = ref Unchecked.At(addresses, at * stride);
        var slot = (nint)(uint)entity;

        // Most filters name one or two types: those two are read from fields, without the loop.
        var first = firstMembership;
        if (slot >= first.Length)
        {
            return;
        }

        var address = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(first), slot);
        if (address == 0)
        {
            return;
        }

        row = address;
        if (stride > 1)
        {
            var second = secondMembership;
            if (slot >= second.Length)
            {
                return;
            }

            address = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(second), slot);
            if (address == 0)
            {
                return;
            }

            Unsafe.Add(ref row, 1) = address;
            if (stride > 2 && !GatherRest(ref row, slot))
            {
                return;
            }
        }

        if ((uint)entity >= (uint)positionPlusOne.Length)
        {
            GrowPositions(entity);
        }

        // In range: the positions array was just made to reach the entity.
        Unchecked.At(positionPlusOne, entity) = at + 1;
        Unchecked.At(members, at) = new Member(entity, generation);
        count = at + 1;
    }

    /// <summary>The addresses of the third and later included types, or false when one is missing.</summary>
    private bool GatherRest(ref nint row, nint slot)
    {
        var included = includeMembership;
        for (var k = 2; k < included.Length; k++)
        {
            var membership = included[k];
            if (slot >= membership.Length || membership[slot] == 0)
            {
                return false;
            }

            Unsafe.Add(ref row, k) = membership[slot];
        }

        return true;
    }

    /// <summary>Adds an entity found matching when the filter is made.</summary>
    internal void Fill(int entity, ushort generation) => Append(entity, generation);

    /// <summary>Called by a pool whose membership array was replaced, so the filter reads the new one.</summary>
    internal void MembershipMoved()
    {
        for (var k = 0; k < includes.Length; k++)
        {
            includeMembership[k] = includes[k].Membership;
        }

        excludeMembership = exclude?.Membership ?? [];
        firstMembership = includeMembership[0];
        secondMembership = stride > 1 ? includeMembership[1] : [];
    }

    /// <summary>Called once by the world when it is destroyed: the filter lists nothing from now on.</summary>
    internal void Clear()
    {
        count = 0;
        pending.Clear();
        pendingJoins = 0;
        positionPlusOne = [];
    }

    internal void Lock()
    {
        if (locks++ == 0)
        {
            World.FilterLocked();
        }
    }

    internal void Unlock()
    {
        if (locks == 0)
        {
            return;
        }

        if (--locks > 0)
        {
            return;
        }

        if (pendingJoins == 0 && pending.Count == count)
        {
            // Every listed entity left (the usual end of a pass over events): with no joins, only
            // a listed entity can be queued to leave, and only once, so nothing is left listed,
            // whatever the order.
            ForgetAll();
        }
        else
        {
            ApplyPending();
        }

        pending.Clear();
        pendingJoins = 0;
        World.FilterUnlocked();
    }

    /// <summary>
    /// Applies the queued changes in the order they happened; membership state guards make a join
    /// of an entity already listed (or a leave of one not listed) harmless.
    /// </summary>
    private void ApplyPending()
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var change = pending[i];
            if (change.Joins)
            {
                if (!IsListed(change.Entity))
                {
                    Append(change.Entity, change.Generation);
                }
            }
            else
            {
                RemoveEntity(change.Entity);
            }
        }
    }

    private void ForgetAll()
    {
        var positions = positionPlusOne;
        for (var i = 0; i < count; i++)
        {
            positions[members[i].Index] = 0;
        }

        count = 0;
    }

    /// <summary>
    /// The <paramref name="include"/>-th included component at position <paramref name="i"/>;
    /// <paramref name="width"/> is the number of included types, a constant in every caller.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected ref T At<T>(int i, int include, int width)
    {
        if ((uint)i >= (uint)count)
        {
            ThrowOutOfRange(i);
        }

        // In range: the address rows always cover every listed position.
        return ref ComponentChunks.AtAddress<T>(Unsafe.ReadUnaligned<nint>(
            ref Unsafe.AddByteOffset(ref Unsafe.NullRef<byte>(), rowBase + ((nint)(uint)i * (width * IntPtr.Size)) + (include * IntPtr.Size))));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static nint ComponentAddress(nint[] membership, int entity) =>
        (uint)entity < (uint)membership.Length ? Unchecked.At(membership, entity) : 0;

    private bool IsListed(int entity) =>
        (uint)entity < (uint)positionPlusOne.Length && positionPlusOne[entity] != 0;

    private void CheckPosition(int i)
    {
        if ((uint)i >= (uint)count)
        {
            ThrowOutOfRange(i);
        }
    }

    [DoesNotReturn]
    private void ThrowOutOfRange(int i) =>
        throw new ArgumentOutOfRangeException(nameof(i), i, $"The filter lists {count} entities.");

    private void Append(int entity, ushort generation)
    {
        if (count == members.Length)
        {
            GrowRows();
        }

        if ((uint)entity >= (uint)positionPlusOne.Length)
        {
            GrowPositions(entity);
        }

        var row = count * stride;
        for (var k = 0; k < includes.Length; k++)
        {
            // A queued join can be followed by a queued leave of the same entity, which has then
            // lost the component already (its address reads zero); its row goes again with that
            // leave, unread.
            addresses[row + k] = includes[k].AddressOf(entity);
        }

        members[count] = new Member(entity, generation);
        positionPlusOne[entity] = ++count;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void QueueIfMatching(int entity, ushort generation, bool joins)
    {
        if (Matches(entity))
        {
            pending.Add(new PendingChange(entity, generation, joins));
            pendingJoins += joins ? 1 : 0;
        }
    }

    [MemberNotNull(nameof(addresses))]
    private void SetRows(nint[] rows)
    {
        addresses = rows;
        rowBase = Unsafe.ByteOffset(ref Unsafe.NullRef<nint>(), ref MemoryMarshal.GetArrayDataReference(rows));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void GrowRows()
    {
        var capacity = members.Length * 2;
        Array.Resize(ref members, capacity);
        var rows = GC.AllocateArray<nint>(capacity * stride, pinned: true);
        Array.Copy(addresses, rows, addresses.Length);
        SetRows(rows);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void GrowPositions(int entity) =>
        Array.Resize(ref positionPlusOne, Math.Max(World.EntityCapacity, entity + 1));

    /// <summary>Takes the entity off the list if it is listed; the common cases (not listed, or listed last) stay inline.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void RemoveEntity(int entity)
    {
        var positions = positionPlusOne;
        if ((uint)entity >= (uint)positions.Length)
        {
            return;
        }

        ref var cell = ref Unchecked.At(positions, entity);
        var position = cell - 1;
        if (position < 0)
        {
            return;
        }

        cell = 0;
        var last = --count;
        if (position != last)
        {
            FillGap(position, last);
        }
    }

    /// <summary>Moves the last-listed entity into a freed position.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void FillGap(int position, int last)
    {
        // In range: position and last are both below the old count, so inside every row array.
        var moved = Unchecked.At(members, last);
        Unchecked.At(members, position) = moved;
        var width = stride;
        ref var to = ref Unchecked.At(addresses, position * width);
        ref var from = ref Unchecked.At(addresses, last * width);
        to = from;
        if (width > 1)
        {
            Unsafe.Add(ref to, 1) = Unsafe.Add(ref from, 1);
            for (nint k = 2; k < width; k++)
            {
                Unsafe.Add(ref to, k) = Unsafe.Add(ref from, k);
            }
        }

        // In range: a listed entity's index lies inside the positions array.
        Unchecked.At(positionPlusOne, moved.Index) = position + 1;
    }

    /// <summary>Visits the positions of a filter while holding its lock.</summary>
    public ref struct Enumerator
    {
        private readonly int count;
        private Filter? filter;
        private int index;

        internal Enumerator(Filter filter)
        {
            this.filter = filter;
            count = filter.count;
            index = -1;
            filter.Lock();
        }

        public readonly int Current => index;

        public bool MoveNext()
        {
            // Stepping only while in range lets the compiler see where the loop starts and keep
            // the position in one register.
            var next = index + 1;
            if (next < count)
            {
                index = next;
                return true;
            }

            return false;
        }

        public void Dispose()
        {
            var f = filter;
            filter = null;
            f?.Unlock();
        }
    }

    private readonly record struct PendingChange(int Entity, ushort Generation, bool Joins);

    private readonly record struct Member(int Index, ushort Generation);
}
