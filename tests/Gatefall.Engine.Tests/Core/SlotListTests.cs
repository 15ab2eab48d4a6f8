/*
 * Checks the slot list through random churn, changes during a walk and long runs without reads,
 * then checks the engine's renderer registry, which is bounded by the same gap allowance. Each
 * member stores its own slot, which the list writes through a by-reference accessor. A removal may
 * leave a gap, and a later sweep closes it and tells the follower about moved slots and the
 * shorter length. The churn test holds the list against a plain List that defines the right
 * joining order, and against a mirror array that the test itself fills on joining.
 */
using Gatefall.Engine.Rendering;

namespace Gatefall.Engine.Tests.Core;

public sealed class SlotListTests
{
    private sealed class Member(int id)
    {
        /// <summary>
        /// Starts at -1, the value the churn test also expects once a member has left. The list
        /// writes the field through the ref handed out in NewList, so nothing here assigns it.
        /// </summary>
        public int Slot = -1;

        public int Id { get; } = id;

        public override string ToString() => $"#{Id}";
    }

    /// <summary>An owner's array by slot, kept in step by the list's sweeps as navigation keeps its agents' parts.</summary>
    private sealed class Mirror : ISlotFollower
    {
        public List<int> Ids { get; } = [];

        /// <summary>
        /// Must be called after the list's Add, because it reads the slot that Add has just
        /// assigned. The list reports sweeps to its follower, while joins are recorded by the test.
        /// </summary>
        public void Joined(Member m)
        {
            // Pads with -1 until the slot exists: with 3 ids held and slot 5, three entries are
            // added and index 5 becomes writable.
            while (Ids.Count <= m.Slot)
            {
                Ids.Add(-1);
            }

            Ids[m.Slot] = m.Id;
        }

        /// <summary>
        /// Copies without clearing the old place, so a stale id stays at the source until it is
        /// overwritten or Shortened cuts it off.
        /// </summary>
        public void Moved(int from, int to) => Ids[to] = Ids[from];

        public void Shortened(int length) => Ids.RemoveRange(length, Ids.Count - length);
    }

    /// <summary>
    /// The accessor returns the field by reference, so the list can both read and change the slot
    /// inside the member.
    /// </summary>
    private static SlotList<Member> NewList(ISlotFollower? follower = null) => new(static m => ref m.Slot, follower);

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 3)]
    [InlineData(3, 50)]
    public void Members_keep_their_joining_order_and_slots_whether_read_often_or_never(int seed, int readEvery)
    {
        var random = new GameRandom(seed);
        var mirror = new Mirror();
        var list = NewList(mirror);
        var expected = new List<Member>();
        var outside = new List<Member>();
        var next = 0;
        for (var step = 0; step < 3000; step++)
        {
            // Bursts of leaving (a crowd falls), single joins, a removed member coming back, and
            // removals of what is not in the list (twice, or never added).
            switch (random.Range(0, 5))
            {
                // Range leaves out its upper bound, as its use for indexing below shows, so steps
                // fall on 0 to 4 and two of the five outcomes add a new member.
                case 0 or 1:
                    var m = new Member(next++);
                    list.Add(m);
                    mirror.Joined(m);
                    expected.Add(m);
                    break;
                // When the guard fails no case matches, and the step changes nothing but still
                // goes through the count check.
                case 2 when expected.Count > 0:
                    for (var k = random.Range(1, 40); k > 0 && expected.Count > 0; k--)
                    {
                        var gone = expected[random.Range(0, expected.Count)];
                        list.Remove(gone);
                        expected.Remove(gone);
                        outside.Add(gone);
                    }

                    break;
                case 3 when outside.Count > 0:
                    var back = outside[random.Range(0, outside.Count)];
                    outside.Remove(back);
                    list.Add(back);
                    mirror.Joined(back);
                    expected.Add(back);
                    break;
                case 4:
                    // Removing a member that already left, or one that never joined, must leave
                    // both the count and the order as they were.
                    list.Remove(outside.Count > 0 ? outside[random.Range(0, outside.Count)] : new Member(-1));
                    break;
            }

            Assert.Equal(expected.Count, list.Count);
            // With readEvery at 0 the list is never read inside the loop, so the check after it is
            // the first compaction the test asks for.
            if (readEvery > 0 && step % readEvery == 0)
            {
                var read = list.Compacted();
                Assert.Equal(expected, read);
                Assert.Equal(read.Select(m => m.Id), mirror.Ids.Take(read.Count));
                for (var i = 0; i < read.Count; i++)
                {
                    // After compaction there are no gaps, so a member's slot is its index in the
                    // list just read.
                    Assert.Equal(i, read[i].Slot);
                }
            }
        }

        Assert.Equal(expected, list.Compacted());
        // Compares the whole mirror and not just a prefix, so the sweep must also have reported
        // the final length for the stale tail to be gone.
        Assert.Equal(expected.Select(m => m.Id), mirror.Ids);
        Assert.All(outside, m => Assert.Equal(-1, m.Slot));
    }

    [Fact]
    public void A_walk_passes_over_members_that_leave_on_the_way_and_leaves_those_that_join_for_the_next()
    {
        var list = NewList();
        var members = Enumerable.Range(0, 200).Select(i => new Member(i)).ToList();
        members.ForEach(list.Add);
        var seen = new List<int>();
        foreach (var m in list.Walk())
        {
            seen.Add(m.Id);
            if (m.Id == 10)
            {
                // Far more than half leave at once: the list must not sweep under the walk.
                for (var i = 11; i < 180; i++)
                {
                    // Removes 169 of the 200 members, ids 11 to 179, all of them still ahead of
                    // the walk.
                    list.Remove(members[i]);
                }

                list.Add(new Member(1000));
            }
        }

        // The walk sees 0 to 10 and then 180 to 199. Member 1000 joined on the way, so it shows up
        // only in the compacted list, at the end.
        Assert.Equal([.. Enumerable.Range(0, 11), .. Enumerable.Range(180, 20)], seen);
        Assert.Equal([.. Enumerable.Range(0, 11), .. Enumerable.Range(180, 20), 1000], list.Compacted().Select(m => m.Id));
    }

    [Fact]
    public void Churn_that_nobody_reads_keeps_the_list_as_long_as_its_members()
    {
        // A long headless run: a few members leave and others join every frame, and the list is never read.
        var list = NewList();
        var live = new Queue<Member>();
        for (var i = 0; i < 500; i++)
        {
            var m = new Member(i);
            list.Add(m);
            live.Enqueue(m);
        }

        for (var frame = 0; frame < 100_000; frame++)
        {
            for (var k = 0; k < 3; k++)
            {
                // The oldest member leaves first, so gaps gather at the front while the tail keeps
                // growing, and the member count stays at 500 after each frame.
                list.Remove(live.Dequeue());
                var m = new Member(500 + (frame * 3) + k);
                list.Add(m);
                live.Enqueue(m);
            }

            // For 500 members this allows 1000 slots plus FewGaps, checked each frame so that a
            // passing peak is caught too.
            Assert.True(list.Length <= (2 * list.Count) + SlotList<Member>.FewGaps, $"{list.Length} slots for {list.Count} members at frame {frame}");
        }

        // Some 300,000 members join during the run, yet the storage held may not pass 2000 slots.
        Assert.True(list.Capacity <= 4 * 500, $"{list.Capacity} slots held");
        Assert.Equal(live, list.Compacted());
    }

    [Fact]
    public void The_render_registry_stays_bounded_when_nothing_draws()
    {
        // Units come and fall frame after frame in a run that never reads the renderers.
        var engine = new EngineContext();
        var live = new Queue<SceneObject>();
        for (var frame = 0; frame < 5000; frame++)
        {
            var unit = engine.CreateObject("Unit");
            unit.AddComponent<MeshRenderer>();
            unit.AddChild("Part").AddComponent<MeshRenderer>();
            unit.AddChild("Part").AddComponent<MeshRenderer>();
            live.Enqueue(unit);
            if (live.Count > 20)
            {
                engine.Destroy(live.Dequeue());
                // The loop runs no engine frame, so the pending destruction is completed
                // explicitly before the next unit is made.
                engine.FinishDestructions();
            }
        }

        // Twenty living units carry 3 renderers each, hence 2 * 3 * 20 = 120 slots plus FewGaps.
        // The last 3 leave room for the unit that joins before the oldest one goes.
        Assert.True(engine.Rendering.RendererSlots <= (2 * 3 * 20) + SlotList<MeshRenderer>.FewGaps + 3, $"{engine.Rendering.RendererSlots} slots");
        Assert.Equal(live.SelectMany(u => u.GetComponentsInChildren<MeshRenderer>()), engine.Rendering.Renderers);
    }
}
