using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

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
    private readonly List<PendingChange> pending = [];
    private int[] entities = new int[16];
    private ushort[] generations = new ushort[16];
    private int[] slots;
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
        slots = new int[16 * stride];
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
        return new Entity(World, entities[i], generations[i]);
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

    internal void StartMatching(int entity, ushort generation)
    {
        if (locks > 0)
        {
            pending.Add(new PendingChange(entity, generation, Joins: true));
        }
        else
        {
            Append(entity, generation);
        }
    }

    internal void StopMatching(int entity, ushort generation)
    {
        if (locks > 0)
        {
            pending.Add(new PendingChange(entity, generation, Joins: false));
        }
        else
        {
            RemoveEntity(entity);
        }
    }

    /// <summary>Called once by the world when it is destroyed: the filter lists nothing from now on.</summary>
    internal void Clear()
    {
        count = 0;
        pending.Clear();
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

        // Apply in the order the changes happened; membership state guards make a join of an
        // entity already listed (or a leave of one not listed) harmless.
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

        pending.Clear();
        World.FilterUnlocked();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected int SlotAt(int i, int include)
    {
        if ((uint)i >= (uint)count)
        {
            ThrowOutOfRange(i);
        }

        return slots[(i * stride) + include];
    }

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
        if (count == entities.Length)
        {
            var capacity = count * 2;
            Array.Resize(ref entities, capacity);
            Array.Resize(ref generations, capacity);
            Array.Resize(ref slots, capacity * stride);
        }

        if (entity >= positionPlusOne.Length)
        {
            Array.Resize(ref positionPlusOne, Math.Max(World.EntityCapacity, entity + 1));
        }

        entities[count] = entity;
        generations[count] = generation;
        var row = count * stride;
        for (var k = 0; k < stride; k++)
        {
            slots[row + k] = includes[k].SlotOf(entity);
        }

        positionPlusOne[entity] = ++count;
    }

    private void RemoveEntity(int entity)
    {
        if (!IsListed(entity))
        {
            return;
        }

        var position = positionPlusOne[entity] - 1;
        positionPlusOne[entity] = 0;
        var last = --count;
        if (position == last)
        {
            return;
        }

        var moved = entities[last];
        entities[position] = moved;
        generations[position] = generations[last];
        Array.Copy(slots, last * stride, slots, position * stride, stride);
        positionPlusOne[moved] = position + 1;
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

        public bool MoveNext() => ++index < count;

        public void Dispose()
        {
            var f = filter;
            filter = null;
            f?.Unlock();
        }
    }

    private readonly record struct PendingChange(int Entity, ushort Generation, bool Joins);
}
