using System.Numerics;

namespace Gatefall.Engine.Physics;

/// <summary>
/// The broadphase of the trigger step: a spatial hash of uniform cells, rebuilt every step from the
/// triggers alone. Every solid collider then looks only into the cells its bounds cover, so solid
/// colliders crowding together (units in a lane) never cost pair tests among themselves, and one
/// outside the box around all triggers costs a single comparison. Triggers too large for the grid,
/// and colliders too large to look it up cheaply, fall back to testing every trigger. A pair seen
/// from several cells counts only in the cell holding the low corner of the two bounds' overlap, so
/// the result is the same set of pairs as testing every pair. Colliders are named by their slot in
/// the physics world's lists, whose bounds the step has just worked out.
/// </summary>
internal sealed class TriggerGrid
{
    // A collider covering more cells than this is tested against the triggers one by one.
    private const long MaxCellsPerCollider = 64;

    // With this few triggers in the grid, a solid collider tests each of their bounds straight
    // away: cheaper than finding its cells and looking them up.
    private const int FewTriggers = 16;

    // Cell coordinates are clamped so far-away or broken (NaN) positions cannot overflow.
    private const float CellLimit = 1 << 28;

    private readonly List<int> gridded = [];
    private readonly List<int> oversized = [];

    // The cells of each gridded trigger, side by side with it.
    private CellRange[] griddedRanges = new CellRange[16];

    private int[] bucketStart = new int[17];
    private int[] bucketFill = new int[16];
    private Entry[] entries = new Entry[64];
    private int bucketMask = 15;
    private float inverseCell = 1f;
    private Vector3 origin;

    // The box around every trigger's bounds: a solid outside it can meet none of them.
    private Vector3 reachMin;
    private Vector3 reachMax;

    /// <summary>The cell edge used by the last search (for the benchmark and the curious).</summary>
    public float LastCellSize { get; private set; }

    /// <summary>
    /// Sizes the cells from the triggers and files them; false when there are none (then nothing
    /// can be reported). The cell edge is twice the typical trigger size (geometric mean, so one
    /// huge volume does not swamp it), counted from the lowest trigger corner so a flat field of units
    /// around y = 0 fills one layer of cells instead of straddling the layer boundary at 0.
    /// </summary>
    public bool Build(Bounds[] bounds, List<int> triggers, float cellSize)
    {
        if (triggers.Count == 0)
        {
            return false;
        }

        double logSum = 0;
        var low = new Vector3(float.PositiveInfinity);
        var reachLow = new Vector3(float.PositiveInfinity);
        var reachHigh = new Vector3(float.NegativeInfinity);
        foreach (var t in triggers)
        {
            var b = bounds[t];
            var size = b.Max - b.Min;
            var largest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            logSum += Math.Log(float.IsFinite(largest) ? Math.Clamp(largest, 1e-3f, 1e5f) : 1f);
            low = Vector3.Min(low, b.Min);

            // Component by component, so that a broken (NaN) bound, which meets nothing, is left out.
            reachLow = new Vector3(Lower(reachLow.X, b.Min.X), Lower(reachLow.Y, b.Min.Y), Lower(reachLow.Z, b.Min.Z));
            reachHigh = new Vector3(Higher(reachHigh.X, b.Max.X), Higher(reachHigh.Y, b.Max.Y), Higher(reachHigh.Z, b.Max.Z));
        }

        var edge = cellSize > 0f && float.IsFinite(cellSize) ? cellSize : (float)(2 * Math.Exp(logSum / triggers.Count));
        LastCellSize = edge;
        inverseCell = 1f / edge;
        origin = new Vector3(Finite(low.X), Finite(low.Y), Finite(low.Z));
        reachMin = reachLow;
        reachMax = reachHigh;
        File(bounds, triggers);
        return true;

        static float Finite(float v) => float.IsFinite(v) ? v : 0f;
        static float Lower(float a, float b) => b < a ? b : a;
        static float Higher(float a, float b) => b > a ? b : a;
    }

    /// <summary>
    /// Every pair with two triggers: two gridded triggers in the cells they share, a trigger too big
    /// for the grid against every trigger.
    /// </summary>
    public void TriggerPairs(Collider[] colliders, Bounds[] bounds, List<ContactPair> result)
    {
        TriggersInCells(colliders, bounds, result);
        for (var o = 0; o < oversized.Count; o++)
        {
            var oi = oversized[o];
            AgainstList(colliders, bounds, oi, gridded, 0, result);
            AgainstList(colliders, bounds, oi, oversized, o + 1, result);
        }
    }

    /// <summary>
    /// The pairs of the solid colliders from <paramref name="from"/> up to <paramref name="to"/> in
    /// <paramref name="solids"/> with the triggers. Reads only what <see cref="Build"/> made, so
    /// ranges may be searched on several threads at once, each into its own list.
    /// </summary>
    public void SolidPairs(Collider[] colliders, Bounds[] bounds, List<int> solids, int from, int to, List<ContactPair> result)
    {
        var low = reachMin;
        var high = reachMax;
        var direct = gridded.Count <= FewTriggers;
        for (var n = from; n < to; n++)
        {
            var i = solids[n];
            ref readonly var q = ref bounds[i];
            if (!(q.Min.X <= high.X && low.X <= q.Max.X
                && q.Min.Y <= high.Y && low.Y <= q.Max.Y
                && q.Min.Z <= high.Z && low.Z <= q.Max.Z))
            {
                continue;
            }

            if (direct)
            {
                AgainstList(colliders, bounds, i, gridded, 0, result);
                AgainstList(colliders, bounds, i, oversized, 0, result);
                continue;
            }

            var range = RangeOf(q);
            if (range.Cells > MaxCellsPerCollider)
            {
                AgainstList(colliders, bounds, i, gridded, 0, result);
            }
            else
            {
                AgainstCells(colliders, bounds, i, range, result);
            }

            AgainstList(colliders, bounds, i, oversized, 0, result);
        }
    }

    private static int Hash(int x, int y, int z) =>
        unchecked((x * 73856093) ^ (y * 19349663) ^ (z * 83492791));

    private int Cell(float v, float from)
    {
        var f = MathF.Floor((v - from) * inverseCell);
        if (!(f > -CellLimit))
        {
            f = -CellLimit;
        }
        else if (f > CellLimit)
        {
            f = CellLimit;
        }

        return (int)f;
    }

    private CellRange RangeOf(in Bounds b) => new(
        Cell(b.Min.X, origin.X), Cell(b.Min.Y, origin.Y), Cell(b.Min.Z, origin.Z),
        Cell(b.Max.X, origin.X), Cell(b.Max.Y, origin.Y), Cell(b.Max.Z, origin.Z));

    /// <summary>Files every trigger small enough for the grid under each cell it covers.</summary>
    private void File(Bounds[] bounds, List<int> triggers)
    {
        gridded.Clear();
        oversized.Clear();
        long entryCount = 0;
        if (griddedRanges.Length < triggers.Count)
        {
            griddedRanges = new CellRange[Math.Max(triggers.Count, griddedRanges.Length * 2)];
        }

        foreach (var t in triggers)
        {
            var range = RangeOf(bounds[t]);
            if (range.Cells > MaxCellsPerCollider)
            {
                oversized.Add(t);
            }
            else
            {
                griddedRanges[gridded.Count] = range;
                gridded.Add(t);
                entryCount += range.Cells;
            }
        }

        var buckets = 16;
        while (buckets < entryCount * 2)
        {
            buckets *= 2;
        }

        if (bucketStart.Length < buckets + 1)
        {
            bucketStart = new int[buckets + 1];
            bucketFill = new int[buckets];
        }

        if (entries.Length < entryCount)
        {
            entries = new Entry[Math.Max(entryCount, entries.Length * 2)];
        }

        bucketMask = buckets - 1;
        Array.Clear(bucketStart, 0, buckets + 1);

        // Counting sort of (cell, trigger) entries by bucket: count, prefix sum, scatter.
        for (var g = 0; g < gridded.Count; g++)
        {
            var r = griddedRanges[g];
            for (var x = r.X0; x <= r.X1; x++)
            {
                for (var y = r.Y0; y <= r.Y1; y++)
                {
                    for (var z = r.Z0; z <= r.Z1; z++)
                    {
                        bucketStart[(Hash(x, y, z) & bucketMask) + 1]++;
                    }
                }
            }
        }

        for (var b = 0; b < buckets; b++)
        {
            bucketStart[b + 1] += bucketStart[b];
            bucketFill[b] = bucketStart[b];
        }

        for (var g = 0; g < gridded.Count; g++)
        {
            var r = griddedRanges[g];
            var i = gridded[g];
            for (var x = r.X0; x <= r.X1; x++)
            {
                for (var y = r.Y0; y <= r.Y1; y++)
                {
                    for (var z = r.Z0; z <= r.Z1; z++)
                    {
                        entries[bucketFill[Hash(x, y, z) & bucketMask]++] = new Entry(x, y, z, i);
                    }
                }
            }
        }
    }

    /// <summary>Pairs of gridded triggers, each tested in the one cell holding the low corner of their bounds' overlap.</summary>
    private void TriggersInCells(Collider[] colliders, Bounds[] bounds, List<ContactPair> result)
    {
        var starts = bucketStart;
        var cells = entries;
        for (var b = 0; b <= bucketMask; b++)
        {
            var end = starts[b + 1];
            for (var k1 = starts[b]; k1 < end - 1; k1++)
            {
                ref readonly var e1 = ref cells[k1];
                ref readonly var a = ref bounds[e1.Index];
                for (var k2 = k1 + 1; k2 < end; k2++)
                {
                    ref readonly var e2 = ref cells[k2];
                    if (e2.X != e1.X || e2.Y != e1.Y || e2.Z != e1.Z)
                    {
                        continue;
                    }

                    ref readonly var t = ref bounds[e2.Index];
                    if (BoundsOverlap(a, t) && IsReferenceCell(a.Min, t.Min, e1.X, e1.Y, e1.Z))
                    {
                        Report(colliders[e1.Index], colliders[e2.Index], result);
                    }
                }
            }
        }
    }

    /// <summary>A solid collider against the gridded triggers in the cells its bounds cover.</summary>
    private void AgainstCells(Collider[] colliders, Bounds[] bounds, int qi, CellRange range, List<ContactPair> result)
    {
        var starts = bucketStart;
        var cells = entries;
        var mask = bucketMask;
        ref readonly var q = ref bounds[qi];
        for (var x = range.X0; x <= range.X1; x++)
        {
            for (var y = range.Y0; y <= range.Y1; y++)
            {
                for (var z = range.Z0; z <= range.Z1; z++)
                {
                    var bucket = Hash(x, y, z) & mask;
                    var end = starts[bucket + 1];
                    for (var k = starts[bucket]; k < end; k++)
                    {
                        ref readonly var e = ref cells[k];
                        if (e.X != x || e.Y != y || e.Z != z)
                        {
                            continue;
                        }

                        ref readonly var t = ref bounds[e.Index];
                        if (BoundsOverlap(q, t) && IsReferenceCell(q.Min, t.Min, x, y, z))
                        {
                            Report(colliders[qi], colliders[e.Index], result);
                        }
                    }
                }
            }
        }
    }

    private static void AgainstList(Collider[] colliders, Bounds[] bounds, int qi, List<int> triggers, int from, List<ContactPair> result)
    {
        ref readonly var q = ref bounds[qi];
        for (var n = from; n < triggers.Count; n++)
        {
            var ti = triggers[n];
            if (ti != qi && BoundsOverlap(q, bounds[ti]))
            {
                Report(colliders[qi], colliders[ti], result);
            }
        }
    }

    private static bool BoundsOverlap(in Bounds a, in Bounds b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X
        && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y
        && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    private static void Report(Collider q, Collider t, List<ContactPair> result)
    {
        if (ContactPair.Touch(q, t))
        {
            result.Add(ContactPair.Of(q, t));
        }
    }

    private bool IsReferenceCell(Vector3 aMin, Vector3 bMin, int x, int y, int z)
    {
        var low = Vector3.Max(aMin, bMin);
        return Cell(low.X, origin.X) == x && Cell(low.Y, origin.Y) == y && Cell(low.Z, origin.Z) == z;
    }

    private readonly record struct Entry(int X, int Y, int Z, int Index);

    private readonly record struct CellRange(int X0, int Y0, int Z0, int X1, int Y1, int Z1)
    {
        public long Cells => (X1 - (long)X0 + 1) * (Y1 - (long)Y0 + 1) * (Z1 - (long)Z0 + 1);
    }
}
