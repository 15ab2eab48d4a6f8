/*
 * Plans a walk over a NavSurface in two stages. FindCorridor runs A* from polygon to polygon and
 * lists the polygons passed and the links between them; Funnel then bends a taut line through
 * those links, and wants the goal as FindCorridor left it, since that may have moved. The
 * per-polygon arrays, the heap and the portal list are scratch shared by the calls, so one
 * instance cannot run two searches at once. Bind sizes the arrays for a surface, and
 * NextGeneration outdates the last search's marks without clearing them.
 */
using System.Numerics;

namespace Gatefall.Engine.Navigation;

/// <summary>
/// A* over the polygons of a surface, then string-pulling through the links of the corridor
/// found. Scratch space is kept between searches, so a search allocates nothing.
/// </summary>
internal sealed class NavPathfinder
{
    private NavSurface? surface;
    /// <summary>
    /// Like parent, parentLink and entry, holds leftovers from earlier searches: a slot means
    /// something only where seen equals the current generation.
    /// </summary>
    private float[] cost = [];
    private int[] parent = [];
    private int[] parentLink = [];
    /// <summary>
    /// The point where the best path so far enters each polygon; costs are measured between these
    /// points, not between polygon centres.
    /// </summary>
    private Vector2[] entry = [];
    private int[] seen = [];
    private int[] closed = [];
    private int generation;
    private (float F, int Polygon)[] heap = new (float, int)[64];
    private int heapCount;
    private readonly List<(Vector2 Left, Vector2 Right)> portals = [];

    public int Searches { get; private set; }

    /// <summary>
    /// Finds the polygons (and the links between them) from the start to the goal polygon. When
    /// the goal cannot be reached, the corridor ends in the reachable polygon nearest to the goal
    /// and <paramref name="goal"/> moves to the nearest point there.
    /// </summary>
    public void FindCorridor(NavSurface on, Vector2 start, int startPolygon, ref Vector2 goal, int goalPolygon, List<int> corridor, List<int> corridorLinks)
    {
        Bind(on);
        Searches++;
        NextGeneration();
        heapCount = 0;
        cost[startPolygon] = 0;
        parent[startPolygon] = -1;
        parentLink[startPolygon] = -1;
        entry[startPolygon] = start;
        seen[startPolygon] = generation;
        Push(Vector2.Distance(start, goal), startPolygon);
        var found = -1;
        var nearest = startPolygon;
        var nearestDistance = float.MaxValue;
        while (heapCount > 0)
        {
            // A polygon can be queued several times, as Push never updates an older item. The
            // first pop closes it with the cost, entry and parent stored by then; later pops are
            // skipped.
            var (_, p) = Pop();
            if (closed[p] == generation)
            {
                continue;
            }

            closed[p] = generation;
            if (p == goalPolygon)
            {
                found = p;
                break;
            }

            // Remembered in case the goal is never reached. The strict comparison lets the polygon
            // popped first win a tie.
            var toGoal = Vector2.Distance(on.ClosestOnPolygon(p, goal), goal);
            if (toGoal < nearestDistance)
            {
                nearestDistance = toGoal;
                nearest = p;
            }

            var first = on.FirstLink(p);
            var links = on.LinksOf(p);
            for (var i = 0; i < links.Length; i++)
            {
                var link = links[i];
                var n = link.Neighbour;
                if (closed[n] == generation)
                {
                    continue;
                }

                // The link belongs to p, so its ends are as seen when leaving p. The crossing aims
                // straight at the goal, which makes the cost an estimate that depends on where p
                // was entered.
                var through = CrossingPoint(entry[p], goal, link.Right, link.Left);
                var g = cost[p] + Vector2.Distance(entry[p], through);
                if (seen[n] != generation || g < cost[n])
                {
                    seen[n] = generation;
                    cost[n] = g;
                    parent[n] = p;
                    // Stored as an index into the surface's whole link array, which is what
                    // NavSurface.Link takes.
                    parentLink[n] = first + i;
                    entry[n] = through;
                    Push(g + Vector2.Distance(through, goal), n);
                }
            }
        }

        if (found < 0)
        {
            found = nearest;
            // The goal must lie in the corridor's last polygon, or Funnel would draw its final leg
            // out of the corridor.
            goal = on.ClosestOnPolygon(nearest, goal);
        }

        corridor.Clear();
        corridorLinks.Clear();
        // Walks back from the end; the start has parent -1 and no link. After the reversal, link i
        // leads from polygon i to polygon i + 1, so there is one link fewer than polygons.
        for (var p = found; p >= 0; p = parent[p])
        {
            corridor.Add(p);
            if (parentLink[p] >= 0)
            {
                corridorLinks.Add(parentLink[p]);
            }
        }

        corridor.Reverse();
        corridorLinks.Reverse();
    }

    /// <summary>
    /// Pulls the string from start to goal through the corridor's links (kept
    /// <paramref name="clearance"/> off wall corners); writes the corners after the start, the goal last.
    /// </summary>
    public void Funnel(NavSurface on, Vector2 start, Vector2 goal, List<int> corridorLinks, int firstLink, float clearance, List<Vector2> corners)
    {
        corners.Clear();
        portals.Clear();
        // Start and goal become portals of zero width. The start holds index 0 for the first apex,
        // and the goal closes the funnel, forcing out any corner still needed to reach it.
        portals.Add((start, start));
        for (var i = firstLink; i < corridorLinks.Count; i++)
        {
            portals.Add(on.Link(corridorLinks[i]).Shrunk(clearance));
        }

        portals.Add((goal, goal));
        var apex = start;
        var left = start;
        var right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (var i = 1; i < portals.Count; i++)
        {
            var (l, r) = portals[i];

            // Narrow the right side, unless it would cross over the left: then the left is a corner.
            if (NavSurface.Cross(right - apex, r - apex) >= 0f)
            {
                // With the apex at (0,0), left (1,1) and right (1,-1), a new r of (3,2) lies
                // between them and narrows the funnel. An r of (3,4) passes the left side, so
                // (1,1) becomes a corner. A side that sits on the apex has no direction yet and
                // takes any point.
                if (apex == right || NavSurface.Cross(left - apex, r - apex) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    AddCorner(corners, left);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left;
                    rightIndex = apexIndex;
                    // Scanning resumes just after the portal that supplied the corner, because the
                    // portals beyond it were judged from the old apex.
                    i = apexIndex;
                    continue;
                }
            }

            if (NavSurface.Cross(left - apex, l - apex) <= 0f)
            {
                if (apex == left || NavSurface.Cross(right - apex, l - apex) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(corners, right);
                    apex = right;
                    apexIndex = rightIndex;
                    left = right;
                    leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }

        AddCorner(corners, goal);
    }

    private static void AddCorner(List<Vector2> corners, Vector2 corner)
    {
        // Neighbouring links can share an end, which would yield the same corner twice; points
        // within 1e-5 of the last corner are dropped.
        if (corners.Count == 0 || Vector2.DistanceSquared(corners[^1], corner) > 1e-10f)
        {
            corners.Add(corner);
        }
    }

    /// <summary>
    /// Where a taut string from <paramref name="from"/> to <paramref name="to"/> would cross the link:
    /// the straight line's crossing, kept on the link (the goal mirrored when it lies behind).
    /// </summary>
    private static Vector2 CrossingPoint(Vector2 from, Vector2 to, Vector2 a, Vector2 b)
    {
        var along = b - a;
        var lengthSquared = along.LengthSquared();
        if (lengthSquared < 1e-12f)
        {
            return a;
        }

        var length = MathF.Sqrt(lengthSquared);
        // Signed distances of both points from the link's line. For a = (0,0), b = (0,2), from =
        // (-1,1) and to = (3,1) they are 1 and -3, so t is 0.25 and the crossing is (0,1).
        var d1 = NavSurface.Cross(along, from - a) / length;
        var d2 = NavSurface.Cross(along, to - a) / length;
        var target = to;
        if (MathF.Sign(d1) == MathF.Sign(d2) && d2 != 0f)
        {
            // A goal at (-3,1) in that example has distance 3, on the same side as from; mirroring
            // moves it to (3,1) and gives the same crossing.
            target = to - (new Vector2(-along.Y, along.X) / length * (2f * d2));
            d2 = -d2;
        }

        // Equal distances remain only when both points lie on the line, where the division would
        // fail; halfway is used instead.
        var t = MathF.Abs(d1 - d2) > 1e-9f ? d1 / (d1 - d2) : 0.5f;
        var x = from + ((target - from) * t);
        var s = Math.Clamp(Vector2.Dot(x - a, along) / lengthSquared, 0f, 1f);
        return a + (along * s);
    }

    private void Bind(NavSurface on)
    {
        if (surface == on)
        {
            return;
        }

        surface = on;
        var n = on.PolygonCount;
        cost = new float[n];
        parent = new int[n];
        parentLink = new int[n];
        entry = new Vector2[n];
        seen = new int[n];
        closed = new int[n];
        // The new arrays hold zeros, and NextGeneration raises this to at least 1 before use, so
        // zero reads as untouched.
        generation = 0;
    }

    private void NextGeneration()
    {
        // Before the counter would overflow, the marks are wiped, so that old stamps cannot match
        // a reused number.
        if (generation == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            generation = 0;
        }

        generation++;
    }

    /// <summary>
    /// Equal estimates go to the lower polygon index, so the same search pops in the same order
    /// every time.
    /// </summary>
    private static bool Before((float F, int Polygon) a, (float F, int Polygon) b) =>
        a.F < b.F || (a.F == b.F && a.Polygon < b.Polygon);

    private void Push(float f, int polygon)
    {
        if (heapCount == heap.Length)
        {
            Array.Resize(ref heap, heap.Length * 2);
        }

        // Moves larger parents down into the gap and writes the item once at the end. The parent
        // of slot 4 is slot 1, whose children are 3 and 4.
        var i = heapCount++;
        var item = (f, polygon);
        while (i > 0)
        {
            var up = (i - 1) / 2;
            if (!Before(item, heap[up]))
            {
                break;
            }

            heap[i] = heap[up];
            i = up;
        }

        heap[i] = item;
    }

    /// <summary>
    /// Needs a heap that is not empty; FindCorridor checks the count first. The last item fills the
    /// gap at the root, sinking while a child comes before it.
    /// </summary>
    private (float F, int Polygon) Pop()
    {
        var top = heap[0];
        var last = heap[--heapCount];
        var i = 0;
        while (true)
        {
            var child = (2 * i) + 1;
            if (child >= heapCount)
            {
                break;
            }

            if (child + 1 < heapCount && Before(heap[child + 1], heap[child]))
            {
                child++;
            }

            if (!Before(heap[child], last))
            {
                break;
            }

            heap[i] = heap[child];
            i = child;
        }

        if (heapCount > 0)
        {
            heap[i] = last;
        }

        return top;
    }
}
