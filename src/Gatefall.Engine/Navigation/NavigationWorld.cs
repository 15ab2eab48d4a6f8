using System.Numerics;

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
            // Each walker's steering reads only this frame's snapshot and writes only its own
            // slots, so splitting the crowd over threads gives the very same numbers.
            var chunk = Math.Clamp(activeCount / 32, 16, 1024);
            var chunks = (activeCount + chunk - 1) / chunk;
            Parallel.For(0, chunks, c => SteerRange(c * chunk, Math.Min(activeCount, (c + 1) * chunk), deltaTime));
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
        var a = active[i];
        var p = position[i];
        var ri = radius[i];
        var intent = move[i];
        var intentLength = intent.Length();
        var direction = intent / intentLength;
        var right = new Vector2(direction.Y, -direction.X);
        var goal = new Vector2(a.Destination.X, a.Destination.Z);
        var lookAhead = MathF.Min(a.Speed * 0.25f, grid.Reach);
        var farthest = ri + grid.LargestRadius + lookAhead;
        var farthestSquared = farthest * farthest;
        var oncoming = 0.5f * a.Speed;
        var separation = Vector2.Zero;
        var steer = Vector2.Zero;
        var near = grid.Position;
        var nearRadius = grid.Radius;
        var nearVelocity = grid.Velocity;
        var nearHolds = grid.Holds;
        var nearAgent = grid.Agent;
        var (firstRow, lastRow) = grid.Rows(p, farthest);
        for (var row = firstRow; row <= lastRow; row++)
        {
            var (first, end) = grid.Span(row, p, farthest);
            for (var k = first; k < end; k++)
            {
                var offset = near[k] - p;
                var distanceSquared = offset.LengthSquared();
                if (distanceSquared > farthestSquared)
                {
                    continue;
                }

                var j = nearAgent[k];
                if (j == i)
                {
                    continue;
                }

                var rj = nearRadius[k];
                var contact = ri + rj;
                if (distanceSquared < contact * contact)
                {
                    var distance = MathF.Sqrt(distanceSquared);
                    var away = distance > 1e-5f ? -offset / distance : TieBreak(i, j);
                    // Two walkers share the push; one that holds its place gives none of it.
                    separation += away * ((contact - distance) * (nearHolds[k] ? 1f : 0.5f));
                }

                // Steer round what stands or comes towards us, but never round what we walk to.
                var ahead = Vector2.Dot(offset, direction);
                var reach = contact + lookAhead;
                if (ahead <= 0f || ahead > reach)
                {
                    continue;
                }

                var side = NavSurface.Cross(direction, offset);
                if (MathF.Abs(side) >= contact
                    || Vector2.Dot(nearVelocity[k], direction) >= oncoming
                    || Vector2.DistanceSquared(near[k], goal) <= Square(contact + a.StoppingDistance + rj))
                {
                    continue;
                }

                // Dead ahead always passes on the right, so two walkers meeting head-on pass each other.
                var weight = (1f - (ahead / reach)) * (1f - (MathF.Abs(side) / contact));
                steer += right * (side < 0f ? -weight : weight);
            }
        }

        if (steer != Vector2.Zero)
        {
            var turned = direction + (steer * 1.5f);
            var length = turned.Length();
            if (length > 1e-6f)
            {
                move[i] = turned / length * intentLength;
            }
        }

        var limit = MathF.Max(a.Speed, 1f) * deltaTime;
        var pushLength = separation.Length();
        push[i] = pushLength > limit ? separation * (limit / pushLength) : separation;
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
