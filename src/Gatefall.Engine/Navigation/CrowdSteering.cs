using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Gatefall.Engine.Navigation;

/// <summary>
/// The crowd of one step: where every active agent stands, the step it means to take and the
/// push it gets, and the steering that turns each walker aside from those in its way and out of
/// those it overlaps. Neighbours are found through a grid of cells and every sum runs in a fixed
/// order, so the same crowd steers the same way on one thread or many.
/// </summary>
internal sealed class CrowdSteering
{
    private readonly AgentGrid grid = new();

    public NavAgent[] Active { get; private set; } = [];

    public Vector2[] Position { get; private set; } = [];

    /// <summary>The step each agent means to take along its path, turned aside by the steering.</summary>
    public Vector2[] Move { get; private set; } = [];

    /// <summary>The push out of overlaps, capped to what the agent could walk.</summary>
    public Vector2[] Push { get; private set; } = [];

    public Vector2[] Velocity { get; private set; } = [];

    public float[] Radius { get; private set; } = [];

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
        if (Active.Length < agents)
        {
            var size = Math.Max(agents, Active.Length * 2);
            Active = new NavAgent[size];
            Position = new Vector2[size];
            Move = new Vector2[size];
            Push = new Vector2[size];
            Velocity = new Vector2[size];
            Radius = new float[size];
            Holds = new bool[size];
        }
    }

    /// <summary>Turns every walker's intended step and works out its push, from this step's snapshot.</summary>
    public void Steer(float deltaTime)
    {
        grid.Build(Position, Radius, Velocity, Holds, Active, Count);
        if (Count >= ParallelFrom)
        {
            SteerInParallel(deltaTime);
        }
        else
        {
            SteerRange(0, Count, deltaTime);
        }
    }

    /// <summary>
    /// Each walker's steering reads only this frame's snapshot and writes only its own slots, so
    /// splitting the crowd over threads gives the very same numbers. (A method of its own, so the
    /// closure is only made on the frames that need it.)
    /// </summary>
    private void SteerInParallel(float deltaTime)
    {
        var chunk = Math.Clamp(Count / 32, 16, 1024);
        var chunks = (Count + chunk - 1) / chunk;
        Parallel.For(0, chunks, c => SteerRange(c * chunk, Math.Min(Count, (c + 1) * chunk), deltaTime));
    }

    private void SteerRange(int from, int to, float deltaTime)
    {
        for (var i = from; i < to; i++)
        {
            if (!Holds[i])
            {
                SteerOne(i, deltaTime);
            }
        }
    }

    /// <summary>Turns the intended step aside from agents in the way and adds the push away from those it overlaps.</summary>
    private void SteerOne(int i, float deltaTime)
    {
        var walker = new Walker(this, i);
        if (UseReferenceSteering || !Vector.IsHardwareAccelerated || !walker.IsPlain)
        {
            walker.SteerOneByOne(grid);
        }
        else
        {
            walker.SteerByBlocks(grid);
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

        public Walker(CrowdSteering crowd, int i)
        {
            var a = crowd.Active[i];
            Index = i;
            Position = crowd.Position[i];
            Radius = crowd.Radius[i];
            var intent = crowd.Move[i];
            IntentLength = intent.Length();
            Direction = intent / IntentLength;
            Right = new Vector2(Direction.Y, -Direction.X);
            Goal = new Vector2(a.Destination.X, a.Destination.Z);
            Speed = a.Speed;
            StoppingDistance = a.StoppingDistance;
            LookAhead = MathF.Min(Speed * 0.25f, crowd.grid.Reach);
            Farthest = Radius + crowd.grid.LargestRadius + LookAhead;
            FarthestSquared = Farthest * Farthest;
            Oncoming = 0.5f * Speed;
        }

        /// <summary>
        /// Everything finite, so the block test (which mirrors every comparison, NaN cases
        /// included, but is only proven on finite numbers) is never asked about anything else.
        /// </summary>
        public readonly bool IsPlain => float.IsFinite(Direction.X) && float.IsFinite(Direction.Y)
            && float.IsFinite(StoppingDistance) && float.IsFinite(FarthestSquared) && float.IsFinite(Goal.X) && float.IsFinite(Goal.Y);

        /// <summary>The plain walk over every slot of the square round the walker, one neighbour at a time.</summary>
        public void SteerOneByOne(AgentGrid grid)
        {
            var (firstRow, lastRow) = grid.Rows(Position, Farthest);
            for (var row = firstRow; row <= lastRow; row++)
            {
                var (first, end) = grid.Span(row, Position, Farthest);
                for (var k = first; k < end; k++)
                {
                    Consider(grid, k);
                }
            }
        }

        /// <summary>
        /// The same sums from a vector's width of slots at a time, on the cells the walker's
        /// circle reaches: each slot's terms are worked out exactly as <see cref="Consider"/> does
        /// (the same operations in the same order), a slot that adds nothing adds zero, and the
        /// terms are added one by one in slot order, so the sums come out to the last bit. A block
        /// with two agents on one spot goes one by one (its push direction is drawn, not divided).
        /// </summary>
        public void SteerByBlocks(AgentGrid grid)
        {
            var width = Vector<float>.Count;
            ref var xs = ref MemoryMarshal.GetArrayDataReference(grid.X);
            ref var zs = ref MemoryMarshal.GetArrayDataReference(grid.Z);
            ref var radii = ref MemoryMarshal.GetArrayDataReference(grid.Radius);
            ref var vxs = ref MemoryMarshal.GetArrayDataReference(grid.VelocityX);
            ref var vzs = ref MemoryMarshal.GetArrayDataReference(grid.VelocityZ);
            ref var shares = ref MemoryMarshal.GetArrayDataReference(grid.PushShare);
            ref var agents = ref MemoryMarshal.GetArrayDataReference(grid.Agent);
            var px = new Vector<float>(Position.X);
            var pz = new Vector<float>(Position.Y);
            var ri = new Vector<float>(Radius);
            var dirX = new Vector<float>(Direction.X);
            var dirZ = new Vector<float>(Direction.Y);
            var rightX = new Vector<float>(Right.X);
            var rightZ = new Vector<float>(Right.Y);
            var goalX = new Vector<float>(Goal.X);
            var goalZ = new Vector<float>(Goal.Y);
            var farthestSquared = new Vector<float>(FarthestSquared);
            var lookAhead = new Vector<float>(LookAhead);
            var oncoming = new Vector<float>(Oncoming);
            var stopping = new Vector<float>(StoppingDistance);
            var tiny = new Vector<float>(1e-5f);
            var self = new Vector<int>(Index);
            var lanes = LaneIndex;
            var one = Vector<float>.One;
            var zero = Vector<float>.Zero;
            Span<float> terms = stackalloc float[width * 4];
            var (firstRow, lastRow) = grid.Rows(Position, Farthest);
            for (var row = firstRow; row <= lastRow; row++)
            {
                var (first, end) = grid.CircleSpan(row, Position, Farthest);
                for (var k = first; k < end; k += width)
                {
                    var at = (nuint)k;
                    var x = Vector.LoadUnsafe(ref xs, at);
                    var z = Vector.LoadUnsafe(ref zs, at);
                    var dx = x - px;
                    var dz = z - pz;
                    var distanceSquared = (dx * dx) + (dz * dz);
                    var near = Vector.AndNot(
                        Vector.AndNot(Vector.LessThan(lanes, new Vector<int>(end - k)), Vector.Equals(Vector.LoadUnsafe(ref agents, at), self)),
                        Vector.GreaterThan(distanceSquared, farthestSquared));
                    if (near == Vector<int>.Zero)
                    {
                        continue;
                    }

                    var rj = Vector.LoadUnsafe(ref radii, at);
                    var contact = ri + rj;
                    var touching = near & Vector.LessThan(distanceSquared, contact * contact);
                    var pushes = touching != Vector<int>.Zero;
                    var distance = Vector.SquareRoot(distanceSquared);
                    if (pushes && Vector.AndNot(touching, Vector.GreaterThan(distance, tiny)) != Vector<int>.Zero)
                    {
                        for (var j = k; j < Math.Min(end, k + width); j++)
                        {
                            Consider(grid, j);
                        }

                        continue;
                    }

                    var ahead = (dx * dirX) + (dz * dirZ);
                    var reach = contact + lookAhead;
                    var side = (dirX * dz) - (dirZ * dx);
                    var sideLength = Vector.Abs(side);
                    var closing = (Vector.LoadUnsafe(ref vxs, at) * dirX) + (Vector.LoadUnsafe(ref vzs, at) * dirZ);
                    var gx = x - goalX;
                    var gz = z - goalZ;
                    var clear = (contact + stopping) + rj;
                    var turns = Vector.AndNot(Vector.AndNot(Vector.AndNot(Vector.AndNot(Vector.AndNot(
                        near,
                        Vector.LessThanOrEqual(ahead, zero)),
                        Vector.GreaterThan(ahead, reach)),
                        Vector.GreaterThanOrEqual(sideLength, contact)),
                        Vector.GreaterThanOrEqual(closing, oncoming)),
                        Vector.LessThanOrEqual((gx * gx) + (gz * gz), clear * clear));
                    var steers = turns != Vector<int>.Zero;
                    if (!pushes && !steers)
                    {
                        continue;
                    }

                    if (pushes)
                    {
                        var push = (contact - distance) * Vector.LoadUnsafe(ref shares, at);
                        Vector.ConditionalSelect(touching, (-dx / distance) * push, zero).CopyTo(terms);
                        Vector.ConditionalSelect(touching, (-dz / distance) * push, zero).CopyTo(terms[width..]);
                    }

                    if (steers)
                    {
                        var weight = (one - (ahead / reach)) * (one - (sideLength / contact));
                        var signed = Vector.ConditionalSelect(Vector.LessThan(side, zero), -weight, weight);
                        Vector.ConditionalSelect(turns, rightX * signed, zero).CopyTo(terms[(width * 2)..]);
                        Vector.ConditionalSelect(turns, rightZ * signed, zero).CopyTo(terms[(width * 3)..]);
                    }

                    // Added slot by slot: a zero term leaves a sum as it was (a running sum that
                    // starts at +0 never becomes -0), so skipped slots cost nothing to the result.
                    for (var l = 0; l < width; l++)
                    {
                        if (pushes)
                        {
                            Separation.X += terms[l];
                            Separation.Y += terms[width + l];
                        }

                        if (steers)
                        {
                            Steering.X += terms[(width * 2) + l];
                            Steering.Y += terms[(width * 3) + l];
                        }
                    }
                }
            }
        }

        /// <summary>One neighbour's part: the push out of an overlap, and the turn round one in the way.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Consider(AgentGrid grid, int k)
        {
            var near = new Vector2(grid.X[k], grid.Z[k]);
            var offset = near - Position;
            var distanceSquared = offset.LengthSquared();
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

    private static readonly Vector<int> LaneIndex = LaneNumbers();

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
}
