namespace Gatefall.Engine;

/// <summary>
/// Members in the order they joined, each remembering its own slot, so that leaving is one write
/// (thousands of a fallen crowd's parts may leave in one frame): the slot is left empty and the
/// gaps are closed by one sweep that keeps the order. The owner sweeps when it reads the list; the
/// list also sweeps by itself once the gaps make up half of it, so a list that nobody reads (a
/// headless run's renderers) stays about as long as its members. It never sweeps while walked.
/// </summary>
internal sealed class SlotList<T>
    where T : class
{
    /// <summary>Gaps below this many are left for the owner's next read.</summary>
    internal const int FewGaps = 32;

    private readonly List<T> items = [];
    private readonly SlotOf slotOf;
    private readonly ISlotFollower? follower;
    private int gaps;
    private int walks;

    public SlotList(SlotOf slotOf, ISlotFollower? follower = null)
    {
        this.slotOf = slotOf;
        this.follower = follower;
    }

    /// <summary>Where a member keeps its slot; -1 while it is not in a list.</summary>
    public delegate ref int SlotOf(T item);

    /// <summary>Members in the list now.</summary>
    public int Count => items.Count - gaps;

    /// <summary>Slots in use, gaps included.</summary>
    internal int Length => items.Count;

    /// <summary>Slots held in memory.</summary>
    internal int Capacity => items.Capacity;

    public void Add(T item)
    {
        ref var slot = ref slotOf(item);
        if (slot >= 0)
        {
            return;
        }

        slot = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        ref var slot = ref slotOf(item);
        if (slot < 0 || slot >= items.Count || items[slot] != item)
        {
            return;
        }

        items[slot] = null!;
        slot = -1;
        gaps++;
        if (walks == 0 && gaps >= FewGaps && gaps * 2 >= items.Count)
        {
            Sweep();
        }
    }

    /// <summary>The members without gaps, in joining order (the list itself: read it, do not change it).</summary>
    public List<T> Compacted()
    {
        if (gaps > 0 && walks == 0)
        {
            Sweep();
        }

        return items;
    }

    /// <summary>
    /// Walks the members that were in the list when the walk began, in order; those that leave on
    /// the way are passed over, those that join wait for the next walk.
    /// </summary>
    public Walker Walk() => new(this);

    private void Sweep()
    {
        var write = 0;
        for (var read = 0; read < items.Count; read++)
        {
            var item = items[read];
            if (item is not null)
            {
                slotOf(item) = write;
                if (read != write)
                {
                    follower?.Moved(read, write);
                }

                items[write++] = item;
            }
        }

        follower?.Shortened(write);
        items.RemoveRange(write, items.Count - write);
        gaps = 0;
    }

    public ref struct Walker
    {
        private readonly SlotList<T> list;
        private readonly int end;
        private int next;

        internal Walker(SlotList<T> list)
        {
            this.list = list;
            end = list.items.Count;
            Current = null!;
            list.walks++;
        }

        public T Current { get; private set; }

        public readonly Walker GetEnumerator() => this;

        public bool MoveNext()
        {
            var items = list.items;
            while (next < end)
            {
                var item = items[next++];
                if (item is not null)
                {
                    Current = item;
                    return true;
                }
            }

            return false;
        }

        public void Dispose()
        {
            list.walks--;
        }
    }
}

/// <summary>An owner's arrays by slot, kept in step with the list's sweeps.</summary>
internal interface ISlotFollower
{
    /// <summary>The member in slot <paramref name="from"/> now sits in the lower slot <paramref name="to"/>.</summary>
    void Moved(int from, int to);

    /// <summary>Slots from <paramref name="length"/> on are empty now.</summary>
    void Shortened(int length);
}
