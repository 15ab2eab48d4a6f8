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

    private readonly List<Collider> gridded = [];
    private readonly List<CellRange> griddedRanges = [];
    private readonly List<Collider> oversized = [];
    private int[] bucketStart = new int[17];
    private int[] bucketFill = new int[16];
    private Entry[] entries = new Entry[64];
    private int bucketMask = 15;
    private float inverseCell = 1f;

    /// <summary>The cell edge used by the last search (for the benchmark and the curious).</summary>
    public float LastCellSize { get; private set; }

    public void FindPairs(List<Collider> candidates, List<ContactPair> result, float cellSize)
    {
        var edge = cellSize > 0f && float.IsFinite(cellSize) ? cellSize : ChooseCellSize(candidates);
        if (edge <= 0f)
        {
            // No triggers: nothing can be reported.
            return;
        }

        LastCellSize = edge;
        inverseCell = 1f / edge;
        Build(candidates);
        foreach (var q in candidates)
        {
            var range = RangeOf(q.shape);
            if (range.Cells > MaxCellsPerCollider)
            {
                AgainstList(q, gridded, result);
            }
            else
            {
                AgainstCells(q, range, result);
            }

            AgainstList(q, oversized, result);
        }
    }

    /// <summary>Twice the typical trigger size (geometric mean, so one huge volume does not swamp it).</summary>
    private static float ChooseCellSize(List<Collider> candidates)
    {
        double logSum = 0;
        var triggers = 0;
        foreach (var c in candidates)
        {
            if (!c.IsTrigger)
            {
                continue;
            }

            var size = c.shape.Max - c.shape.Min;
            var largest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            logSum += Math.Log(float.IsFinite(largest) ? Math.Clamp(largest, 1e-3f, 1e5f) : 1f);
            triggers++;
        }

        return triggers == 0 ? 0f : (float)(2 * Math.Exp(logSum / triggers));
    }

    /// <summary>Accepts each pair once: a solid collider is only ever the asking side; of two triggers, the older one asks.</summary>
    private static bool Asks(Collider q, Collider t) => !q.IsTrigger || q.order < t.order;

    private static int Hash(int x, int y, int z) =>
        unchecked((x * 73856093) ^ (y * 19349663) ^ (z * 83492791));

    private int Cell(float v)
    {
        var f = MathF.Floor(v * inverseCell);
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

    private CellRange RangeOf(in ColliderShape s) => new(
        Cell(s.Min.X), Cell(s.Min.Y), Cell(s.Min.Z),
        Cell(s.Max.X), Cell(s.Max.Y), Cell(s.Max.Z));

    private void Build(List<Collider> candidates)
    {
        gridded.Clear();
        griddedRanges.Clear();
        oversized.Clear();
        long entryCount = 0;
        foreach (var c in candidates)
        {
            if (!c.IsTrigger)
            {
                continue;
            }

            var range = RangeOf(c.shape);
            if (range.Cells > MaxCellsPerCollider)
            {
                oversized.Add(c);
            }
            else
            {
                gridded.Add(c);
                griddedRanges.Add(range);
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
        foreach (var r in griddedRanges)
        {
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

        for (var i = 0; i < gridded.Count; i++)
        {
            var r = griddedRanges[i];
            var trigger = gridded[i];
            for (var x = r.X0; x <= r.X1; x++)
            {
                for (var y = r.Y0; y <= r.Y1; y++)
                {
                    for (var z = r.Z0; z <= r.Z1; z++)
                    {
                        entries[bucketFill[Hash(x, y, z) & bucketMask]++] = new Entry(x, y, z, trigger);
                    }
                }
            }
        }
    }

    private void AgainstCells(Collider q, CellRange range, List<ContactPair> result)
    {
        for (var x = range.X0; x <= range.X1; x++)
        {
            for (var y = range.Y0; y <= range.Y1; y++)
            {
                for (var z = range.Z0; z <= range.Z1; z++)
                {
                    var bucket = Hash(x, y, z) & bucketMask;
                    for (var k = bucketStart[bucket]; k < bucketStart[bucket + 1]; k++)
                    {
                        ref readonly var e = ref entries[k];
                        var t = e.Trigger;
                        if (e.X != x || e.Y != y || e.Z != z || t == q || !Asks(q, t)
                            || !Geometry.BoundsOverlap(q.shape, t.shape)
                            || !IsReferenceCell(q.shape, t.shape, x, y, z))
                        {
                            continue;
                        }

                        if (ContactPair.Touch(q, t))
                        {
                            result.Add(ContactPair.Of(q, t));
                        }
                    }
                }
            }
        }
    }

    private bool IsReferenceCell(in ColliderShape a, in ColliderShape b, int x, int y, int z)
    {
        var low = Vector3.Max(a.Min, b.Min);
        return Cell(low.X) == x && Cell(low.Y) == y && Cell(low.Z) == z;
    }

    private static void AgainstList(Collider q, List<Collider> triggers, List<ContactPair> result)
    {
        foreach (var t in triggers)
        {
            if (t != q && Asks(q, t) && ContactPair.Touch(q, t))
            {
                result.Add(ContactPair.Of(q, t));
            }
        }
    }

    private readonly record struct Entry(int X, int Y, int Z, Collider Trigger);

    private readonly record struct CellRange(int X0, int Y0, int Z0, int X1, int Y1, int Z1)
    {
        public long Cells => (X1 - (long)X0 + 1) * (Y1 - (long)Y0 + 1) * (Z1 - (long)Z0 + 1);
    }
}
