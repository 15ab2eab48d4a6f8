using System.Numerics;

namespace Gatefall.Engine.Navigation;

/// <summary>
/// An agent's path over the surface: planned as corners (a straight line where one fits, else a
/// corridor of polygons searched once and pulled tight), then walked a frame's distance at a
/// time, with the distance still to go kept up to date.
/// </summary>
internal sealed class PathPlanner
{
    private readonly NavPathfinder pathfinder = new();
    private readonly List<int> rayCorridor = [];
    private readonly List<int> rayLinks = [];

    /// <summary>Paths worked out by a full search so far.</summary>
    public int Searches => pathfinder.Searches;

    /// <summary>Works out the path: same polygon or in plain sight needs no search; the old corridor is reused when it still fits.</summary>
    public void Plan(NavSurface? surface, NavAgentState state, Vector2 start, Vector3 destination, float radius)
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
    public static Vector2 WalkAlongPath(NavAgentState state, List<Vector2> corners, List<float> tail, float stoppingDistance, Vector2 from, float budget)
    {
        if (corners.Count == 0)
        {
            return Vector2.Zero;
        }

        var c = Math.Min(state.Corner, corners.Count - 1);
        var remaining = Vector2.Distance(from, corners[c]) + tail[c];
        state.Remaining = remaining;
        if (remaining <= stoppingDistance + 1e-4f)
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

    /// <summary>The corners the move may need, read while the path is in hand (after the walk or a new plan).</summary>
    public static CornersAhead Ahead(NavAgentState state, List<Vector2> corners, List<float> tail)
    {
        var ahead = new CornersAhead { Count = corners.Count, Corner = state.Corner };
        if (ahead.Count == 0 || ahead.Corner >= ahead.Count)
        {
            return ahead;
        }

        ahead.Previous = ahead.Corner == 0 ? state.PathStart : corners[ahead.Corner - 1];
        ahead.Current = corners[ahead.Corner];
        ahead.Tail = tail[ahead.Corner];
        if (ahead.Corner + 1 < ahead.Count)
        {
            ahead.Next = corners[ahead.Corner + 1];
            ahead.NextTail = tail[ahead.Corner + 1];
        }

        return ahead;
    }

    /// <summary>
    /// <see cref="UpdateProgress(NavAgentState, Vector2)"/> from the corners read ahead: the same
    /// tests and sums, and the path itself is looked at again only when one step passes two corners.
    /// </summary>
    public static void UpdateProgress(NavAgentState state, in CornersAhead ahead, Vector2 at)
    {
        if (ahead.Count == 0)
        {
            return;
        }

        var corner = ahead.Corner;
        if (corner >= ahead.Count)
        {
            UpdateProgress(state, at);
            return;
        }

        var target = ahead.Current;
        var tail = ahead.Tail;
        if (corner < ahead.Count - 1 && ReachedOrPassed(at, ahead.Current, ahead.Previous))
        {
            corner++;
            if (corner < ahead.Count - 1 && ReachedOrPassed(at, ahead.Next, ahead.Current))
            {
                UpdateProgress(state, at);
                return;
            }

            target = ahead.Next;
            tail = ahead.NextTail;
        }

        state.Corner = corner;
        state.Remaining = Vector2.Distance(at, target) + tail;
    }

    /// <summary>Moves on to the next corner once this one is reached or passed.</summary>
    public static void UpdateProgress(NavAgentState state, Vector2 at)
    {
        var corners = state.Corners;
        if (corners.Count == 0)
        {
            return;
        }

        while (state.Corner < corners.Count - 1)
        {
            var previous = state.Corner == 0 ? state.PathStart : corners[state.Corner - 1];
            if (!ReachedOrPassed(at, corners[state.Corner], previous))
            {
                break;
            }

            state.Corner++;
        }

        state.Remaining = Vector2.Distance(at, corners[state.Corner]) + state.Tail[state.Corner];
    }

    private static bool ReachedOrPassed(Vector2 at, Vector2 corner, Vector2 previous) =>
        Vector2.DistanceSquared(at, corner) <= 1e-4f || Vector2.Dot(at - corner, corner - previous) >= 0f;
}

/// <summary>The corner an agent heads for, the one before and the one after, with the path length left from each.</summary>
internal struct CornersAhead
{
    public int Count;
    public int Corner;
    public Vector2 Previous;
    public Vector2 Current;
    public Vector2 Next;
    public float Tail;
    public float NextTail;
}
