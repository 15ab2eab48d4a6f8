using System.Numerics;

namespace Gatefall.Game.Battle.Units;

/// <summary>
/// Nearest-enemy search over one pass's snapshot of the unit filter. Candidates are compared by the
/// straight 3D distance; equal distances go to the later unit in filter order. The grid answers
/// exactly what the plain scan answers for every query that matters: the nearest enemy when it is
/// within the asked range, and "none" otherwise.
/// </summary>
internal sealed class TargetSearch
{
    // A cell count far above the unit count would only cost memory; past this the cells grow.
    private const int MaxCellsPerUnit = 4;
    private const float CellsPerRange = 12f;

    private Vector3[] positions = new Vector3[64];
    private bool[] isEnemy = new bool[64];
    private bool[] present = new bool[64];
    private int count;

    // Per side: units sorted by cell (counting sort keeps filter order inside a cell) plus the
    // units whose position is not finite, which every query has to look at.
    private int[] cellStart = [];
    private int[] cellEntries = [];

    // The positions of cellEntries in the same order, so a run of cells is read front to back.
    private Vector3[] cellPositions = [];
    private int[] counts = [];
    private int[] unitCells = [];
    private readonly List<int>[] unplaced = [[], []];
    private float cellSize;
    private float inverseCellSize;
    private float originX;
    private float originZ;
    private int width;
    private int height;
    private int cellsPerSide;
    private bool gridBuilt;

    public int Count => count;

    public void Reset(int unitCount)
    {
        count = unitCount;
        if (positions.Length < unitCount)
        {
            var size = Math.Max(unitCount, positions.Length * 2);
            positions = new Vector3[size];
            isEnemy = new bool[size];
            present = new bool[size];
        }

        gridBuilt = false;
    }

    /// <summary>Records unit <paramref name="index"/>; a unit whose object is gone is never a candidate.</summary>
    public void Set(int index, Vector3 position, bool enemy, bool exists)
    {
        positions[index] = position;
        isEnemy[index] = enemy;
        present[index] = exists;
    }

    public Vector3 PositionOf(int index) => positions[index];

    public bool IsPresent(int index) => present[index];

    /// <summary>Builds this pass's grid now (otherwise the first grid query does), so queries may then run side by side.</summary>
    public void BuildGrid(float cellHint)
    {
        if (!gridBuilt)
        {
            Build(cellHint);
        }
    }

    /// <summary>The reference: every unit of the other side in filter order, keeping d &lt;= best.</summary>
    public int NearestLinear(int self, float range, out float distance)
    {
        var p = positions[self];
        var side = isEnemy[self];
        var best = float.PositiveInfinity;
        var bestIndex = -1;
        for (var j = 0; j < count; j++)
        {
            if (!present[j] || isEnemy[j] == side)
            {
                continue;
            }

            var d = Vector3.Distance(p, positions[j]);
            if (d <= best)
            {
                best = d;
                bestIndex = j;
            }
        }

        distance = best;
        return best <= range ? bestIndex : -1;
    }

    /// <summary>Same answer as <see cref="NearestLinear"/>, looking only at cells within the range.</summary>
    /// <param name="cellHint">Cell edge to use when the grid is built on this pass's first query (the largest range expected).</param>
    public int NearestGrid(int self, float range, float cellHint, out float distance)
    {
        var p = positions[self];
        if (!float.IsFinite(range) || !IsFinite(p))
        {
            return NearestLinear(self, range, out distance);
        }

        if (!gridBuilt)
        {
            Build(cellHint);
        }

        var side = isEnemy[self] ? 0 : 1;
        var best = float.PositiveInfinity;
        var bestIndex = -1;

        // d is never below |dx| or |dz| by more than rounding, so a small pad keeps every unit
        // within the range inside the scanned cells.
        var reach = (range * 1.0001f) + 1e-3f;
        var offset = side * cellsPerSide;
        var slack = 1e-3f + (1e-6f * (MathF.Abs(p.X) + MathF.Abs(p.Z)));

        // Squares of cells growing by one ring at a time round the unit's own cell, clamped to the
        // cells the range reaches: once the best so far is nearer than the square's edge, nobody
        // outside can come closer or tie, so the answer is already the plain scan's (the best is a
        // minimum over (distance, later unit), which does not depend on the order the cells are
        // seen in). Each square only adds the ring round the one before, and a ring holding
        // nobody (the counts say so at once) is not walked: a unit with no enemy within its range
        // costs a few reads.
        var reachX0 = Math.Max(0, CellOf(p.X - reach, originX));
        var reachX1 = Math.Min(width - 1, CellOf(p.X + reach, originX));
        var reachZ0 = Math.Max(0, CellOf(p.Z - reach, originZ));
        var reachZ1 = Math.Min(height - 1, CellOf(p.Z + reach, originZ));
        if (reachX0 <= reachX1 && reachZ0 <= reachZ1 && CountIn(side, reachX0, reachX1, reachZ0, reachZ1) > 0)
        {
            var cx = Math.Clamp(CellOf(p.X, originX), reachX0, reachX1);
            var cz = Math.Clamp(CellOf(p.Z, originZ), reachZ0, reachZ1);
            int seenX0 = cx, seenX1 = cx - 1, seenZ0 = cz, seenZ1 = cz - 1;
            var seenCount = 0;
            for (var k = 0; ; k++)
            {
                var x0 = Math.Max(reachX0, cx - k);
                var x1 = Math.Min(reachX1, cx + k);
                var z0 = Math.Max(reachZ0, cz - k);
                var z1 = Math.Min(reachZ1, cz + k);
                var inSquare = CountIn(side, x0, x1, z0, z1);
                if (inSquare > seenCount)
                {
                    for (var row = z0; row <= z1; row++)
                    {
                        if (row < seenZ0 || row > seenZ1)
                        {
                            ScanRow(p, offset, row, x0, x1, ref best, ref bestIndex);
                        }
                        else
                        {
                            // The row crosses the square already searched: only its two ends are new.
                            ScanRow(p, offset, row, x0, seenX0 - 1, ref best, ref bestIndex);
                            ScanRow(p, offset, row, seenX1 + 1, x1, ref best, ref bestIndex);
                        }
                    }
                }

                (seenX0, seenX1, seenZ0, seenZ1, seenCount) = (x0, x1, z0, z1, inSquare);
                var whole = x0 == reachX0 && x1 == reachX1 && z0 == reachZ0 && z1 == reachZ1;
                if (whole || (best * 1.0001f) + slack < k * cellSize)
                {
                    break;
                }
            }
        }

        foreach (var j in unplaced[side])
        {
            Consider(p, positions[j], j, ref best, ref bestIndex);
        }

        distance = best;
        return best <= range ? bestIndex : -1;
    }

    /// <summary>Every unit listed in cells <paramref name="x0"/>..<paramref name="x1"/> of one row (one run of the sorted list).</summary>
    private void ScanRow(Vector3 p, int offset, int cz, int x0, int x1, ref float best, ref int bestIndex)
    {
        if (x0 > x1)
        {
            return;
        }

        var row = offset + (cz * width);
        var end = cellStart[row + x1 + 1];
        for (var k = cellStart[row + x0]; k < end; k++)
        {
            Consider(p, cellPositions[k], cellEntries[k], ref best, ref bestIndex);
        }
    }

    /// <summary>How many of one side's units lie in the cells of a rectangle (none for an empty one).</summary>
    private int CountIn(int side, int x0, int x1, int z0, int z1)
    {
        if (x0 > x1 || z0 > z1)
        {
            return 0;
        }

        var stride = width + 1;
        var at = side * stride * (height + 1);
        return counts[at + ((z1 + 1) * stride) + x1 + 1] - counts[at + (z0 * stride) + x1 + 1]
            - counts[at + ((z1 + 1) * stride) + x0] + counts[at + (z0 * stride) + x0];
    }

    private static void Consider(Vector3 p, Vector3 q, int j, ref float best, ref int bestIndex)
    {
        var d = Vector3.Distance(p, q);
        if (d < best || (d == best && j > bestIndex))
        {
            best = d;
            bestIndex = j;
        }
    }

    private void Build(float cellHint)
    {
        gridBuilt = true;
        unplaced[0].Clear();
        unplaced[1].Clear();
        var minX = float.PositiveInfinity;
        var minZ = float.PositiveInfinity;
        var maxX = float.NegativeInfinity;
        var maxZ = float.NegativeInfinity;
        var placed = 0;
        for (var j = 0; j < count; j++)
        {
            if (!present[j])
            {
                continue;
            }

            var q = positions[j];
            if (!IsFinite(q))
            {
                unplaced[isEnemy[j] ? 1 : 0].Add(j);
                continue;
            }

            minX = MathF.Min(minX, q.X);
            maxX = MathF.Max(maxX, q.X);
            minZ = MathF.Min(minZ, q.Z);
            maxZ = MathF.Max(maxZ, q.Z);
            placed++;
        }

        if (placed == 0)
        {
            minX = minZ = 0f;
            maxX = maxZ = 0f;
        }

        var spanX = maxX - minX;
        var spanZ = maxZ - minZ;
        // Cells a fraction of the widest range: in a packed crowd the nearest enemy is in the first
        // small square searched; with nobody near, a row of empty cells still costs one step.
        var hint = cellHint / CellsPerRange;
        cellSize = float.IsFinite(hint) && hint > 0.25f ? hint : 0.25f;
        var maxCells = (long)Math.Max(16, placed * MaxCellsPerUnit);
        while (((long)(spanX / cellSize) + 1) * ((long)(spanZ / cellSize) + 1) > maxCells)
        {
            cellSize *= 2f;
        }

        originX = minX;
        originZ = minZ;
        inverseCellSize = 1f / cellSize;
        width = (int)(spanX / cellSize) + 1;
        height = (int)(spanZ / cellSize) + 1;
        cellsPerSide = width * height;
        var cells = cellsPerSide * 2;
        if (cellStart.Length < cells + 1)
        {
            cellStart = new int[Math.Max(cells + 1, cellStart.Length * 2)];
        }

        Array.Clear(cellStart, 0, cells + 1);
        if (cellEntries.Length < count)
        {
            cellEntries = new int[Math.Max(count, cellEntries.Length * 2)];
            cellPositions = new Vector3[cellEntries.Length];
        }

        if (unitCells.Length < count)
        {
            unitCells = new int[Math.Max(count, unitCells.Length * 2)];
        }

        var total = 0;
        for (var j = 0; j < count; j++)
        {
            var cell = TryCell(j, out var c) ? c : -1;
            unitCells[j] = cell;
            if (cell >= 0)
            {
                cellStart[cell + 1]++;
                total++;
            }
        }

        for (var c = 0; c < cells; c++)
        {
            cellStart[c + 1] += cellStart[c];
        }

        // Fill from the back so each cell keeps ascending filter order without a cursor array;
        // behind the placed units, everyone else in filter order, so that the whole list is an
        // order in which to ask about every unit with neighbours asked one after another.
        var next = count;
        for (var j = count - 1; j >= 0; j--)
        {
            var cell = unitCells[j];
            if (cell >= 0)
            {
                var k = --cellStart[cell + 1];
                cellEntries[k] = j;
                cellPositions[k] = positions[j];
            }
            else
            {
                cellEntries[--next] = j;
            }
        }

        // cellStart[c + 1] now holds the start of cell c; shift back so cell c spans [c, c + 1).
        Array.Copy(cellStart, 1, cellStart, 0, cells);
        cellStart[cells] = total;
        BuildCounts();
    }

    /// <summary>The <paramref name="k"/>th unit in cell order (then the units outside the grid): asking in this order keeps neighbouring answers in the same memory.</summary>
    public int InCellOrder(int k)
    {
        if (!gridBuilt)
        {
            throw new InvalidOperationException("The grid is built on the first query of a pass.");
        }

        return cellEntries[k];
    }

    /// <summary>Per side, the units in every rectangle of cells from the grid's corner (one more row and column of zeros in front).</summary>
    private void BuildCounts()
    {
        var stride = width + 1;
        var perSide = stride * (height + 1);
        if (counts.Length < perSide * 2)
        {
            counts = new int[Math.Max(perSide * 2, counts.Length * 2)];
        }

        for (var side = 0; side < 2; side++)
        {
            var at = side * perSide;
            Array.Clear(counts, at, stride);
            for (var z = 0; z < height; z++)
            {
                var row = (side * cellsPerSide) + (z * width);
                var above = at + (z * stride);
                var here = above + stride;
                counts[here] = 0;
                var inRow = 0;
                for (var x = 0; x < width; x++)
                {
                    inRow += cellStart[row + x + 1] - cellStart[row + x];
                    counts[here + x + 1] = counts[above + x + 1] + inRow;
                }
            }
        }
    }

    private bool TryCell(int j, out int cell)
    {
        cell = 0;
        if (!present[j] || !IsFinite(positions[j]))
        {
            return false;
        }

        var q = positions[j];
        var cx = Math.Clamp(CellOf(q.X, originX), 0, width - 1);
        var cz = Math.Clamp(CellOf(q.Z, originZ), 0, height - 1);
        cell = ((isEnemy[j] ? 1 : 0) * cellsPerSide) + (cz * width) + cx;
        return true;
    }

    private int CellOf(float v, float origin)
    {
        var c = MathF.Floor((v - origin) * inverseCellSize);
        return c < -1e6f ? -1000000 : c > 1e6f ? 1000000 : (int)c;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
