/*
 * Builds the two lookup structures of a NavSurface: the links that join polygons along shared
 * edges, and a grid that finds the polygons near a point. BuildLinks sweeps for polygon pairs,
 * LinkPair records their shared stretches, and BoundarySegments collects what stays uncovered so
 * that link ends on the rim can be marked. The constructor must have filled the vertices, height
 * planes and bounds before calling either builder. Both return flat arrays with a table of starts,
 * in which the entries of item i run from starts[i] up to starts[i + 1].
 */
using System.Numerics;

namespace Gatefall.Engine.Navigation;

/// <summary>
/// A stretch of edge shared with a neighbouring polygon, seen from the polygon that owns it:
/// walking through it, <see cref="Left"/> is on the walker's left. An end that touches the
/// surface's rim (a wall or a hole) is marked, so paths keep an agent's radius off it.
/// </summary>
internal readonly record struct NavLink(int Neighbour, int Edge, Vector2 Left, Vector2 Right, bool LeftIsWall, bool RightIsWall)
{
    public Vector2 Middle => (Left + Right) * 0.5f;

    /// <summary>
    /// Moves only the ends marked as walls. A link of length 1 with two wall ends and a clearance
    /// of 0.4 keeps its middle 0.2.
    /// </summary>
    public (Vector2 Left, Vector2 Right) Shrunk(float clearance)
    {
        var along = Left - Right;
        var length = along.Length();
        var fromLeft = LeftIsWall ? clearance : 0f;
        var fromRight = RightIsWall ? clearance : 0f;
        var total = fromLeft + fromRight;
        // Also keeps a link of no length from being divided by its length below.
        if (length < 1e-6f || total <= 0f)
        {
            return (Left, Right);
        }

        var unit = along / length;
        if (total >= length)
        {
            // Narrower than the agent: squeeze through the middle of what is left.
            var point = Right + (unit * (length * fromRight / total));
            return (point, point);
        }

        return (Left - (unit * fromLeft), Right + (unit * fromRight));
    }
}

public sealed partial class NavSurface
{
    private (NavLink[] Links, int[] Starts) BuildLinks()
    {
        var perPolygon = new List<NavLink>[PolygonCount];
        for (var p = 0; p < PolygonCount; p++)
        {
            perPolygon[p] = [];
        }

        // Sweep along X so only polygons whose bounds touch are compared.
        var order = Enumerable.Range(0, PolygonCount).OrderBy(p => polygonMin[p].X).ThenBy(p => p).ToArray();
        var open = new List<int>();
        foreach (var a in order)
        {
            // Polygons arrive by rising lower X, so one that ends before this one starts cannot
            // touch any later one either.
            open.RemoveAll(o => polygonMax[o].X < polygonMin[a].X - Epsilon);
            foreach (var b in open)
            {
                if (polygonMin[a].Y > polygonMax[b].Y + Epsilon || polygonMin[b].Y > polygonMax[a].Y + Epsilon)
                {
                    continue;
                }

                // The lower index always goes first, so the computed link ends do not depend on
                // the sweep order.
                var (first, second) = a < b ? (a, b) : (b, a);
                LinkPair(first, second, perPolygon);
            }

            open.Add(a);
        }

        // Needs the links of all pairs, since any stretch not yet linked would count as rim; that
        // is why the wall marks are set only in the loop below.
        var boundary = BoundarySegments(perPolygon);
        var starts = new int[PolygonCount + 1];
        var all = new List<NavLink>();
        for (var p = 0; p < PolygonCount; p++)
        {
            starts[p] = all.Count;
            foreach (var link in perPolygon[p].OrderBy(l => l.Edge).ThenBy(l => l.Neighbour))
            {
                all.Add(link with
                {
                    LeftIsWall = OnBoundary(link.Left, boundary),
                    RightIsWall = OnBoundary(link.Right, boundary),
                });
            }
        }

        // The extra last entry closes the final range. Polygons with 2, 0 and 3 links give starts
        // of 0, 2, 2, 5.
        starts[PolygonCount] = all.Count;
        return ([.. all], starts);
    }

    /// <summary>
    /// Compares every edge of a with every edge of b, so one long edge can hold links to several
    /// neighbours, as at a T-junction.
    /// </summary>
    private void LinkPair(int a, int b, List<NavLink>[] perPolygon)
    {
        for (var ia = polygonStart[a]; ia < polygonStart[a + 1]; ia++)
        {
            var a0 = vertices[ia];
            var a1 = vertices[ia + 1 < polygonStart[a + 1] ? ia + 1 : polygonStart[a]];
            var length = Vector2.Distance(a0, a1);
            var unit = (a1 - a0) / length;
            for (var ib = polygonStart[b]; ib < polygonStart[b + 1]; ib++)
            {
                var b0 = vertices[ib];
                var b1 = vertices[ib + 1 < polygonStart[b + 1] ? ib + 1 : polygonStart[b]];
                // All loops are wound counter-clockwise, so edges shared from opposite sides run
                // in opposite directions. Both ends of b's edge must also lie within Epsilon of
                // a's line; as unit has length 1, the cross product is that distance.
                if (Vector2.Dot(unit, b1 - b0) >= 0
                    || MathF.Abs(Cross(unit, b0 - a0)) > Epsilon
                    || MathF.Abs(Cross(unit, b1 - a0)) > Epsilon)
                {
                    continue;
                }

                var t0 = Vector2.Dot(b0 - a0, unit);
                var t1 = Vector2.Dot(b1 - a0, unit);
                // The overlap, measured along a's edge. If that edge is 4 long and b's runs from 6
                // back to 2, the link covers 2 to 4. Overlaps no longer than Epsilon, such as
                // touching corners, make no link.
                var low = MathF.Max(0f, MathF.Min(t0, t1));
                var high = MathF.Min(length, MathF.Max(t0, t1));
                if (high - low <= Epsilon)
                {
                    continue;
                }

                var right = a0 + (unit * low);
                var left = a0 + (unit * high);
                // Both heights are planar, so their difference changes evenly along the stretch,
                // and checking its two ends covers everything between.
                if (MathF.Abs(HeightIn(a, right) - HeightIn(b, right)) > MaxStepHeight
                    || MathF.Abs(HeightIn(a, left) - HeightIn(b, left)) > MaxStepHeight)
                {
                    continue;
                }

                perPolygon[a].Add(new NavLink(b, ia - polygonStart[a], left, right, false, false));
                // Leaving a counter-clockwise polygon, the far end of the edge is on the left.
                // From b the walk goes the other way, so the ends swap.
                perPolygon[b].Add(new NavLink(a, ib - polygonStart[b], right, left, false, false));
            }
        }
    }

    /// <summary>The parts of polygon edges that no link covers: the rim of the surface.</summary>
    private List<(Vector2 A, Vector2 B)> BoundarySegments(List<NavLink>[] perPolygon)
    {
        var segments = new List<(Vector2, Vector2)>();
        var covered = new List<(float Low, float High)>();
        for (var p = 0; p < PolygonCount; p++)
        {
            var count = polygonStart[p + 1] - polygonStart[p];
            for (var e = 0; e < count; e++)
            {
                var a0 = vertices[polygonStart[p] + e];
                var a1 = vertices[polygonStart[p] + ((e + 1) % count)];
                var length = Vector2.Distance(a0, a1);
                var unit = (a1 - a0) / length;
                covered.Clear();
                foreach (var link in perPolygon[p])
                {
                    if (link.Edge == e)
                    {
                        // Right is the end nearer the start of the owner's edge, for either
                        // polygon of a pair, so each interval is stored low end first.
                        covered.Add((Vector2.Dot(link.Right - a0, unit), Vector2.Dot(link.Left - a0, unit)));
                    }
                }

                covered.Sort();
                var at = 0f;
                foreach (var (low, high) in covered)
                {
                    if (low - at > Epsilon)
                    {
                        segments.Add((a0 + (unit * at), a0 + (unit * low)));
                    }

                    // Links may overlap where floors lie above each other, so the covered end
                    // never moves back. On an edge of length 10, links over 2 to 4 and 3 to 6
                    // leave 0 to 2 and 6 to 10 as rim.
                    at = MathF.Max(at, high);
                }

                if (length - at > Epsilon)
                {
                    segments.Add((a0 + (unit * at), a1));
                }
            }
        }

        return segments;
    }

    private static bool OnBoundary(Vector2 point, List<(Vector2 A, Vector2 B)> boundary)
    {
        foreach (var (a, b) in boundary)
        {
            // Compares squared distances, so a point counts as on the rim up to 2 * Epsilon away.
            if (Vector2.DistanceSquared(ClosestOnSegment(a, b, point), point) <= 4 * Epsilon * Epsilon)
            {
                return true;
            }
        }

        return false;
    }

    private (Vector2 Origin, float CellSize, int CellsX, int CellsZ, int[] Starts, int[] Polygons) BuildGrid()
    {
        // At least Epsilon, so that the cell size cannot become zero. The Y of these vectors is
        // world Z.
        var width = MathF.Max(Max.X - Min.X, Epsilon);
        var depth = MathF.Max(Max.Y - Min.Y, Epsilon);
        // About four cells per polygon keeps lookups to a handful of point tests.
        var target = Math.Clamp(PolygonCount * 4, 1, 65536);
        // One polygon of 10 by 10 has a target of 4 cells, so cells measure 5. The second term
        // limits the longer side to about 512 cells when the ground is long and thin.
        var size = MathF.Max(MathF.Sqrt(width * depth / target), MathF.Max(width, depth) / 512f);
        // The extra cell takes points exactly on the upper border: in that example X = Max.X falls
        // in cell 2, so 3 columns are needed.
        var nx = (int)(width / size) + 1;
        var nz = (int)(depth / size) + 1;
        var counts = new int[(nx * nz) + 1];
        // The first pass counts the entries of each cell, the second writes them into an array of
        // exactly that size.
        for (var pass = 0; pass < 2; pass++)
        {
            var polygons = pass == 0 ? null : new int[counts[^1]];
            // A copy serves as the write positions, which advance as cells fill; counts itself
            // must stay intact to be returned as the starts.
            var fill = pass == 0 ? null : (int[])counts.Clone();
            for (var p = 0; p < PolygonCount; p++)
            {
                // Widened by Epsilon like the test in PolygonContains, so a point just over a cell
                // border still finds the polygon in its own cell.
                var x0 = Math.Clamp((int)MathF.Floor((polygonMin[p].X - Epsilon - Min.X) / size), 0, nx - 1);
                var x1 = Math.Clamp((int)MathF.Floor((polygonMax[p].X + Epsilon - Min.X) / size), 0, nx - 1);
                var z0 = Math.Clamp((int)MathF.Floor((polygonMin[p].Y - Epsilon - Min.Y) / size), 0, nz - 1);
                var z1 = Math.Clamp((int)MathF.Floor((polygonMax[p].Y + Epsilon - Min.Y) / size), 0, nz - 1);
                for (var z = z0; z <= z1; z++)
                {
                    for (var x = x0; x <= x1; x++)
                    {
                        var cell = (z * nx) + x;
                        if (pass == 0)
                        {
                            // Counted one slot ahead, so the running sum below turns counts into
                            // starts: 2, 0 and 3 entries become 0, 2, 2, 5, the last being the
                            // total.
                            counts[cell + 1]++;
                        }
                        else
                        {
                            polygons![fill![cell]++] = p;
                        }
                    }
                }
            }

            if (pass == 0)
            {
                for (var c = 0; c < nx * nz; c++)
                {
                    counts[c + 1] += counts[c];
                }
            }
            else
            {
                return (Min, size, nx, nz, counts, polygons!);
            }
        }

        throw new InvalidOperationException("unreachable");
    }
}
