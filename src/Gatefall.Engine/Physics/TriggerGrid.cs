using System.Numerics;

namespace Gatefall.Engine.Physics;

/// <summary>
/// The broadphase of the trigger step: a spatial hash of uniform cells, rebuilt every step from the
/// triggers alone. Every collider then looks only into the cells its bounds cover, so solid colliders
/// crowding together (units in a lane) never cost pair tests among themselves. Triggers too large
/// for the grid, and colliders too large to look it up cheaply, fall back to testing every trigger.
/// A pair seen from several cells counts only in the cell holding the low corner of the two bounds'
/// overlap, so the result is the same set of pairs as testing every pair.
/// </summary>
internal sealed class TriggerGrid
{
    // A collider covering more cells than this is tested against the triggers one by one.
    private const long MaxCellsPerCollider = 64;

    // Cell coordinates are clamped so far-away or broken (NaN) positions cannot overflow.
    private const float CellLimit = 1 << 28;

    private readonly List<int> gridded = [];
    private readonly List<int> oversized = [];

    // The candidates' bounds, orders and cells side by side, so the search reads no collider objects
    // until a pair's bounds overlap.
    private Item[] items = new Item[64];
    private int[] bucketStart = new int[17];
    private int[] bucketFill = new int[16];
    private Entry[] entries = new Entry[64];
    private int bucketMask = 15;
    private float inverseCell = 1f;
    private Vector3 origin;

    /// <summary>The cell edge used by the last search (for the benchmark and the curious).</summary>
    public float LastCellSize { get; private set; }

    public void FindPairs(List<Collider> candidates, List<ContactPair> result, float cellSize)
    {
        if (!Gather(candidates, cellSize))
        {
            // No triggers: nothing can be reported.
            return;
        }

        Build(candidates.Count);

        // Every pair is looked at from one place only: two gridded triggers in the cells they share,
        // a trigger too big for the grid against every trigger, a solid collider from its own cells.
        TriggersInCells(candidates, result);
        for (var o = 0; o < oversized.Count; o++)
        {
            var oi = oversized[o];
            AgainstList(candidates, oi, gridded, 0, result);
            AgainstList(candidates, oi, oversized, o + 1, result);
        }

        for (var i = 0; i < candidates.Count; i++)
        {
            if (items[i].IsTrigger)
            {
                continue;
            }

            if (items[i].Range.Cells > MaxCellsPerCollider)
            {
                AgainstList(candidates, i, gridded, 0, result);
            }
            else
            {
                AgainstCells(candidates, i, result);
            }

            AgainstList(candidates, i, oversized, 0, result);
        }
    }

    private static int Hash(int x, int y, int z) =>
        unchecked((x * 73856093) ^ (y * 19349663) ^ (z * 83492791));

    /// <summary>
    /// Packs the candidates and sizes the cells: twice the typical trigger size (geometric mean, so one
    /// huge volume does not swamp it), counted from the lowest trigger corner so a flat field of units
    /// around y = 0 fills one layer of cells instead of straddling the layer boundary at 0.
    /// </summary>
    private bool Gather(List<Collider> candidates, float cellSize)
    {
        if (items.Length < candidates.Count)
        {
            items = new Item[Math.Max(candidates.Count, items.Length * 2)];
        }

        double logSum = 0;
        var triggers = 0;
        var low = new Vector3(float.PositiveInfinity);
        for (var i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            ref var item = ref items[i];
            item.Min = c.shape.Min;
            item.Max = c.shape.Max;
            item.Order = c.order;
            item.IsTrigger = c.IsTrigger;
            if (!c.IsTrigger)
            {
                continue;
            }

            var size = item.Max - item.Min;
            var largest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            logSum += Math.Log(float.IsFinite(largest) ? Math.Clamp(largest, 1e-3f, 1e5f) : 1f);
            low = Vector3.Min(low, item.Min);
            triggers++;
        }

        if (triggers == 0)
        {
            return false;
        }

        var edge = cellSize > 0f && float.IsFinite(cellSize) ? cellSize : (float)(2 * Math.Exp(logSum / triggers));
        LastCellSize = edge;
        inverseCell = 1f / edge;
        origin = new Vector3(Finite(low.X), Finite(low.Y), Finite(low.Z));
        return true;

        static float Finite(float v) => float.IsFinite(v) ? v : 0f;
    }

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

    private void Build(int count)
    {
        gridded.Clear();
        oversized.Clear();
        long entryCount = 0;
        for (var i = 0; i < count; i++)
        {
            ref var item = ref items[i];
            item.Range = new CellRange(
                Cell(item.Min.X, origin.X), Cell(item.Min.Y, origin.Y), Cell(item.Min.Z, origin.Z),
                Cell(item.Max.X, origin.X), Cell(item.Max.Y, origin.Y), Cell(item.Max.Z, origin.Z));
            if (!item.IsTrigger)
            {
                continue;
            }

            if (item.Range.Cells > MaxCellsPerCollider)
            {
                oversized.Add(i);
            }
            else
            {
                gridded.Add(i);
                entryCount += item.Range.Cells;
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
        foreach (var i in gridded)
        {
            var r = items[i].Range;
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

        foreach (var i in gridded)
        {
            var r = items[i].Range;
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
    private void TriggersInCells(List<Collider> candidates, List<ContactPair> result)
    {
        var all = items;
        var starts = bucketStart;
        var cells = entries;
        for (var b = 0; b <= bucketMask; b++)
        {
            var end = starts[b + 1];
            for (var k1 = starts[b]; k1 < end - 1; k1++)
            {
                ref readonly var e1 = ref cells[k1];
                ref readonly var a = ref all[e1.Index];
                for (var k2 = k1 + 1; k2 < end; k2++)
                {
                    ref readonly var e2 = ref cells[k2];
                    if (e2.X != e1.X || e2.Y != e1.Y || e2.Z != e1.Z)
                    {
                        continue;
                    }

                    ref readonly var t = ref all[e2.Index];
                    if (BoundsOverlap(a, t) && IsReferenceCell(a.Min, t.Min, e1.X, e1.Y, e1.Z))
                    {
                        Report(candidates[e1.Index], candidates[e2.Index], result);
                    }
                }
            }
        }
    }

    /// <summary>A solid collider against the gridded triggers in the cells its bounds cover.</summary>
    private void AgainstCells(List<Collider> candidates, int qi, List<ContactPair> result)
    {
        var all = items;
        var starts = bucketStart;
        var cells = entries;
        var mask = bucketMask;
        var q = all[qi];
        var range = q.Range;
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

                        ref readonly var t = ref all[e.Index];
                        if (BoundsOverlap(q, t) && IsReferenceCell(q.Min, t.Min, x, y, z))
                        {
                            Report(candidates[qi], candidates[e.Index], result);
                        }
                    }
                }
            }
        }
    }

    private void AgainstList(List<Collider> candidates, int qi, List<int> triggers, int from, List<ContactPair> result)
    {
        ref readonly var q = ref items[qi];
        for (var n = from; n < triggers.Count; n++)
        {
            var ti = triggers[n];
            if (ti != qi && BoundsOverlap(q, items[ti]))
            {
                Report(candidates[qi], candidates[ti], result);
            }
        }
    }

    private static bool BoundsOverlap(in Item a, in Item b) =>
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

    private struct Item
    {
        public Vector3 Min;
        public Vector3 Max;
        public long Order;
        public bool IsTrigger;
        public CellRange Range;
    }

    private readonly record struct Entry(int X, int Y, int Z, int Index);

    private readonly record struct CellRange(int X0, int Y0, int Z0, int X1, int Y1, int Z1)
    {
        public long Cells => (X1 - (long)X0 + 1) * (Y1 - (long)Y0 + 1) * (Z1 - (long)Z0 + 1);
    }
}
