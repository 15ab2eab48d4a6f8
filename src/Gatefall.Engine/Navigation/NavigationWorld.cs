using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Gatefall.Engine.Navigation;

/// <summary>
/// The walkable surface of the loaded scene and the agents that walk it. One step moves every
/// agent: follow the path (worked out again only when the destination or the surface changed),
/// keep apart from neighbours found through a grid of cells, stay on the surface, turn to face
/// the way. Agents are handled in the order they joined and every sum runs in a fixed order, so
/// the same inputs give the same walk.
/// </summary>
public sealed class NavigationWorld
{
    private readonly EngineContext engine;
    private readonly List<NavAgent?> agents = [];
    private readonly NavPathfinder pathfinder = new();
    private readonly AgentGrid grid = new();
    private readonly List<int> rayCorridor = [];
    private readonly List<int> rayLinks = [];
    private NavSurface? surface;
    private int surfaceVersion;
    private int removed;

    private NavAgent[] active = [];
    private Vector2[] position = [];
    private Vector2[] move = [];
    private Vector2[] push = [];
    private Vector2[] velocity = [];
    private float[] radius = [];
    private bool[] holds = [];
    private int activeCount;

    internal NavigationWorld(EngineContext engine)
    {
        this.engine = engine;
    }

    /// <summary>
    /// Steering one neighbour at a time over the plain square of cells round each walker, instead
    /// of by blocks of slots over the cells its circle reaches; the two give the same numbers
    /// (a test holds them to it), this one is the reference.
    /// </summary>
    internal bool UseReferenceSteering { get; set; }

    /// <summary>From this many active agents on, steering is spread over worker threads.</summary>
    internal int ParallelFrom { get; set; } = 2048;

    public int AgentCount => agents.Count - removed;

    /// <summary>
    /// The ground agents walk on; null lets them walk straight over open ground. Replacing it
    /// (a new scene's surface) sends every agent with a destination looking for a new path.
    /// </summary>
    public NavSurface? Surface
    {
        get => surface;
        set
        {
            if (surface == value)
            {
                return;
            }

            surface = value;
            surfaceVersion++;
        }
    }

    /// <summary>Paths worked out by a full search so far (straight and same-polygon paths are not counted).</summary>
    public int PathSearches => pathfinder.Searches;

    /// <summary>
    /// The path corners an agent of the given radius would walk from one point to another, the
    /// goal last (moved onto the surface, or to the nearest reachable point). Empty without a surface.
    /// </summary>
    public void CalculatePath(Vector3 from, Vector3 to, float radius, List<Vector3> corners)
    {
        corners.Clear();
        if (surface is null)
        {
            return;
        }

        var state = new NavAgentState();
        var start = surface.ClosestPoint(from);
        state.Polygon = surface.Locate(start, -1);
        Plan(state, new Vector2(start.X, start.Z), to, radius);
        foreach (var c in state.Corners)
        {
            var polygon = surface.Locate(new Vector3(c.X, to.Y, c.Y), -1);
            corners.Add(new Vector3(c.X, polygon >= 0 ? surface.HeightIn(polygon, c) : to.Y, c.Y));
        }
    }

    internal void Add(NavAgent agent)
    {
        agent.State.Slot = agents.Count;
        agents.Add(agent);
    }

    internal void Remove(NavAgent agent)
    {
        var slot = agent.State.Slot;
        if (slot >= 0 && slot < agents.Count && agents[slot] == agent)
        {
            // Left as a gap and squeezed out in the next step, so leaving stays cheap and the order stable.
            agents[slot] = null;
            agent.State.Slot = -1;
            removed++;
        }
    }

    /// <summary>Frame step: move every active agent towards its destination.</summary>
    internal void Step(float deltaTime)
    {
        _ = engine;
        Compact();
        if (deltaTime <= 0f)
        {
            return;
        }

        Gather(deltaTime);
        if (activeCount == 0)
        {
            return;
        }

        grid.Build(position, radius, velocity, holds, active, activeCount);
        if (activeCount >= ParallelFrom)
        {
            SteerInParallel(deltaTime);
        }
        else
        {
            SteerRange(0, activeCount, deltaTime);
        }

        for (var i = 0; i < activeCount; i++)
        {
            if (!holds[i])
            {
                Advance(i, deltaTime);
            }
        }
    }

    /// <summary>
    /// Each walker's steering reads only this frame's snapshot and writes only its own slots, so
    /// splitting the crowd over threads gives the very same numbers. (A method of its own, so the
    /// closure is only made on the frames that need it.)
    /// </summary>
    private void SteerInParallel(float deltaTime)
    {
        var chunk = Math.Clamp(activeCount / 32, 16, 1024);
        var chunks = (activeCount + chunk - 1) / chunk;
        Parallel.For(0, chunks, c => SteerRange(c * chunk, Math.Min(activeCount, (c + 1) * chunk), deltaTime));
    }

    private void SteerRange(int from, int to, float deltaTime)
    {
        for (var i = from; i < to; i++)
        {
            if (!holds[i])
            {
                Steer(i, deltaTime);
            }
        }
    }

    private void Compact()
    {
        if (removed == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < agents.Count; read++)
        {
            var a = agents[read];
            if (a is not null)
            {
                a.State.Slot = write;
                agents[write++] = a;
            }
        }

        agents.RemoveRange(write, agents.Count - write);
        removed = 0;
    }

    /// <summary>Reads every active agent's place (snapping strays onto the surface) and what it wants to walk this frame.</summary>
    private void Gather(float deltaTime)
    {
        if (active.Length < agents.Count)
        {
            var size = Math.Max(agents.Count, active.Length * 2);
            active = new NavAgent[size];
            position = new Vector2[size];
            move = new Vector2[size];
            push = new Vector2[size];
            velocity = new Vector2[size];
            radius = new float[size];
            holds = new bool[size];
        }

        activeCount = 0;
        foreach (var a in agents)
        {
            if (a is null)
            {
                continue;
            }

            var state = a.State;
            if (!a.IsActiveAndEnabled)
            {
                state.Velocity = Vector3.Zero;
                continue;
            }

            var p = a.Node.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Z))
            {
                // Somebody put the object nowhere; it takes no part until it is put somewhere real.
                state.Velocity = Vector3.Zero;
                continue;
            }

            var i = activeCount++;
            active[i] = a;
            if (surface is not null)
            {
                if (state.SurfaceVersion != surfaceVersion)
                {
                    state.SurfaceVersion = surfaceVersion;
                    state.Polygon = -1;
                    state.GoalPolygon = -1;
                    state.PathDirty = a.HasDestination;
                }

                var polygon = surface.Locate(p, state.Polygon);
                if (polygon < 0)
                {
                    var (xz, nearest) = surface.ClosestOutside(new Vector2(p.X, p.Z), p.Y);
                    polygon = nearest;
                    p = new Vector3(xz.X, surface.HeightIn(polygon, xz), xz.Y);
                    a.Node.Position = p;
                }
                else
                {
                    // Standing agents keep to the ground too (a unit cloned a little above it).
                    var ground = surface.HeightIn(polygon, new Vector2(p.X, p.Z));
                    if (MathF.Abs(ground - p.Y) > 1e-4f)
                    {
                        p.Y = ground;
                        a.Node.Position = p;
                    }
                }

                state.Polygon = polygon;
            }

            position[i] = new Vector2(p.X, p.Z);
            push[i] = Vector2.Zero;
            move[i] = Vector2.Zero;
            radius[i] = float.IsFinite(a.Radius) ? MathF.Max(a.Radius, 0f) : 0f;
            velocity[i] = new Vector2(state.Velocity.X, state.Velocity.Z);
            // Only walkers move. Agents that are stopped, slowed to nothing, without a destination or
            // already there hold their place: walkers steer round them and they are never pushed.
            holds[i] = true;
            if (!a.IsStopped && a.Speed > 0f && float.IsFinite(a.Speed) && a.HasDestination)
            {
                if (state.PathDirty)
                {
                    state.PathDirty = false;
                    Plan(state, position[i], a.Destination, radius[i]);
                }

                move[i] = WalkAlongPath(a, position[i], a.Speed * deltaTime);
                holds[i] = move[i] == Vector2.Zero;
            }

            if (holds[i])
            {
                state.Velocity = Vector3.Zero;
                velocity[i] = Vector2.Zero;
            }
        }
    }

    /// <summary>Works out the path: same polygon or in plain sight needs no search; the old corridor is reused when it still fits.</summary>
    private void Plan(NavAgentState state, Vector2 start, Vector3 destination, float radius)
    {
        var goal = new Vector2(destination.X, destination.Z);
        state.PathStart = start;
        state.Corner = 0;
        state.Corners.Clear();
        if (surface is null || state.Polygon < 0)
        {
            state.Corridor.Clear();
            state.CorridorLinks.Clear();
            state.Corners.Add(goal);
            FinishPlan(state);
            return;
        }

        var goalPolygon = surface.Locate(destination, state.GoalPolygon);
        if (goalPolygon < 0)
        {
            (goal, goalPolygon) = surface.ClosestOutside(goal, destination.Y);
        }

        state.GoalPolygon = goalPolygon;
        var startPolygon = state.Polygon;
        if (startPolygon == goalPolygon)
        {
            state.Corridor.Clear();
            state.CorridorLinks.Clear();
            state.Corridor.Add(startPolygon);
            state.Corners.Add(goal);
            FinishPlan(state);
            return;
        }

        rayCorridor.Clear();
        rayLinks.Clear();
        if (surface.Raycast(start, startPolygon, goal, radius, rayCorridor, rayLinks) && surface.PolygonContains(rayCorridor[^1], goal))
        {
            Copy(rayCorridor, state.Corridor);
            Copy(rayLinks, state.CorridorLinks);
            state.Corners.Add(goal);
            FinishPlan(state);
            return;
        }

        // A chased target that stays in the same far polygon: keep the corridor from where the agent is now.
        var reuse = state.Corridor.Count > 1 && state.Corridor[^1] == goalPolygon ? state.Corridor.IndexOf(startPolygon) : -1;
        if (reuse > 0)
        {
            state.Corridor.RemoveRange(0, reuse);
            state.CorridorLinks.RemoveRange(0, reuse);
        }
        else if (reuse < 0)
        {
            pathfinder.FindCorridor(surface, start, startPolygon, ref goal, goalPolygon, state.Corridor, state.CorridorLinks);
        }

        pathfinder.Funnel(surface, start, goal, state.CorridorLinks, 0, radius, state.Corners);
        FinishPlan(state);
    }

    private static void FinishPlan(NavAgentState state)
    {
        var corners = state.Corners;
        var tail = state.Tail;
        tail.Clear();
        for (var i = 0; i < corners.Count; i++)
        {
            tail.Add(0f);
        }

        for (var i = corners.Count - 2; i >= 0; i--)
        {
            tail[i] = tail[i + 1] + Vector2.Distance(corners[i], corners[i + 1]);
        }

        state.Remaining = corners.Count > 0 ? Vector2.Distance(state.PathStart, corners[0]) + tail[0] : 0f;
    }

    private static void Copy(List<int> from, List<int> to)
    {
        to.Clear();
        to.AddRange(from);
    }

    /// <summary>The step the agent would take along its path this frame, rounding corners without losing distance.</summary>
    private static Vector2 WalkAlongPath(NavAgent a, Vector2 from, float budget)
    {
        var state = a.State;
        var corners = state.Corners;
        if (corners.Count == 0)
        {
            return Vector2.Zero;
        }

        var c = Math.Min(state.Corner, corners.Count - 1);
        var remaining = Vector2.Distance(from, corners[c]) + state.Tail[c];
        state.Remaining = remaining;
        if (remaining <= a.StoppingDistance + 1e-4f)
        {
            return Vector2.Zero;
        }

        var at = from;
        while (budget > 0f)
        {
            var target = corners[c];
            var d = Vector2.Distance(at, target);
            if (d > budget)
            {
                at += (target - at) * (budget / d);
                break;
            }

            at = target;
            budget -= d;
            if (c == corners.Count - 1)
            {
                break;
            }

            c++;
        }

        return at - from;
    }

    /// <summary>Turns the intended step aside from agents in the way and adds the push away from those it overlaps.</summary>
    private void Steer(int i, float deltaTime)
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
                move[i] = turned / length * walker.IntentLength;
            }
        }

        var limit = MathF.Max(walker.Speed, 1f) * deltaTime;
        var pushLength = walker.Separation.Length();
        push[i] = pushLength > limit ? walker.Separation * (limit / pushLength) : walker.Separation;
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

        public Walker(NavigationWorld world, int i)
        {
            var a = world.active[i];
            Index = i;
            Position = world.position[i];
            Radius = world.radius[i];
            var intent = world.move[i];
            IntentLength = intent.Length();
            Direction = intent / IntentLength;
            Right = new Vector2(Direction.Y, -Direction.X);
            Goal = new Vector2(a.Destination.X, a.Destination.Z);
            Speed = a.Speed;
            StoppingDistance = a.StoppingDistance;
            LookAhead = MathF.Min(Speed * 0.25f, world.grid.Reach);
            Farthest = Radius + world.grid.LargestRadius + LookAhead;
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

    /// <summary>Applies the step: onto the surface, new height, facing, path progress.</summary>
    private void Advance(int i, float deltaTime)
    {
        var a = active[i];
        var state = a.State;
        var from = position[i];
        var to = from + move[i] + push[i];
        var node = a.Node;
        var current = node.Position;
        var y = current.Y;
        if (surface is not null)
        {
            var polygon = surface.Locate(new Vector3(to.X, y, to.Y), state.Polygon);
            if (polygon < 0)
            {
                (to, polygon) = surface.ClosestOutside(to, y);
            }

            y = surface.HeightIn(polygon, to);
            if (polygon != state.Polygon)
            {
                state.Polygon = polygon;
                // Pushed off the corridor: find a new way next step.
                if (a.HasDestination && state.Corridor.Count > 0 && !state.Corridor.Contains(polygon))
                {
                    state.PathDirty = true;
                }
            }
        }

        var moved = to - from;
        state.Velocity = new Vector3(moved.X, 0f, moved.Y) / deltaTime;
        if (moved != Vector2.Zero || y != current.Y)
        {
            node.Position = new Vector3(to.X, y, to.Y);
        }

        Face(a, move[i], deltaTime);
        UpdateProgress(a, to);
    }

    private static void Face(NavAgent a, Vector2 heading, float deltaTime)
    {
        if (heading.LengthSquared() < 1e-12f || !(a.AngularSpeed > 0f))
        {
            return;
        }

        var node = a.Node;
        var forward = node.Forward;
        var flat = new Vector2(forward.X, forward.Z);
        var along = Vector2.Dot(flat, heading);
        if (along > 0f && MathF.Abs(NavSurface.Cross(flat, heading)) < 1e-5f * along && MathF.Abs(forward.Y) < 1e-6f)
        {
            // Already facing the way (the usual case on a straight stretch).
            return;
        }

        var yaw = (forward.X * forward.X) + (forward.Z * forward.Z) > 1e-8f ? MathF.Atan2(forward.X, forward.Z) : 0f;
        var wanted = MathF.Atan2(heading.X, heading.Y);
        var turn = wanted - yaw;
        turn -= MathF.Tau * MathF.Round(turn / MathF.Tau);
        var most = a.AngularSpeed * (MathF.PI / 180f) * deltaTime;
        yaw += Math.Clamp(turn, -most, most);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        if (MathF.Abs(Quaternion.Dot(rotation, node.Rotation)) < 1f - 1e-7f)
        {
            node.Rotation = rotation;
        }
    }

    /// <summary>Moves on to the next corner once this one is reached or passed.</summary>
    private static void UpdateProgress(NavAgent a, Vector2 at)
    {
        var state = a.State;
        var corners = state.Corners;
        if (corners.Count == 0)
        {
            return;
        }

        while (state.Corner < corners.Count - 1)
        {
            var corner = corners[state.Corner];
            var previous = state.Corner == 0 ? state.PathStart : corners[state.Corner - 1];
            var reached = Vector2.DistanceSquared(at, corner) <= 1e-4f;
            var passed = Vector2.Dot(at - corner, corner - previous) >= 0f;
            if (!reached && !passed)
            {
                break;
            }

            state.Corner++;
        }

        state.Remaining = Vector2.Distance(at, corners[state.Corner]) + state.Tail[state.Corner];
    }
}
