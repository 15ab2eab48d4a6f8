using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Gatefall.Engine.Jobs;

namespace Gatefall.Engine.Navigation;

/// <summary>
/// The crowd of one step: where every active agent stands, the step it means to take and the
/// push it gets, and the steering that turns each walker aside from those in its way and out of
/// those it overlaps. Neighbours are found through a grid of cells and every sum runs in a fixed
/// order, so the same crowd steers the same way on one thread or many.
/// </summary>
internal sealed class CrowdSteering : IRangeJob
{
    private readonly AgentGrid grid = new();

    // Searched instead of the grid when the crowd packs many more agents into a cell than a
    // walker heeds; its slots lead back to the grid's, so the choice and the sums are the same.
    private readonly AgentGrid finer = new();
    private bool searchFiner;
    private float stepDeltaTime;

    public Vector2[] Position { get; private set; } = [];

    /// <summary>The step each agent means to take along its path, turned aside by the steering.</summary>
    public Vector2[] Move { get; private set; } = [];

    /// <summary>The push out of overlaps, capped to what the agent could walk.</summary>
    public Vector2[] Push { get; private set; } = [];

    public Vector2[] Velocity { get; private set; } = [];

    public float[] Radius { get; private set; } = [];

    /// <summary>Each agent's destination, speed and stopping distance, read from it once in the gathering.</summary>
    public Vector2[] Goal { get; private set; } = [];

    public float[] Speed { get; private set; } = [];

    public float[] StoppingDistance { get; private set; } = [];

    /// <summary>Agents that keep their place this step: walkers steer round them and never push them.</summary>
    public bool[] Holds { get; private set; } = [];

    /// <summary>Active agents in this step's snapshot.</summary>
    public int Count { get; set; }

    /// <inheritdoc cref="NavigationWorld.UseReferenceSteering"/>
    public bool UseReferenceSteering { get; set; }

    /// <inheritdoc cref="NavigationWorld.ParallelFrom"/>
    public int ParallelFrom { get; set; } = 2048;

    public void EnsureCapacity(int agents)
    {
        if (Position.Length < agents)
        {
            var size = Math.Max(agents, Position.Length * 2);
            Position = new Vector2[size];
            Move = new Vector2[size];
            Push = new Vector2[size];
            Velocity = new Vector2[size];
            Radius = new float[size];
            Goal = new Vector2[size];
            Speed = new float[size];
            StoppingDistance = new float[size];
            Holds = new bool[size];
        }
    }

    /// <summary>
    /// Turns every walker's intended step and works out its push, from this step's snapshot and
    /// its <paramref name="bounds"/> (taken over the same agents as it was listed).
    /// </summary>
    public void Steer(float deltaTime, in CrowdBounds bounds)
    {
        var spread = Count >= ParallelFrom;
        grid.Build(Position, Radius, Velocity, Holds, Count, bounds, spread);
        var factor = FinerFactor();
        searchFiner = factor > 1;
        if (searchFiner)
        {
            finer.BuildFiner(grid, Position, Count, factor, spread);
        }

        if (spread)
        {
            SteerInParallel(deltaTime);
        }
        else
        {
            SteerRange(0, Count, deltaTime);
        }
    }

    /// <summary>
    /// How many times narrower the search's cells should be: enough for a few agents a cell where
    /// the crowd stands (the cells it fills), within as many cells in all as the grid may have.
    /// </summary>
    private int FinerFactor()
    {
        var perCell = Count / (float)Math.Max(grid.OccupiedCells, 1);
        var factor = Math.Min((int)MathF.Sqrt(perCell / AgentsPerFinerCell), 8);
        while (factor > 1 && (long)grid.CellCount * factor * factor > (4L * Count) + 4096)
        {
            factor--;
        }

        return factor;
    }

    /// <summary>
    /// Each walker's steering reads only this frame's snapshot and writes only its own slots, so
    /// splitting the crowd over threads gives the very same numbers.
    /// </summary>
    private void SteerInParallel(float deltaTime)
    {
        stepDeltaTime = deltaTime;
        RangeJobs.Run(this, Count, Math.Clamp(Count / 32, 16, 1024));
    }

    void IRangeJob.Run(int from, int to) => SteerRange(from, to, stepDeltaTime);

    /// <summary>
    /// Walkers go in grid order, not join order: the one before looked at much the same cells,
    /// so the neighbours' slots are still in cache.
    /// </summary>
    private void SteerRange(int from, int to, float deltaTime)
    {
        var bySlot = grid.Agent;
        // The grid keeps each walker's place, radius and push share (all of it: one that holds its
        // place) in slot order, so they are read straight through instead of by agent. The rest of
        // its own values are read by agent a run of slots ahead: the reads then overlap instead of
        // each holding up its walker's start.
        var shares = grid.PushShare;
        Span<Mine> mine = stackalloc Mine[OwnAtOnce];
        for (var start = from; start < to; start += OwnAtOnce)
        {
            var end = Math.Min(to, start + OwnAtOnce);
            for (var k = start; k < end; k++)
            {
                var i = bySlot[k];
                mine[k - start] = new Mine(Move[i], Goal[i], Speed[i], StoppingDistance[i]);
            }

            for (var k = start; k < end; k++)
            {
                if (shares[k] != 1f)
                {
                    SteerOne(bySlot[k], k, in mine[k - start], deltaTime);
                }
            }
        }
    }

    // How many walkers' own values are read ahead at once: enough for the reads to overlap, few
    // enough to stay on the stack and in cache.
    private const int OwnAtOnce = 128;

    /// <summary>What a walker reads of its own by agent: its intended step, goal, speed and stopping distance.</summary>
    private readonly record struct Mine(Vector2 Move, Vector2 Goal, float Speed, float StoppingDistance);

    /// <summary>Turns the intended step aside from agents in the way and adds the push away from those it overlaps.</summary>
    private void SteerOne(int i, int slot, in Mine own, float deltaTime)
    {
        var walker = new Walker(this, i, slot, own);
        if (UseReferenceSteering || !Vector.IsHardwareAccelerated || !walker.IsPlain)
        {
            walker.SteerOneByOne(grid);
        }
        else
        {
            walker.SteerByBlocks(grid, searchFiner ? finer : null);
        }

        Finish(i, ref walker, deltaTime);
    }

    private void Finish(int i, ref Walker walker, float deltaTime)
    {
        if (walker.Steering != Vector2.Zero)
        {
            var turned = walker.Direction + (walker.Steering * 1.5f);
            var length = turned.Length();
            if (length > 1e-6f)
            {
                Move[i] = turned / length * walker.IntentLength;
            }
        }

        var limit = MathF.Max(walker.Speed, 1f) * deltaTime;
        var pushLength = walker.Separation.Length();
        Push[i] = pushLength > limit ? walker.Separation * (limit / pushLength) : walker.Separation;
    }

    /// <summary>
    /// One walker's view of its neighbours this step: what it wants, and the two sums its
    /// neighbours add to (the push out of overlaps and the turn aside), always in grid order.
    /// </summary>
    private struct Walker
    {
        public readonly int Index;
        public readonly Vector2 Position;
        public readonly float Radius;
        public readonly float IntentLength;
        public readonly Vector2 Direction;
        public readonly Vector2 Right;
        public readonly Vector2 Goal;
        public readonly float Speed;
        public readonly float StoppingDistance;
        public readonly float LookAhead;
        public readonly float Farthest;
        public readonly float FarthestSquared;
        public readonly float Oncoming;
        public Vector2 Separation;
        public Vector2 Steering;

        public Walker(CrowdSteering crowd, int i, int slot, in Mine own)
        {
            Index = i;
            var grid = crowd.grid;
            Position = new Vector2(grid.X[slot], grid.Z[slot]);
            Radius = grid.Radius[slot];
            var intent = own.Move;
            IntentLength = intent.Length();
            Direction = intent / IntentLength;
            Right = new Vector2(Direction.Y, -Direction.X);
            Goal = own.Goal;
            Speed = own.Speed;
            StoppingDistance = own.StoppingDistance;
            LookAhead = MathF.Min(Speed * 0.25f, grid.Reach);
            Farthest = Radius + grid.LargestRadius + LookAhead;
            FarthestSquared = Farthest * Farthest;
            Oncoming = 0.5f * Speed;
        }

        /// <summary>
        /// Everything finite, so the block test (which mirrors every comparison, NaN cases
        /// included, but is only proven on finite numbers) is never asked about anything else.
        /// </summary>
        public readonly bool IsPlain => float.IsFinite(Direction.X) && float.IsFinite(Direction.Y)
            && float.IsFinite(StoppingDistance) && float.IsFinite(FarthestSquared) && float.IsFinite(Goal.X) && float.IsFinite(Goal.Y);

        /// <summary>
        /// The plain walk: every slot of the square round the walker offered one at a time, then
        /// the chosen neighbours considered one at a time in slot order.
        /// </summary>
        public void SteerOneByOne(AgentGrid grid)
        {
            var nearest = new Nearest(stackalloc float[NeighbourLimit], stackalloc int[NeighbourLimit]);
            var (firstRow, lastRow) = grid.Rows(Position, Farthest);
            for (var row = firstRow; row <= lastRow; row++)
            {
                var (first, end) = grid.Span(row, Position, Farthest);
                for (var k = first; k < end; k++)
                {
                    var dx = grid.X[k] - Position.X;
                    var dz = grid.Z[k] - Position.Y;
                    var distanceSquared = (dx * dx) + (dz * dz);
                    if (!(distanceSquared > FarthestSquared) && grid.Agent[k] != Index)
                    {
                        nearest.Offer(distanceSquared, k);
                    }
                }
            }

            var chosen = nearest.BySlot();
            foreach (var k in chosen)
            {
                Consider(grid, k);
            }
        }

        /// <summary>
        /// The same choice and the same sums, a vector's width at a time: the cells the walker's
        /// circle reaches are searched by blocks of slots (a block with nobody nearer than the
        /// chosen so far is passed over whole), and the chosen neighbours' terms are worked out
        /// together, each exactly as <see cref="Consider"/> does (the same operations in the same
        /// order, a lane that adds nothing adds zero) and added one by one in slot order, so the
        /// sums come out to the last bit. Neighbours with two agents on one spot go one by one
        /// (their push direction is drawn, not divided).
        /// </summary>
        public void SteerByBlocks(AgentGrid grid, AgentGrid? finer)
        {
            var search = finer ?? grid;
            var outerSlots = finer?.OuterSlot;
            Span<int> slots = stackalloc int[NeighbourLimit];
            int count;
            if (NearestKeys.IsSupported)
            {
                var keys = new NearestKeys();
                Choose(search, outerSlots, ref keys);
                count = keys.CopySlotsInOrder(slots);
            }
            else
            {
                var nearest = new Nearest(stackalloc float[NeighbourLimit], slots);
                Choose(search, outerSlots, ref nearest);
                count = nearest.Count;
                InSlotOrder(slots[..count]);
            }

            ReadOnlySpan<int> chosen = slots[..count];

            var width = Vector<float>.Count;
            for (var from = 0; from < chosen.Length; from += width)
            {
                AddTerms(grid, chosen[from..Math.Min(chosen.Length, from + width)]);
            }
        }

        /// <summary>The nearest few, searched for by blocks of slots over circles growing out to the reach.</summary>
        private readonly void Choose<TNearest>(AgentGrid grid, int[]? outerSlots, ref TNearest nearest)
            where TNearest : INearest, allows ref struct
        {
            // Circles growing out to the reach, each searched only when the ones inside it held
            // too few: first one sized from how packed the walker's cell is (about twice the
            // neighbours wanted), then touching distance with the widest agent, then the reach.
            // Each slot is offered by exactly one search (by its distance), so the choice is the
            // plain one.
            var (agents, area) = grid.CellAround(Position);
            var packed = MathF.Sqrt(2f * NeighbourLimit * area / (MathF.PI * Math.Max(agents, 1)));
            var close = Radius + grid.LargestRadius;
            var below = float.NegativeInfinity;
            foreach (var reach in (ReadOnlySpan<float>)[MathF.Min(packed, close), close, Farthest])
            {
                var upTo = reach >= Farthest ? FarthestSquared : reach * reach;
                if (!(upTo > below))
                {
                    continue;
                }

                Search(grid, outerSlots, ref nearest, MathF.Min(reach, Farthest), below, upTo);
                below = upTo;
                if (nearest.IsFull || upTo >= FarthestSquared)
                {
                    break;
                }
            }
        }

        /// <summary>
        /// Offers every other agent whose distance squared lies above <paramref name="above"/> and
        /// at most <paramref name="upTo"/>, from the cells a circle of <paramref name="reach"/>
        /// covers. Rows go from the walker's own outwards, and once enough are chosen, rows lying
        /// beyond the farthest of them are passed over and the rest offer only the nearer ones.
        /// Each few rows' spans are worked out together before any is searched: they do not hang
        /// on what the search finds, so they are not left waiting on it.
        /// </summary>
        private readonly void Search<TNearest>(AgentGrid grid, int[]? outerSlots, ref TNearest nearest, float reach, float above, float upTo)
            where TNearest : INearest, allows ref struct
        {
            const int RowsAtOnce = 8;

            // The key row is kept in a register for the whole search (through the struct it goes
            // to memory and back at every offer).
            var inRegister = typeof(TNearest) == typeof(NearestKeys);
            var keys = inRegister ? Unsafe.As<TNearest, NearestKeys>(ref nearest).Keys : default;
            var width = Vector<float>.Count;
            ref var xs = ref MemoryMarshal.GetArrayDataReference(grid.X);
            ref var zs = ref MemoryMarshal.GetArrayDataReference(grid.Z);
            ref var agents = ref MemoryMarshal.GetArrayDataReference(grid.Agent);
            var px = new Vector<float>(Position.X);
            var pz = new Vector<float>(Position.Y);
            var floor = new Vector<float>(above);
            var self = new Vector<int>(Index);
            var lanes = LaneIndex;
            Span<float> squares = stackalloc float[width];
            Span<int> starts = stackalloc int[RowsAtOnce];
            Span<int> ends = stackalloc int[RowsAtOnce];
            Span<float> gaps = stackalloc float[RowsAtOnce];
            var (firstRow, lastRow) = grid.Rows(Position, reach);
            var home = grid.RowAt(Position);
            var steps = (2 * Math.Max(home - firstRow, lastRow - home)) + 1;
            var limit = (inRegister ? NearestKeys.Full(keys) : nearest.IsFull) ? MathF.Min(inRegister ? NearestKeys.WorstOf(keys) : nearest.Worst, upTo) : upTo;
            for (var step = 0; step < steps;)
            {
                // Rows by distance from the walker's own: home, one below, one above, two below, ...
                var planned = 0;
                for (; step < steps && planned < RowsAtOnce; step++)
                {
                    var row = (step & 1) == 1 ? home - ((step + 1) >> 1) : home + (step >> 1);
                    if (row >= firstRow && row <= lastRow && grid.CircleSpan(row, Position, reach, out starts[planned], out ends[planned], out gaps[planned]))
                    {
                        planned++;
                    }
                }

                for (var r = 0; r < planned; r++)
                {
                    var end = ends[r];
                    if (gaps[r] * gaps[r] > limit)
                    {
                        // Everyone in this row lies beyond the farthest chosen.
                        continue;
                    }

                    for (var k = starts[r]; k < end; k += width)
                    {
                        var at = (nuint)k;
                        var dx = Vector.LoadUnsafe(ref xs, at) - px;
                        var dz = Vector.LoadUnsafe(ref zs, at) - pz;
                        var distanceSquared = (dx * dx) + (dz * dz);
                        var near = Vector.AndNot(
                            Vector.AndNot(Vector.LessThan(lanes, new Vector<int>(end - k)), Vector.Equals(Vector.LoadUnsafe(ref agents, at), self)),
                            Vector.GreaterThan(distanceSquared, new Vector<float>(limit)) | Vector.LessThanOrEqual(distanceSquared, floor));
                        if (near == Vector<int>.Zero)
                        {
                            continue;
                        }

                        // Every lane left is offered: an offer beyond the farthest chosen leaves the
                        // choice as it was, and asking first would wait on the offer before.
                        distanceSquared.CopyTo(squares);
                        for (var lanesLeft = LaneMask(near); lanesLeft != 0; lanesLeft &= lanesLeft - 1)
                        {
                            var l = BitOperations.TrailingZeroCount(lanesLeft);
                            var slot = outerSlots is null ? k + l : outerSlots[k + l];
                            if (inRegister)
                            {
                                keys = NearestKeys.Offer(keys, squares[l], slot);
                            }
                            else
                            {
                                nearest.Offer(squares[l], slot);
                            }
                        }

                        if (inRegister ? NearestKeys.Full(keys) : nearest.IsFull)
                        {
                            limit = MathF.Min(inRegister ? NearestKeys.WorstOf(keys) : nearest.Worst, upTo);
                        }
                    }
                }
            }

            if (inRegister)
            {
                Unsafe.As<TNearest, NearestKeys>(ref nearest).Keys = keys;
            }
        }

        /// <summary>Up to a vector's width of chosen neighbours (in slot order) at once.</summary>
        private void AddTerms(AgentGrid grid, ReadOnlySpan<int> slots)
        {
            var width = Vector<float>.Count;
            Span<float> values = stackalloc float[width * 6];
            var xv = values[..width];
            var zv = values[width..(width * 2)];
            var rv = values[(width * 2)..(width * 3)];
            var vxv = values[(width * 3)..(width * 4)];
            var vzv = values[(width * 4)..(width * 5)];
            var sv = values[(width * 5)..];
            Vector<float> x, z, rj, vx, vz, share;
            if (Vector<float>.Count == Vector256<float>.Count)
            {
                // Put together in registers: a vector read of lanes just written one by one waits
                // for every write to land. Lanes past the last chosen repeat it (they add nothing).
                var last = slots.Length - 1;
                var k0 = slots[0];
                var k1 = slots[Math.Min(1, last)];
                var k2 = slots[Math.Min(2, last)];
                var k3 = slots[Math.Min(3, last)];
                var k4 = slots[Math.Min(4, last)];
                var k5 = slots[Math.Min(5, last)];
                var k6 = slots[Math.Min(6, last)];
                var k7 = slots[Math.Min(7, last)];
                x = Gather(grid.X, k0, k1, k2, k3, k4, k5, k6, k7);
                z = Gather(grid.Z, k0, k1, k2, k3, k4, k5, k6, k7);
                rj = Gather(grid.Radius, k0, k1, k2, k3, k4, k5, k6, k7);
                vx = Gather(grid.VelocityX, k0, k1, k2, k3, k4, k5, k6, k7);
                vz = Gather(grid.VelocityZ, k0, k1, k2, k3, k4, k5, k6, k7);
                share = Gather(grid.PushShare, k0, k1, k2, k3, k4, k5, k6, k7);
            }
            else
            {
                for (var l = 0; l < slots.Length; l++)
                {
                    var k = slots[l];
                    xv[l] = grid.X[k];
                    zv[l] = grid.Z[k];
                    rv[l] = grid.Radius[k];
                    vxv[l] = grid.VelocityX[k];
                    vzv[l] = grid.VelocityZ[k];
                    sv[l] = grid.PushShare[k];
                }

                x = new Vector<float>(xv);
                z = new Vector<float>(zv);
                rj = new Vector<float>(rv);
                vx = new Vector<float>(vxv);
                vz = new Vector<float>(vzv);
                share = new Vector<float>(sv);
            }

            var px = new Vector<float>(Position.X);
            var pz = new Vector<float>(Position.Y);
            var ri = new Vector<float>(Radius);
            var dirX = new Vector<float>(Direction.X);
            var dirZ = new Vector<float>(Direction.Y);
            var zero = Vector<float>.Zero;
            var near = Vector.LessThan(LaneIndex, new Vector<int>(slots.Length));
            var dx = x - px;
            var dz = z - pz;
            var distanceSquared = (dx * dx) + (dz * dz);
            var contact = ri + rj;
            var touching = near & Vector.LessThan(distanceSquared, contact * contact);
            var pushes = touching != Vector<int>.Zero;
            var distance = Vector.SquareRoot(distanceSquared);
            if (pushes && Vector.AndNot(touching, Vector.GreaterThan(distance, new Vector<float>(1e-5f))) != Vector<int>.Zero)
            {
                foreach (var k in slots)
                {
                    Consider(grid, k);
                }

                return;
            }

            var ahead = (dx * dirX) + (dz * dirZ);
            var reach = contact + new Vector<float>(LookAhead);
            var side = (dirX * dz) - (dirZ * dx);
            var sideLength = Vector.Abs(side);
            var closing = (vx * dirX) + (vz * dirZ);
            var gx = x - new Vector<float>(Goal.X);
            var gz = z - new Vector<float>(Goal.Y);
            var clear = (contact + new Vector<float>(StoppingDistance)) + rj;
            var turns = Vector.AndNot(Vector.AndNot(Vector.AndNot(Vector.AndNot(Vector.AndNot(
                near,
                Vector.LessThanOrEqual(ahead, zero)),
                Vector.GreaterThan(ahead, reach)),
                Vector.GreaterThanOrEqual(sideLength, contact)),
                Vector.GreaterThanOrEqual(closing, new Vector<float>(Oncoming))),
                Vector.LessThanOrEqual((gx * gx) + (gz * gz), clear * clear));
            var steers = turns != Vector<int>.Zero;
            if (!pushes && !steers)
            {
                return;
            }

            // The gathered values are spent: their room holds the terms now.
            var terms = values[..(width * 4)];
            if (pushes)
            {
                var push = (contact - distance) * share;
                Vector.ConditionalSelect(touching, (-dx / distance) * push, zero).CopyTo(terms);
                Vector.ConditionalSelect(touching, (-dz / distance) * push, zero).CopyTo(terms[width..]);
            }

            if (steers)
            {
                var weight = (Vector<float>.One - (ahead / reach)) * (Vector<float>.One - (sideLength / contact));
                var signed = Vector.ConditionalSelect(Vector.LessThan(side, zero), -weight, weight);
                Vector.ConditionalSelect(turns, new Vector<float>(Right.X) * signed, zero).CopyTo(terms[(width * 2)..]);
                Vector.ConditionalSelect(turns, new Vector<float>(Right.Y) * signed, zero).CopyTo(terms[(width * 3)..]);
            }

            // Added lane by lane: a zero term leaves a sum as it was (a running sum that starts
            // at +0 never becomes -0), so lanes that add nothing cost nothing to the result. The
            // sums run in locals: the walker's own fields would go to memory and back at each add.
            if (pushes)
            {
                var (sx, sz) = (Separation.X, Separation.Y);
                for (var l = 0; l < slots.Length; l++)
                {
                    sx += terms[l];
                    sz += terms[width + l];
                }

                Separation = new Vector2(sx, sz);
            }

            if (steers)
            {
                var (tx, tz) = (Steering.X, Steering.Y);
                for (var l = 0; l < slots.Length; l++)
                {
                    tx += terms[(width * 2) + l];
                    tz += terms[(width * 3) + l];
                }

                Steering = new Vector2(tx, tz);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector<float> Gather(float[] values, int k0, int k1, int k2, int k3, int k4, int k5, int k6, int k7) =>
            Vector256.Create(values[k0], values[k1], values[k2], values[k3], values[k4], values[k5], values[k6], values[k7]).AsVector();

        /// <summary>One neighbour's part: the push out of an overlap, and the turn round one in the way.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Consider(AgentGrid grid, int k)
        {
            var near = new Vector2(grid.X[k], grid.Z[k]);
            var offset = near - Position;
            var distanceSquared = (offset.X * offset.X) + (offset.Y * offset.Y);
            if (distanceSquared > FarthestSquared)
            {
                return;
            }

            var j = grid.Agent[k];
            if (j == Index)
            {
                return;
            }

            var rj = grid.Radius[k];
            var contact = Radius + rj;
            if (distanceSquared < contact * contact)
            {
                var distance = MathF.Sqrt(distanceSquared);
                var away = distance > 1e-5f ? -offset / distance : TieBreak(Index, j);
                // Two walkers share the push; one that holds its place gives none of it.
                Separation += away * ((contact - distance) * grid.PushShare[k]);
            }

            // Steer round what stands or comes towards us, but never round what we walk to.
            var ahead = Vector2.Dot(offset, Direction);
            var reach = contact + LookAhead;
            if (ahead <= 0f || ahead > reach)
            {
                return;
            }

            var side = NavSurface.Cross(Direction, offset);
            if (MathF.Abs(side) >= contact
                || Vector2.Dot(new Vector2(grid.VelocityX[k], grid.VelocityZ[k]), Direction) >= Oncoming
                || Vector2.DistanceSquared(near, Goal) <= Square(contact + StoppingDistance + rj))
            {
                return;
            }

            // Dead ahead always passes on the right, so two walkers meeting head-on pass each other.
            var weight = (1f - (ahead / reach)) * (1f - (MathF.Abs(side) / contact));
            Steering += Right * (side < 0f ? -weight : weight);
        }
    }

    /// <summary>
    /// How many neighbours a walker heeds: the nearest ones (ties to the earlier slot). A bounded
    /// number keeps a walker's cost the same however tightly a crowd packs.
    /// </summary>
    internal const int NeighbourLimit = 8;

    /// <summary>About how many agents a cell of the finer search grid should hold.</summary>
    private const float AgentsPerFinerCell = 3f;

    /// <summary>The nearest neighbours offered so far.</summary>
    private interface INearest
    {
        bool IsFull { get; }

        /// <summary>The distance (squared) of the farthest chosen; only asked when full.</summary>
        float Worst { get; }

        void Offer(float distanceSquared, int slot);
    }

    /// <summary>
    /// The same choice as <see cref="Nearest"/>, kept as one ascending row of eight 64-bit keys:
    /// the distance squared above and the slot below. A distance squared is never negative, so
    /// its bits order as the number does, and equal distances order by slot, as there. An offer
    /// is then one comparison of the row and one blend, with no branch to guess wrong.
    /// </summary>
    private struct NearestKeys() : INearest
    {
        // Places not yet taken hold the largest key, which no distance reaches (it is not a number).
        private Vector512<ulong> keys = Vector512<ulong>.AllBitsSet;

        public static bool IsSupported => Avx512F.IsSupported && NeighbourLimit == Vector512<ulong>.Count;

        public Vector512<ulong> Keys
        {
            readonly get => keys;
            set => keys = value;
        }

        public readonly bool IsFull => Full(keys);

        public readonly float Worst => WorstOf(keys);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static bool Full(Vector512<ulong> keys) => keys.GetElement(NeighbourLimit - 1) != ulong.MaxValue;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float WorstOf(Vector512<ulong> keys) => BitConverter.UInt32BitsToSingle((uint)(keys.GetElement(NeighbourLimit - 1) >> 32));

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Offer(float distanceSquared, int slot) => keys = Offer(keys, distanceSquared, slot);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vector512<ulong> Offer(Vector512<ulong> keys, float distanceSquared, int slot)
        {
            var key = Vector512.Create(((ulong)BitConverter.SingleToUInt32Bits(distanceSquared) << 32) | (uint)slot);

            // Every key after the new one moves up a place (the last falls off) and the new one
            // takes the first place it moved from: the larger of it and the key before.
            var after = Vector512.GreaterThan(keys, key);
            var before = Avx512F.AlignRight64(keys, Vector512<ulong>.Zero, NeighbourLimit - 1);
            return Vector512.ConditionalSelect(after, Vector512.Max(key, before), keys);
        }

        /// <summary>
        /// Writes the chosen slots in slot order (the order their terms are summed in) and tells
        /// how many there are. Each goes to the place given by how many chosen slots lie below
        /// it, which costs the same whatever the order they came in.
        /// </summary>
        public readonly int CopySlotsInOrder(Span<int> into)
        {
            // The low halves of the keys; places not taken hold the largest number, below no slot.
            var slots = Avx512F.ConvertToVector256UInt32(keys);
            var count = BitOperations.PopCount(Vector512.ExtractMostSignificantBits(~Vector512.Equals(keys, Vector512<ulong>.AllBitsSet)));
            for (var l = 0; l < count; l++)
            {
                var slot = slots.GetElement(l);
                into[BitOperations.PopCount(Vector256.ExtractMostSignificantBits(Vector256.LessThan(slots, Vector256.Create(slot))))] = (int)slot;
            }

            return count;
        }
    }

    /// <summary>A handful at most: straight insertion beats the library sort's set-up.</summary>
    private static ReadOnlySpan<int> InSlotOrder(Span<int> chosen)
    {
        for (var k = 1; k < chosen.Length; k++)
        {
            var slot = chosen[k];
            var at = k;
            for (; at > 0 && chosen[at - 1] > slot; at--)
            {
                chosen[at] = chosen[at - 1];
            }

            chosen[at] = slot;
        }

        return chosen;
    }

    private static readonly Vector<int> LaneIndex = LaneNumbers();

    /// <summary>One bit per lane that is set in the mask, lane 0 lowest.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint LaneMask(Vector<int> mask)
    {
        if (Vector<int>.Count == Vector256<int>.Count)
        {
            return Vector256.ExtractMostSignificantBits(mask.AsVector256());
        }

        if (Vector<int>.Count == Vector128<int>.Count)
        {
            return Vector128.ExtractMostSignificantBits(mask.AsVector128());
        }

        var bits = 0u;
        for (var l = 0; l < Vector<int>.Count; l++)
        {
            bits |= mask[l] != 0 ? 1u << l : 0u;
        }

        return bits;
    }

    private static Vector<int> LaneNumbers()
    {
        Span<int> lanes = stackalloc int[Vector<int>.Count];
        for (var l = 0; l < lanes.Length; l++)
        {
            lanes[l] = l;
        }

        return new Vector<int>(lanes);
    }

    private static float Square(float x) => x * x;

    /// <summary>A fixed direction for two agents on the very same spot, opposite for each of the pair.</summary>
    private static Vector2 TieBreak(int i, int j)
    {
        var (low, high) = i < j ? (i, j) : (j, i);
        var hash = (uint)((low * 73856093) ^ (high * 19349663));
        hash ^= hash >> 13;
        hash *= 0x5bd1e995;
        hash ^= hash >> 15;
        var angle = (hash & 0xFFFF) / 65536f * MathF.Tau;
        var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        return i == low ? direction : -direction;
    }

    /// <summary>
    /// The nearest neighbours offered so far, kept in order of distance (equal distances: the
    /// earlier slot first), so the same slots offered in any order leave the same choice.
    /// </summary>
    private ref struct Nearest(Span<float> distances, Span<int> slots) : INearest
    {
        private readonly Span<float> distances = distances;
        private readonly Span<int> slots = slots;
        private int count;

        public readonly bool IsFull => count == slots.Length;

        public readonly int Count => count;

        /// <summary>The distance (squared) of the farthest chosen; only asked when full.</summary>
        public readonly float Worst => distances[count - 1];

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Offer(float distanceSquared, int slot)
        {
            var at = count;
            if (at == slots.Length)
            {
                if (!Before(distanceSquared, slot, distances[at - 1], slots[at - 1]))
                {
                    return;
                }

                at--;
            }
            else
            {
                count++;
            }

            while (at > 0 && Before(distanceSquared, slot, distances[at - 1], slots[at - 1]))
            {
                distances[at] = distances[at - 1];
                slots[at] = slots[at - 1];
                at--;
            }

            distances[at] = distanceSquared;
            slots[at] = slot;
        }

        /// <summary>The chosen slots, put in slot order (the order their terms are summed in).</summary>
        public readonly ReadOnlySpan<int> BySlot() => InSlotOrder(slots[..count]);

        private static bool Before(float d, int slot, float otherD, int otherSlot) =>
            d < otherD || (d == otherD && slot < otherSlot);
    }
}
