using System.Numerics;

namespace Gatefall.Engine.Navigation;

/// <summary>An axis-aligned rectangle on the ground plane, in world X and Z.</summary>
public readonly record struct NavRect(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public bool Contains(float x, float z) => x > MinX && x < MaxX && z > MinZ && z < MaxZ;
}

/// <summary>
/// The walkable ground of a scene: convex polygons on the XZ plane, each with its own (planar)
/// height. Polygons that share a stretch of edge at the same height are connected; whatever no
/// polygon covers is a hole. Immutable once built, so one surface can be shared by many scenes.
/// </summary>
public sealed partial class NavSurface
{
    /// <summary>Edges closer than this are treated as touching; content is authored in world units.</summary>
    internal const float Epsilon = 1e-3f;

    /// <summary>Neighbouring polygons whose heights differ more than this along a shared edge stay apart.</summary>
    public const float MaxStepHeight = 0.35f;

    private readonly Vector2[] vertices;
    private readonly int[] polygonStart;
    private readonly Vector3[] heightPlane;
    private readonly Vector2[] polygonMin;
    private readonly Vector2[] polygonMax;

    // Every polygon's edges as the containment test reads them, by the index of the vertex each
    // ends at: where it starts, its run, and the distance tolerance scaled to it as an area.
    private readonly EdgeTest[] edgeTests;
    private readonly NavLink[] links;
    private readonly int[] linkStart;
    private readonly Vector2 gridOrigin;
    private readonly float cellSize;
    private readonly int cellsX;
    private readonly int cellsZ;
    private readonly int[] cellStart;
    private readonly int[] cellPolygons;

    /// <summary>Builds a surface from convex polygons given as world-space vertex loops (either winding).</summary>
    /// <exception cref="ArgumentException">A polygon is degenerate, not convex, standing upright or not finite.</exception>
    public NavSurface(IEnumerable<IReadOnlyList<Vector3>> polygons)
    {
        var verts = new List<Vector2>();
        var starts = new List<int>();
        var planes = new List<Vector3>();
        var index = 0;
        foreach (var polygon in polygons)
        {
            AddPolygon(polygon, index, verts, starts, planes);
            index++;
        }

        if (starts.Count == 0)
        {
            throw new ArgumentException("A walkable surface needs at least one polygon.", nameof(polygons));
        }

        starts.Add(verts.Count);
        vertices = [.. verts];
        polygonStart = [.. starts];
        heightPlane = [.. planes];
        PolygonCount = planes.Count;
        polygonMin = new Vector2[PolygonCount];
        polygonMax = new Vector2[PolygonCount];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var p = 0; p < PolygonCount; p++)
        {
            var pmin = new Vector2(float.MaxValue);
            var pmax = new Vector2(float.MinValue);
            for (var v = polygonStart[p]; v < polygonStart[p + 1]; v++)
            {
                pmin = Vector2.Min(pmin, vertices[v]);
                pmax = Vector2.Max(pmax, vertices[v]);
            }

            polygonMin[p] = pmin;
            polygonMax[p] = pmax;
            min = Vector2.Min(min, pmin);
            max = Vector2.Max(max, pmax);
        }

        Min = min;
        Max = max;
        edgeTests = new EdgeTest[vertices.Length];
        for (var p = 0; p < PolygonCount; p++)
        {
            var a = vertices[polygonStart[p + 1] - 1];
            for (var v = polygonStart[p]; v < polygonStart[p + 1]; v++)
            {
                var b = vertices[v];
                var edge = b - a;
                edgeTests[v] = new EdgeTest(a, edge, -Epsilon * edge.Length());
                a = b;
            }
        }

        (links, linkStart) = BuildLinks();
        (gridOrigin, cellSize, cellsX, cellsZ, cellStart, cellPolygons) = BuildGrid();
    }

    public int PolygonCount { get; }

    /// <summary>Lower corner of the covered area (world X, Z).</summary>
    public Vector2 Min { get; }

    /// <summary>Upper corner of the covered area (world X, Z).</summary>
    public Vector2 Max { get; }

    /// <summary>One rectangle of walkable ground at a height.</summary>
    public static NavSurface Rectangle(NavRect area, float height = 0f) => FromRectangles([area], height);

    /// <summary>
    /// A rectangle of ground with rectangular holes (obstacles) cut out of it. A clearance keeps
    /// walkers' centres that far from the rim and the holes, so bodies do not overlap them.
    /// </summary>
    public static NavSurface RectangleWithHoles(NavRect area, IReadOnlyList<NavRect> holes, float height = 0f, float clearance = 0f)
    {
        clearance = float.IsFinite(clearance) ? MathF.Max(clearance, 0f) : 0f;
        var inner = new NavRect(area.MinX + clearance, area.MinZ + clearance, area.MaxX - clearance, area.MaxZ - clearance);
        var grown = holes.Select(h => new NavRect(h.MinX - clearance, h.MinZ - clearance, h.MaxX + clearance, h.MaxZ + clearance)).ToList();
        return FromRectangles(RectangleDecomposition.Cut(inner, grown), height);
    }

    /// <summary>Flat rectangles at one height; touching rectangles are connected, T-junctions included.</summary>
    public static NavSurface FromRectangles(IEnumerable<NavRect> rectangles, float height = 0f) =>
        new(rectangles.Select(r => (IReadOnlyList<Vector3>)
        [
            new Vector3(r.MinX, height, r.MinZ),
            new Vector3(r.MaxX, height, r.MinZ),
            new Vector3(r.MaxX, height, r.MaxZ),
            new Vector3(r.MinX, height, r.MaxZ),
        ]));

    /// <summary>The same surface moved by a transform (a level object carrying its ground along).</summary>
    public NavSurface Transformed(Matrix4x4 transform)
    {
        var polygons = new List<IReadOnlyList<Vector3>>(PolygonCount);
        for (var p = 0; p < PolygonCount; p++)
        {
            var loop = new Vector3[polygonStart[p + 1] - polygonStart[p]];
            for (var v = 0; v < loop.Length; v++)
            {
                var xz = vertices[polygonStart[p] + v];
                loop[v] = Vector3.Transform(new Vector3(xz.X, HeightIn(p, xz), xz.Y), transform);
            }

            polygons.Add(loop);
        }

        return new NavSurface(polygons);
    }

    /// <summary>True when the point (X, Z) is on walkable ground.</summary>
    public bool Contains(Vector3 point) => Locate(point, -1) >= 0;

    /// <summary>The nearest walkable point (by ground distance), with the surface height there.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var xz = new Vector2(point.X, point.Z);
        var p = Locate(point, -1);
        if (p >= 0)
        {
            return new Vector3(point.X, HeightIn(p, xz), point.Z);
        }

        var (closest, polygon) = ClosestOutside(xz, point.Y);
        return new Vector3(closest.X, HeightIn(polygon, closest), closest.Y);
    }

    internal Vector2 Vertex(int index) => vertices[index];

    internal int FirstLink(int polygon) => linkStart[polygon];

    internal NavLink Link(int index) => links[index];

    internal ReadOnlySpan<NavLink> LinksOf(int polygon) =>
        links.AsSpan(linkStart[polygon], linkStart[polygon + 1] - linkStart[polygon]);

    internal float HeightIn(int polygon, Vector2 xz)
    {
        var plane = heightPlane[polygon];
        return (plane.X * xz.X) + (plane.Y * xz.Y) + plane.Z;
    }

    internal Vector2 Centre(int polygon)
    {
        var sum = Vector2.Zero;
        for (var v = polygonStart[polygon]; v < polygonStart[polygon + 1]; v++)
        {
            sum += vertices[v];
        }

        return sum / (polygonStart[polygon + 1] - polygonStart[polygon]);
    }

    /// <summary>
    /// The polygon under a point, trying the hint and its neighbours first (an agent rarely leaves
    /// its polygon in one frame). Where floors overlap, the one nearest the point's height wins.
    /// </summary>
    internal int Locate(Vector3 point, int hint)
    {
        var xz = new Vector2(point.X, point.Z);
        if (hint >= 0 && hint < PolygonCount)
        {
            if (PolygonContains(hint, xz))
            {
                return hint;
            }

            foreach (ref readonly var link in LinksOf(hint))
            {
                if (PolygonContains(link.Neighbour, xz))
                {
                    return link.Neighbour;
                }
            }
        }

        var cx = (int)MathF.Floor((xz.X - gridOrigin.X) / cellSize);
        var cz = (int)MathF.Floor((xz.Y - gridOrigin.Y) / cellSize);
        if (cx < 0 || cz < 0 || cx >= cellsX || cz >= cellsZ)
        {
            return -1;
        }

        var cell = (cz * cellsX) + cx;
        var best = -1;
        var bestGap = float.MaxValue;
        for (var i = cellStart[cell]; i < cellStart[cell + 1]; i++)
        {
            var p = cellPolygons[i];
            if (PolygonContains(p, xz))
            {
                var gap = MathF.Abs(HeightIn(p, xz) - point.Y);
                if (gap < bestGap)
                {
                    best = p;
                    bestGap = gap;
                }
            }
        }

        return best;
    }

    /// <summary>Inside or on the border of a convex polygon (wound counter-clockwise in X, Z).</summary>
    internal bool PolygonContains(int polygon, Vector2 xz)
    {
        var min = polygonMin[polygon];
        var max = polygonMax[polygon];
        if (xz.X < min.X - Epsilon || xz.Y < min.Y - Epsilon || xz.X > max.X + Epsilon || xz.Y > max.Y + Epsilon)
        {
            return false;
        }

        var start = polygonStart[polygon];
        var end = polygonStart[polygon + 1];
        foreach (ref readonly var test in edgeTests.AsSpan(start, end - start))
        {
            if (Cross(test.Edge, xz - test.From) < test.Below)
            {
                return false;
            }
        }

        return true;
    }

    /// <param name="Below">The least cross product still inside: the tolerance scaled by the edge length, so it is a distance, not an area.</param>
    private readonly record struct EdgeTest(Vector2 From, Vector2 Edge, float Below);

    /// <summary>Nearest point on the border of one polygon.</summary>
    internal Vector2 ClosestOnPolygon(int polygon, Vector2 xz)
    {
        if (PolygonContains(polygon, xz))
        {
            return xz;
        }

        var start = polygonStart[polygon];
        var end = polygonStart[polygon + 1];
        var best = xz;
        var bestDistance = float.MaxValue;
        var a = vertices[end - 1];
        for (var v = start; v < end; v++)
        {
            var b = vertices[v];
            var c = ClosestOnSegment(a, b, xz);
            var d = Vector2.DistanceSquared(c, xz);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }

            a = b;
        }

        // A hair inwards, so the next lookup finds the point inside rather than on the rim.
        var towardsCentre = Centre(polygon) - best;
        var length = towardsCentre.Length();
        return length > Epsilon ? best + (towardsCentre / length * (Epsilon * 0.25f)) : best;
    }

    /// <summary>Nearest walkable point to a point that lies on no polygon: rings of grid cells outwards.</summary>
    internal (Vector2 Point, int Polygon) ClosestOutside(Vector2 xz, float height)
    {
        var cx = Math.Clamp((int)MathF.Floor((xz.X - gridOrigin.X) / cellSize), 0, cellsX - 1);
        var cz = Math.Clamp((int)MathF.Floor((xz.Y - gridOrigin.Y) / cellSize), 0, cellsZ - 1);
        var bestPoint = xz;
        var bestPolygon = -1;
        var bestDistance = float.MaxValue;
        var bestGap = float.MaxValue;
        var maxRing = Math.Max(cellsX, cellsZ);
        for (var ring = 0; ring <= maxRing; ring++)
        {
            for (var z = cz - ring; z <= cz + ring; z++)
            {
                if (z < 0 || z >= cellsZ)
                {
                    continue;
                }

                var edgeRow = z == cz - ring || z == cz + ring;
                for (var x = cx - ring; x <= cx + ring; x += edgeRow ? 1 : 2 * Math.Max(ring, 1))
                {
                    if (x < 0 || x >= cellsX)
                    {
                        continue;
                    }

                    var cell = (z * cellsX) + x;
                    for (var i = cellStart[cell]; i < cellStart[cell + 1]; i++)
                    {
                        var p = cellPolygons[i];
                        var c = ClosestOnPolygon(p, xz);
                        var d = Vector2.Distance(c, xz);
                        var gap = MathF.Abs(HeightIn(p, c) - height);
                        // Ties (the same rim point seen from two polygons) go to the floor nearest in height, then the lower index.
                        if (d < bestDistance - Epsilon
                            || (d <= bestDistance + Epsilon && (gap < bestGap || (gap == bestGap && p < bestPolygon))))
                        {
                            bestDistance = MathF.Min(d, bestDistance);
                            bestGap = gap;
                            bestPoint = c;
                            bestPolygon = p;
                        }
                    }
                }
            }

            // Every cell of the next ring is at least ring * cellSize away.
            if (bestPolygon >= 0 && bestDistance <= ring * cellSize)
            {
                break;
            }
        }

        return (bestPoint, bestPolygon);
    }

    /// <summary>
    /// Follows the straight line from a point in a polygon towards a goal through the links it
    /// crosses. True when the goal is reached without touching a wall, passing links no closer than
    /// <paramref name="clearance"/> to a wall corner; the polygons crossed are added to the corridor.
    /// </summary>
    internal bool Raycast(Vector2 from, int polygon, Vector2 to, float clearance, List<int>? corridor, List<int>? corridorLinks)
    {
        var direction = to - from;
        var current = polygon;
        var previous = -1;
        corridor?.Add(current);
        for (var guard = 0; guard <= PolygonCount; guard++)
        {
            // Where does the line leave the current polygon? (Its edges' outward normals face right.)
            var start = polygonStart[current];
            var end = polygonStart[current + 1];
            var exitT = float.MaxValue;
            var exitEdge = -1;
            for (var v = start; v < end; v++)
            {
                var a = vertices[v];
                var edge = vertices[v + 1 < end ? v + 1 : start] - a;
                var normal = new Vector2(edge.Y, -edge.X);
                var denominator = Vector2.Dot(normal, direction);
                if (denominator > 1e-12f)
                {
                    var t = Vector2.Dot(normal, a - from) / denominator;
                    if (t < exitT)
                    {
                        exitT = t;
                        exitEdge = v - start;
                    }
                }
            }

            if (exitEdge < 0 || exitT >= 1f)
            {
                return true;
            }

            var exit = from + (direction * exitT);
            var next = -1;
            var nextLink = -1;
            var currentLinks = LinksOf(current);
            for (var i = 0; i < currentLinks.Length; i++)
            {
                var link = currentLinks[i];
                if (link.Edge != exitEdge || link.Neighbour == previous)
                {
                    continue;
                }

                var (left, right) = link.Shrunk(clearance);
                var along = left - right;
                var lengthSquared = along.LengthSquared();
                var s = lengthSquared > 1e-12f ? Vector2.Dot(exit - right, along) / lengthSquared : 0.5f;
                var slack = lengthSquared > 1e-12f ? Epsilon / MathF.Sqrt(lengthSquared) : 0f;
                if (s >= -slack && s <= 1f + slack)
                {
                    next = link.Neighbour;
                    nextLink = linkStart[current] + i;
                    break;
                }
            }

            if (next < 0)
            {
                return false;
            }

            previous = current;
            current = next;
            corridor?.Add(current);
            corridorLinks?.Add(nextLink);
        }

        return false;
    }

    internal static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    internal static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        if (lengthSquared < 1e-12f)
        {
            return a;
        }

        var t = Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return a + (ab * t);
    }

    private static void AddPolygon(IReadOnlyList<Vector3> polygon, int index, List<Vector2> verts, List<int> starts, List<Vector3> planes)
    {
        if (polygon is null || polygon.Count < 3)
        {
            throw new ArgumentException($"Walkable polygon {index} needs at least three corners.");
        }

        var loop = new List<Vector3>(polygon.Count);
        foreach (var v in polygon)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                throw new ArgumentException($"Walkable polygon {index} has a corner that is not a finite number.");
            }

            // Repeated corners carry no edge.
            if (loop.Count == 0 || Vector3.DistanceSquared(loop[^1], v) > Epsilon * Epsilon)
            {
                loop.Add(v);
            }
        }

        if (loop.Count > 1 && Vector3.DistanceSquared(loop[0], loop[^1]) <= Epsilon * Epsilon)
        {
            loop.RemoveAt(loop.Count - 1);
        }

        var area = 0f;
        var normal = Vector3.Zero;
        var centre = Vector3.Zero;
        for (var i = 0; i < loop.Count; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % loop.Count];
            area += Cross(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
            // Newell's normal: sound for any planar loop, whichever corners are collinear.
            normal += new Vector3((a.Y - b.Y) * (a.Z + b.Z), (a.Z - b.Z) * (a.X + b.X), (a.X - b.X) * (a.Y + b.Y));
            centre += a;
        }

        area *= 0.5f;
        if (loop.Count < 3 || MathF.Abs(area) < Epsilon * Epsilon)
        {
            throw new ArgumentException($"Walkable polygon {index} has no area on the ground plane.");
        }

        if (area < 0)
        {
            loop.Reverse();
            normal = -normal;
        }

        if (MathF.Abs(normal.Y) < 1e-3f * normal.Length())
        {
            throw new ArgumentException($"Walkable polygon {index} stands upright; walkable ground must face up.");
        }

        for (var i = 0; i < loop.Count; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % loop.Count];
            var c = loop[(i + 2) % loop.Count];
            var turn = Cross(new Vector2(b.X - a.X, b.Z - a.Z), new Vector2(c.X - b.X, c.Z - b.Z));
            if (turn < -Epsilon * Epsilon)
            {
                throw new ArgumentException($"Walkable polygon {index} is not convex; split it into convex parts.");
            }
        }

        centre /= loop.Count;
        var d = Vector3.Dot(normal, centre);
        starts.Add(verts.Count);
        foreach (var v in loop)
        {
            verts.Add(new Vector2(v.X, v.Z));
        }

        // Height as y = a x + b z + c, read straight off the plane.
        planes.Add(new Vector3(-normal.X / normal.Y, -normal.Z / normal.Y, d / normal.Y));
    }
}
