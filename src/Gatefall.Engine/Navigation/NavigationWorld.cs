using System.Numerics;
using System.Runtime.CompilerServices;
using Gatefall.Engine.Jobs;

namespace Gatefall.Engine.Navigation;

/// <summary>
/// The walkable surface of the loaded scene and the agents that walk it. One step moves every
/// agent: follow the path (worked out again only when the destination or the surface changed),
/// keep apart from neighbours (<see cref="CrowdSteering"/>), stay on the surface, turn to face
/// the way. Agents are handled in the order they joined and every sum runs in a fixed order, so
/// the same inputs give the same walk.
/// </summary>
public sealed class NavigationWorld
{
    private readonly AgentSlots slots = new();
    private readonly SlotList<NavAgent> agents;
    private readonly PathPlanner planner = new();

    // The step plans on whichever thread reads the agent, each with its own scratch space (a
    // plan depends on nothing else), and counts the searches here.
    [ThreadStatic]
    private static PathPlanner? threadPlanner;
    private int stepSearches;
    private readonly CrowdSteering crowd = new();
    private NavSurface? surface;
    private int surfaceVersion;
    private Reading[] readings = [];

    // The slot in the join order of each active agent, so the move finds what the gathering read.
    private int[] readingOf = [];
    private ReadJob? readJob;
    private ListJob? listJob;

    // The gathering goes by runs of this many slots (the ranges a spread pass hands out): the
    // active agents each run holds, then where its first is listed, and whether one rides on an agent.
    private int readChunk = 1;
    private int[] activeIn = [];
    private bool[] ridesIn = [];

    // The bounds of each run's listed agents, put together in run order for the crowd grid.
    private CrowdBounds[] boundsIn = [];
    private CrowdBounds crowdBounds;

    // Where the listing pass starts again: the first slot of the first run that the reading listed
    // in the wrong places (an inactive agent in a run before it).
    private int listFrom;
    private AdvanceJob? advanceJob;
    private List<NavAgent>? readMembers;
    private float stepDeltaTime;

    // Set by the last gathering when an agent rides on another agent's object.
    private bool nested;

    internal NavigationWorld()
    {
        agents = new(static a => ref a.State.Slot, slots);
    }

    /// <summary>
    /// Steering one neighbour at a time over the plain square of cells round each walker, instead
    /// of by blocks of slots over the cells its circle reaches; the two give the same numbers
    /// (a test holds them to it), this one is the reference.
    /// </summary>
    internal bool UseReferenceSteering
    {
        get => crowd.UseReferenceSteering;
        set => crowd.UseReferenceSteering = value;
    }

    /// <summary>From this many active agents on, steering is spread over worker threads.</summary>
    internal int ParallelFrom
    {
        get => crowd.ParallelFrom;
        set => crowd.ParallelFrom = value;
    }

    public int AgentCount => agents.Count;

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
    public int PathSearches => planner.Searches + stepSearches;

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
        planner.Plan(surface, state, new Vector2(start.X, start.Z), to, radius);
        foreach (var c in state.Corners)
        {
            var polygon = surface.Locate(new Vector3(c.X, to.Y, c.Y), -1);
            corners.Add(new Vector3(c.X, polygon >= 0 ? surface.HeightIn(polygon, c) : to.Y, c.Y));
        }
    }

    internal void Add(NavAgent agent)
    {
        var before = agents.Count;
        agents.Add(agent);
        if (agents.Count != before)
        {
            slots.Set(agent.State.Slot, agent);
            agent.SceneObject.NavAgents++;
        }
    }

    internal void Remove(NavAgent agent)
    {
        var before = agents.Count;
        agents.Remove(agent);
        if (agents.Count != before)
        {
            agent.SceneObject.NavAgents--;
        }
    }

    /// <summary>Frame step: move every active agent towards its destination.</summary>
    internal void Step(float deltaTime)
    {
        var members = agents.Compacted();
        if (deltaTime <= 0f)
        {
            return;
        }

        Gather(members, deltaTime);
        if (crowd.Count == 0)
        {
            return;
        }

        crowd.Steer(deltaTime, crowdBounds);
        if (Spreads(crowd.Count))
        {
            AdvanceInParallel(deltaTime);
        }
        else
        {
            AdvanceRange(0, crowd.Count, deltaTime);
        }
    }

    /// <summary>
    /// Whether a pass over this many agents goes over worker threads: from <see cref="ParallelFrom"/>
    /// on, unless an agent rides on another agent's object (its pose would then depend on which
    /// of the two moved first).
    /// </summary>
    private bool Spreads(int count) => count >= crowd.ParallelFrom && !nested;

    // How many agents ahead a pass asks for memory: enough to cover the wait, few enough to stay in cache.
    private const int FetchAhead = 6;

    private void AdvanceInParallel(float deltaTime)
    {
        stepDeltaTime = deltaTime;
        RangeJobs.Run(advanceJob ??= new AdvanceJob(this), crowd.Count, RangeJobs.ChunkFor(crowd.Count));
    }

    /// <summary>
    /// Each agent's move writes only its own object and state and reads only the step's snapshot
    /// and its own object, so the agents move the same in any order.
    /// </summary>
    private void AdvanceRange(int from, int to, float deltaTime)
    {
        var holds = crowd.Holds;
        for (var i = from; i < to; i++)
        {
            if (i + FetchAhead < to)
            {
                ref readonly var ahead = ref readings[readingOf[i + FetchAhead]];
                CacheHint.Fetch(ahead.Node);
                CacheHint.Fetch(ahead.State);
            }

            if (!holds[i])
            {
                Advance(i, deltaTime);
            }
        }
    }

    /// <summary>
    /// Reads every active agent's place (snapping strays onto the surface) and what it wants to
    /// walk this frame, planning its path anew where that went stale. Each agent is read on its
    /// own (over worker threads for big crowds) and listed in join order as it is read; where an
    /// inactive agent came before, the places are put right in a second pass.
    /// </summary>
    private void Gather(List<NavAgent> members, float deltaTime)
    {
        var count = members.Count;
        crowd.EnsureCapacity(count);
        if (readings.Length < count)
        {
            readings = new Reading[Math.Max(count, readings.Length * 2)];
            readingOf = new int[readings.Length];
        }

        var spread = Spreads(count);
        readChunk = spread ? RangeJobs.ChunkFor(count) : Math.Max(count, 1);
        var chunks = (count + readChunk - 1) / readChunk;
        if (activeIn.Length < chunks)
        {
            activeIn = new int[chunks];
            ridesIn = new bool[chunks];
            boundsIn = new CrowdBounds[chunks];
        }

        stepDeltaTime = deltaTime;
        readMembers = members;
        if (spread)
        {
            RangeJobs.Run(readJob ??= new ReadJob(this), count, readChunk);
        }
        else
        {
            ReadRange(members, 0, count, deltaTime);
        }

        // Where each run of slots lists its first active agent. The reading listed each run as
        // if every agent before it were active, which holds up to the first run after an inactive one.
        var activeCount = 0;
        var stale = chunks;
        nested = false;
        for (var c = 0; c < chunks; c++)
        {
            var active = activeIn[c];
            activeIn[c] = activeCount;
            if (activeCount != c * readChunk && stale == chunks)
            {
                stale = c;
            }

            activeCount += active;
            nested |= ridesIn[c];
        }

        if (stale < chunks)
        {
            listFrom = stale * readChunk;
            var rest = count - listFrom;
            if (spread)
            {
                RangeJobs.Run(listJob ??= new ListJob(this), rest, readChunk);
            }
            else
            {
                ListRange(listFrom, count);
            }
        }

        readMembers = null;
        crowd.Count = activeCount;
        crowdBounds = CrowdBounds.Empty;
        for (var c = 0; c < chunks; c++)
        {
            crowdBounds.Add(boundsIn[c]);
        }
    }

    /// <summary>Reads the agents of a range of slots, counting the active ones of each run of slots.</summary>
    private void ReadRange(List<NavAgent> members, int from, int to, float deltaTime)
    {
        for (var start = from; start < to; start += readChunk)
        {
            var end = Math.Min(to, start + readChunk);
            var active = 0;
            var rides = false;
            var bounds = CrowdBounds.Empty;
            for (var slot = start; slot < end; slot++)
            {
                if (slot + FetchAhead < to)
                {
                    var ahead = slot + FetchAhead;
                    ref readonly var parts = ref slots[ahead];
                    CacheHint.Fetch(members[ahead]);
                    CacheHint.Fetch(parts.Object);
                    // All of the node: the reading refreshes its world pose, whose flags lie past its second line.
                    CacheHint.FetchThree(parts.Node);
                    CacheHint.Fetch(parts.State);
                    CacheHint.Fetch(parts.Corners);
                    CacheHint.Fetch(parts.Tail);
                }

                if (slot + (FetchAhead / 2) < to)
                {
                    // The path lists asked for above are in by now: ask for what they hold.
                    ref readonly var parts = ref slots[slot + (FetchAhead / 2)];
                    CacheHint.FetchItems(parts.Corners);
                    CacheHint.FetchItems(parts.Tail);
                }

                ref var r = ref readings[slot];
                Read(members[slot], in slots[slot], deltaTime, ref r);
                if (r.IsActive)
                {
                    List(start + active, slot, ref bounds);
                    active++;
                    rides |= r.RidesOnAgent;
                }
            }

            activeIn[start / readChunk] = active;
            ridesIn[start / readChunk] = rides;
            boundsIn[start / readChunk] = bounds;
        }
    }

    /// <summary>Lists the active agents of a range of slots in the step's snapshot, in join order.</summary>
    private void ListRange(int from, int to)
    {
        for (var start = from; start < to; start += readChunk)
        {
            var i = activeIn[start / readChunk];
            var end = Math.Min(to, start + readChunk);
            var bounds = CrowdBounds.Empty;
            for (var slot = start; slot < end; slot++)
            {
                if (readings[slot].IsActive)
                {
                    List(i++, slot, ref bounds);
                }
            }

            boundsIn[start / readChunk] = bounds;
        }
    }

    /// <summary>Puts an active agent's reading in the snapshot at the given place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void List(int i, int slot, ref CrowdBounds bounds)
    {
        ref readonly var r = ref readings[slot];
        bounds.Add(r.Position, r.Radius, r.Speed);
        readingOf[i] = slot;
        crowd.Position[i] = r.Position;
        crowd.Push[i] = Vector2.Zero;
        crowd.Move[i] = r.Move;
        crowd.Radius[i] = r.Radius;
        crowd.Velocity[i] = r.Velocity;
        crowd.Goal[i] = r.Goal;
        crowd.Speed[i] = r.Speed;
        crowd.StoppingDistance[i] = r.StoppingDistance;
        crowd.Holds[i] = r.Holds;
    }

    /// <summary>
    /// One agent's part of the gathering, its new path included, written straight into its
    /// reading (a whole reading built aside and copied in costs a copy with the collector's
    /// checks on every reference in it).
    /// </summary>
    private void Read(NavAgent a, in AgentSlots.Entry parts, float deltaTime, ref Reading r)
    {
        var state = parts.State;
        var node = parts.Node;
        if (!a.Enabled || !ActiveUp(parts.Object, node, out var ridesOnAgent))
        {
            state.Velocity = Vector3.Zero;
            r = default;
            return;
        }

        var p = node.Position;
        var current = p;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Z))
        {
            // Somebody put the object nowhere; it takes no part until it is put somewhere real.
            state.Velocity = Vector3.Zero;
            r = default;
            return;
        }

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
                node.Position = p;
                current = node.Position;
            }
            else
            {
                // Standing agents keep to the ground too (a unit cloned a little above it).
                var ground = surface.HeightIn(polygon, new Vector2(p.X, p.Z));
                if (MathF.Abs(ground - p.Y) > 1e-4f)
                {
                    p.Y = ground;
                    node.Position = p;
                    current = node.Position;
                }
            }

            state.Polygon = polygon;
        }

        r.IsActive = true;
        r.Position = new Vector2(p.X, p.Z);
        r.Radius = float.IsFinite(a.Radius) ? MathF.Max(a.Radius, 0f) : 0f;
        r.Velocity = new Vector2(state.Velocity.X, state.Velocity.Z);
        r.Holds = true;
        r.RidesOnAgent = ridesOnAgent;
        r.Goal = new Vector2(a.Destination.X, a.Destination.Z);
        r.Speed = a.Speed;
        r.StoppingDistance = a.StoppingDistance;
        r.Node = node;
        r.State = state;
        r.Current = current;
        r.Rotation = node.Rotation;
        r.Polygon = state.Polygon;
        r.AngularSpeed = a.AngularSpeed;
        r.HasDestination = a.HasDestination;
        r.Move = Vector2.Zero;
        r.Ahead = default;

        // Only walkers move. Agents that are stopped, slowed to nothing, without a destination or
        // already there hold their place: walkers steer round them and they are never pushed.
        if (!a.IsStopped && a.Speed > 0f && float.IsFinite(a.Speed) && a.HasDestination)
        {
            if (state.PathDirty)
            {
                state.PathDirty = false;
                var own = threadPlanner ??= new PathPlanner();
                var searches = own.Searches;
                own.Plan(surface, state, r.Position, a.Destination, r.Radius);
                if (own.Searches != searches)
                {
                    Interlocked.Increment(ref stepSearches);
                }
            }

            r.Move = PathPlanner.WalkAlongPath(state, parts.Corners, parts.Tail, a.StoppingDistance, r.Position, a.Speed * deltaTime);
            r.Holds = r.Move == Vector2.Zero;
            if (!r.Holds)
            {
                r.Ahead = PathPlanner.Ahead(state, parts.Corners, parts.Tail);
            }
        }

        if (r.Holds)
        {
            state.Velocity = Vector3.Zero;
            r.Velocity = Vector2.Zero;
        }
    }

    /// <summary>
    /// Whether the object is active in the hierarchy, and whether an object above it has an agent
    /// (the agent rides on another): one walk up for both.
    /// </summary>
    private static bool ActiveUp(SceneObject obj, Node node, out bool ridesOnAgent)
    {
        ridesOnAgent = false;
        if (!obj.ActiveSelf)
        {
            return false;
        }

        for (var n = node.Parent; n is not null; n = n.Parent)
        {
            var above = n.SceneObject;
            if (!above.ActiveSelf)
            {
                return false;
            }

            ridesOnAgent |= above.NavAgents > 0;
        }

        return true;
    }

    private sealed class ReadJob(NavigationWorld world) : IRangeJob
    {
        public void Run(int from, int to) => world.ReadRange(world.readMembers!, from, to, world.stepDeltaTime);
    }

    private sealed class ListJob(NavigationWorld world) : IRangeJob
    {
        public void Run(int from, int to) => world.ListRange(world.listFrom + from, world.listFrom + to);
    }

    private sealed class AdvanceJob(NavigationWorld world) : IRangeJob
    {
        public void Run(int from, int to) => world.AdvanceRange(from, to, world.stepDeltaTime);
    }

    /// <summary>
    /// What the gathering read of one agent, by its slot in the join order: what the steering
    /// needs, and what the move needs (so that it only writes to the agent's objects).
    /// </summary>
    private struct Reading
    {
        public bool IsActive;
        public bool Holds;
        public bool RidesOnAgent;
        public bool HasDestination;
        public float Radius;
        public float Speed;
        public float StoppingDistance;
        public float AngularSpeed;
        public int Polygon;
        public Vector2 Position;
        public Vector2 Goal;
        public Vector2 Move;
        public Vector2 Velocity;
        public Node Node;
        public NavAgentState State;

        /// <summary>The node's world pose as the move would read it (position and facing do not depend on each other).</summary>
        public Vector3 Current;
        public Quaternion Rotation;
        public CornersAhead Ahead;
    }

    /// <summary>Applies the step: onto the surface, new height, facing, path progress.</summary>
    private void Advance(int i, float deltaTime)
    {
        ref var r = ref readings[readingOf[i]];
        var state = r.State;
        var node = r.Node;
        if (nested)
        {
            // The agent it rides on may have moved it since it was read.
            r.Current = node.Position;
            r.Rotation = node.Rotation;
        }

        var from = crowd.Position[i];
        var to = from + crowd.Move[i] + crowd.Push[i];
        var y = r.Current.Y;
        if (surface is not null)
        {
            var polygon = surface.Locate(new Vector3(to.X, y, to.Y), r.Polygon);
            if (polygon < 0)
            {
                (to, polygon) = surface.ClosestOutside(to, y);
            }

            y = surface.HeightIn(polygon, to);
            if (polygon != r.Polygon)
            {
                state.Polygon = polygon;
                // Pushed off the corridor: find a new way next step.
                if (r.HasDestination && state.Corridor.Count > 0 && !state.Corridor.Contains(polygon))
                {
                    state.PathDirty = true;
                }
            }
        }

        var moved = to - from;
        state.Velocity = new Vector3(moved.X, 0f, moved.Y) / deltaTime;
        if (moved != Vector2.Zero || y != r.Current.Y)
        {
            node.Position = new Vector3(to.X, y, to.Y);
        }

        Face(node, r.Rotation, r.AngularSpeed, crowd.Move[i], deltaTime);
        PathPlanner.UpdateProgress(state, r.Ahead, to);
    }

    private static void Face(Node node, Quaternion current, float angularSpeed, Vector2 heading, float deltaTime)
    {
        if (heading.LengthSquared() < 1e-12f || !(angularSpeed > 0f))
        {
            return;
        }

        var forward = Vector3.Transform(Vector3.UnitZ, current);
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
        var most = angularSpeed * (MathF.PI / 180f) * deltaTime;
        yaw += Math.Clamp(turn, -most, most);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        if (MathF.Abs(Quaternion.Dot(rotation, current)) < 1f - 1e-7f)
        {
            node.Rotation = rotation;
        }
    }
}
