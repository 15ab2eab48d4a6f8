using System.Numerics;

namespace Gatefall.Engine.Navigation;

/// <summary>
/// Walks its object over the navigation surface towards a destination, around holes and other
/// agents, turning to face its way. The path is worked out in the navigation step after the
/// destination changes, so setting the destination every frame is cheap.
/// </summary>
public sealed class NavAgent : Component
{
    /// <summary>Walking speed in world units per second.</summary>
    public float Speed = 3.5f;

    /// <summary>The agent stops once its remaining path is this short.</summary>
    public float StoppingDistance;

    /// <summary>Half the room the agent takes: kept off wall corners and from other agents.</summary>
    public float Radius = 0.3f;

    /// <summary>Turning speed about the vertical axis, degrees per second.</summary>
    public float AngularSpeed = 720f;

    /// <summary>A stopped agent holds its place (others steer around it) and keeps its destination.</summary>
    public bool IsStopped;

    [Transient]
    private Vector3 destination;

    [Transient]
    private bool hasDestination;

    /// <summary>Where the agent walks to; setting it asks for a new path in the next navigation step.</summary>
    public Vector3 Destination
    {
        get => destination;
        set => SetDestination(value);
    }

    public bool HasDestination => hasDestination;

    /// <summary>The movement of the last navigation step, in world units per second (horizontal).</summary>
    public Vector3 Velocity => State.Velocity;

    /// <summary>Path length still to walk (straight distance while the path is pending); 0 without a destination.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!hasDestination)
            {
                return 0f;
            }

            if (State.PathDirty || State.Corners.Count == 0)
            {
                var to = destination - Node.Position;
                return new Vector2(to.X, to.Z).Length();
            }

            return State.Remaining;
        }
    }

    /// <summary>True once a path to the current destination has been worked out.</summary>
    public bool HasPath => hasDestination && !State.PathDirty && State.Corners.Count > 0;

    /// <summary>Runtime state of the walk; a copy of the object starts without a path.</summary>
    [Transient]
    internal readonly NavAgentState State = new();

    /// <summary>Sets where to walk. A destination off the surface is walked to as near as the surface goes.</summary>
    /// <returns>False (and nothing changes) for a destination that is not a finite point.</returns>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            return false;
        }

        if (!hasDestination || target != destination)
        {
            destination = target;
            hasDestination = true;
            State.PathDirty = true;
        }

        return true;
    }

    /// <summary>Forgets the destination; the agent stands where it is.</summary>
    public void ResetPath()
    {
        hasDestination = false;
        State.PathDirty = false;
        State.ClearPath();
    }

    /// <summary>Puts the agent at a point (on the surface nearest to it) without walking there.</summary>
    /// <returns>False for a point that is not finite.</returns>
    public bool Warp(Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            return false;
        }

        var surface = SceneObject?.Engine?.Navigation.Surface;
        Node.Position = surface is null ? position : surface.ClosestPoint(position);
        State.Polygon = -1;
        State.PathDirty = hasDestination;
        State.Velocity = Vector3.Zero;
        return true;
    }

    protected internal override void OnAttached(EngineContext engine) => engine.Navigation.Add(this);

    protected internal override void OnDetached(EngineContext engine) => engine.Navigation.Remove(this);
}

/// <summary>What an agent knows about its walk between frames.</summary>
internal sealed class NavAgentState
{
    public int Slot = -1;
    public int Polygon = -1;
    public int GoalPolygon = -1;
    public int SurfaceVersion = -1;
    public bool PathDirty;
    public Vector3 Velocity;
    public float Remaining;
    public Vector2 PathStart;
    public int Corner;

    /// <summary>Path corners after the start; the last one is the goal.</summary>
    public readonly List<Vector2> Corners = [];

    /// <summary>Tail[i]: path length from corner i to the goal.</summary>
    public readonly List<float> Tail = [];

    /// <summary>The polygons the path runs through, and the links between them.</summary>
    public readonly List<int> Corridor = [];
    public readonly List<int> CorridorLinks = [];

    public void ClearPath()
    {
        Corners.Clear();
        Tail.Clear();
        Corridor.Clear();
        CorridorLinks.Clear();
        Corner = 0;
        Remaining = 0f;
    }
}
