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
    private readonly List<int>[] unplaced = [[], []];
    private float cellSize;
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

        // Growing squares round the unit, the last one the whole range: once the best so far is
        // nearer than the edge of the square searched, nobody outside can come closer or tie, so
        // the answer is already the plain scan's (the best is a minimum over (distance, later
        // unit), which does not depend on the order the cells are seen in, nor on seeing a cell twice).
        for (var half = cellSize; ; half *= 2f)
        {
            var last = half >= reach;
            var r = last ? reach : half;
            var x0 = Math.Max(0, CellOf(p.X - r, originX));
            var x1 = Math.Min(width - 1, CellOf(p.X + r, originX));
            var z0 = Math.Max(0, CellOf(p.Z - r, originZ));
            var z1 = Math.Min(height - 1, CellOf(p.Z + r, originZ));
            for (var cz = z0; cz <= z1; cz++)
            {
                // The cells of one row lie side by side, so a row of the square is one run.
                var row = offset + (cz * width);
                var end = cellStart[row + x1 + 1];
                for (var k = cellStart[row + x0]; k < end; k++)
                {
                    Consider(p, cellEntries[k], ref best, ref bestIndex);
                }
            }

            if (last || (best * 1.0001f) + slack < half)
            {
                break;
            }
        }

        foreach (var j in unplaced[side])
        {
            Consider(p, j, ref best, ref bestIndex);
        }

        distance = best;
        return best <= range ? bestIndex : -1;
    }

    private void Consider(Vector3 p, int j, ref float best, ref int bestIndex)
    {
        var d = Vector3.Distance(p, positions[j]);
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
        }

        var total = 0;
        for (var j = 0; j < count; j++)
        {
            if (TryCell(j, out var cell))
            {
                cellStart[cell + 1]++;
                total++;
            }
        }

        for (var c = 0; c < cells; c++)
        {
            cellStart[c + 1] += cellStart[c];
        }

        // Fill from the back so each cell keeps ascending filter order without a cursor array.
        for (var j = count - 1; j >= 0; j--)
        {
            if (TryCell(j, out var cell))
            {
                cellEntries[--cellStart[cell + 1]] = j;
            }
        }

        // cellStart[c + 1] now holds the start of cell c; shift back so cell c spans [c, c + 1).
        for (var c = 0; c < cells; c++)
        {
            cellStart[c] = cellStart[c + 1];
        }

        cellStart[cells] = total;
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
        var c = MathF.Floor((v - origin) / cellSize);
        return c < -1e6f ? -1000000 : c > 1e6f ? 1000000 : (int)c;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
