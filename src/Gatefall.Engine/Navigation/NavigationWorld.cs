using System.Numerics;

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
    private readonly SlotList<NavAgent> agents = new(static a => ref a.State.Slot);
    private readonly PathPlanner planner = new();
    private readonly CrowdSteering crowd = new();
    private NavSurface? surface;
    private int surfaceVersion;

    internal NavigationWorld()
    {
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
    public int PathSearches => planner.Searches;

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

    internal void Add(NavAgent agent) => agents.Add(agent);

    internal void Remove(NavAgent agent) => agents.Remove(agent);

    /// <summary>Frame step: move every active agent towards its destination.</summary>
    internal void Step(float deltaTime)
    {
        var members = agents.Compacted().Count;
        if (deltaTime <= 0f)
        {
            return;
        }

        Gather(members, deltaTime);
        if (crowd.Count == 0)
        {
            return;
        }

        crowd.Steer(deltaTime);
        var holds = crowd.Holds;
        for (var i = 0; i < crowd.Count; i++)
        {
            if (!holds[i])
            {
                Advance(i, deltaTime);
            }
        }
    }

    /// <summary>Reads every active agent's place (snapping strays onto the surface) and what it wants to walk this frame.</summary>
    private void Gather(int members, float deltaTime)
    {
        crowd.EnsureCapacity(members);
        var active = crowd.Active;
        var position = crowd.Position;
        var move = crowd.Move;
        var push = crowd.Push;
        var velocity = crowd.Velocity;
        var radius = crowd.Radius;
        var holds = crowd.Holds;
        var activeCount = 0;
        foreach (var a in agents.Walk())
        {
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
                    planner.Plan(surface, state, position[i], a.Destination, radius[i]);
                }

                move[i] = PathPlanner.WalkAlongPath(a, position[i], a.Speed * deltaTime);
                holds[i] = move[i] == Vector2.Zero;
            }

            if (holds[i])
            {
                state.Velocity = Vector3.Zero;
                velocity[i] = Vector2.Zero;
            }
        }

        crowd.Count = activeCount;
    }

    /// <summary>Applies the step: onto the surface, new height, facing, path progress.</summary>
    private void Advance(int i, float deltaTime)
    {
        var a = crowd.Active[i];
        var state = a.State;
        var from = crowd.Position[i];
        var to = from + crowd.Move[i] + crowd.Push[i];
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

        Face(a, crowd.Move[i], deltaTime);
        PathPlanner.UpdateProgress(a, to);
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
}
