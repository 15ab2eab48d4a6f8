/*
 * Lays a grid over the area, with lines at its own edges and at the hole edges inside it, and
 * merges the cells no hole covers into rectangles. Cut gathers the lines through AddCut, thins
 * them with Distinct, then walks the bands from low to high Z and asks IsFree about each cell.
 * Free neighbours join along X first; a run then grows in Z as long as the next band repeats it
 * exactly.
 */
namespace Gatefall.Engine.Navigation;

/// <summary>Cuts rectangular holes out of a rectangle and returns the ground left as few rectangles.</summary>
internal static class RectangleDecomposition
{
    public static List<NavRect> Cut(NavRect area, IReadOnlyList<NavRect> holes)
    {
        // Written as a negation so that NaN bounds are refused along with empty or reversed ones.
        if (!(area.MaxX > area.MinX && area.MaxZ > area.MinZ))
        {
            throw new ArgumentException("The walkable area has no size.", nameof(area));
        }

        var xs = new SortedSet<float> { area.MinX, area.MaxX };
        var zs = new SortedSet<float> { area.MinZ, area.MaxZ };
        foreach (var h in holes)
        {
            AddCut(xs, h.MinX, area.MinX, area.MaxX);
            AddCut(xs, h.MaxX, area.MinX, area.MaxX);
            AddCut(zs, h.MinZ, area.MinZ, area.MaxZ);
            AddCut(zs, h.MaxZ, area.MinZ, area.MaxZ);
        }

        var x = Distinct(xs);
        var z = Distinct(zs);

        // Per band of Z: runs of free cells along X; a run that repeats the band below grows it.
        var result = new List<NavRect>();
        var growing = new Dictionary<(float, float), int>();
        for (var row = 0; row < z.Length - 1; row++)
        {
            // Replaces growing after the band, so a run grows only from the band directly before.
            // For an area of 0 to 10 both ways with a hole at 4 to 6 both ways, the bands give
            // 0-10, then 0-4 and 6-10, then 0-10 again, which starts a fourth rectangle.
            var next = new Dictionary<(float, float), int>();
            var column = 0;
            while (column < x.Length - 1)
            {
                if (!IsFree(x, z, column, row, holes))
                {
                    column++;
                    continue;
                }

                var first = column;
                while (column < x.Length - 1 && IsFree(x, z, column, row, holes))
                {
                    column++;
                }

                // Exact float keys match between bands because both ends come from the same x
                // array.
                var key = (x[first], x[column]);
                if (growing.TryGetValue(key, out var index))
                {
                    result[index] = result[index] with { MaxZ = z[row + 1] };
                }
                else
                {
                    index = result.Count;
                    result.Add(new NavRect(x[first], z[row], x[column], z[row + 1]));
                }

                next[key] = index;
            }

            growing = next;
        }

        if (result.Count == 0)
        {
            throw new ArgumentException("The holes cover the whole walkable area.", nameof(holes));
        }

        return result;
    }

    private static void AddCut(SortedSet<float> cuts, float value, float min, float max)
    {
        if (value > min && value < max && float.IsFinite(value))
        {
            cuts.Add(value);
        }
    }

    /// <summary>Cuts closer than the surface tolerance would leave slivers with no area: keep one.</summary>
    private static float[] Distinct(SortedSet<float> cuts)
    {
        var kept = new List<float>();
        foreach (var c in cuts)
        {
            // Measured from the last cut kept, so a chain of close cuts cannot be dropped whole.
            if (kept.Count == 0 || c - kept[^1] > NavSurface.Epsilon * 4)
            {
                kept.Add(c);
            }
        }

        // The area's own far edge wins over a cut just before it.
        kept[^1] = cuts.Max;
        return [.. kept];
    }

    private static bool IsFree(float[] x, float[] z, int column, int row, IReadOnlyList<NavRect> holes)
    {
        // Hole edges became grid lines, so the centre answers for the cell, up to the cuts
        // Distinct merged.
        var cx = (x[column] + x[column + 1]) * 0.5f;
        var cz = (z[row] + z[row + 1]) * 0.5f;
        foreach (var h in holes)
        {
            if (h.Contains(cx, cz))
            {
                return false;
            }
        }

        return true;
    }
}
