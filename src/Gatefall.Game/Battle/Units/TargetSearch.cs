using System.Numerics;
using System.Runtime.CompilerServices;
using Gatefall.Engine.Jobs;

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

    // Each unit's cell (-1 off the grid) and how many units of its block come before it there.
    private int[] unitCells = [];
    private int[] ranks = [];

    // Where each unit stands in cellEntries (its place in cell order).
    private int[] places = [];
    private readonly List<int>[] unplaced = [[], []];

    // The grid's per-unit passes by blocks of consecutive units (one block on one thread).
    private const int MaxBlocks = 32;
    private const int MinBlocks = 4;
    private readonly GridJob gridJob;
    private readonly ScatterJob scatterJob;
    private UnitSpread[] blockSpreads = [];
    private int[] blockOutside = [];
    private int[] bandStarts = [];
    private int bandSize;

    // Per block, its units per cell, then where its next unit of each cell goes.
    private int[] blockCells = [];
    private int blocks;
    private int blockSize;
    private int cellCount;

    // The layout this pass's grid is expected to take: the last pass's box, a few cells wider. Each
    // unit's cell under it is filed as the unit is recorded (by whichever thread records it), and
    // when the pass's units still fit, the grid takes that layout and skips working cells out.
    // The answers do not depend on the layout, only on the grid holding every unit in its cell.
    private const float ExpectedMargin = 4f;
    private Layout expected;
    private bool expecting;
    private bool laidOutAsExpected;
    private UnitSpread lastSpread;
    private float lastHint;
    private float lastCellSize;
    private bool lastBuilt;
    private float cellSize;
    private float inverseCellSize;
    private float originX;
    private float originZ;
    private int width;
    private int height;
    private int cellsPerSide;
    private bool gridBuilt;

    public TargetSearch()
    {
        gridJob = new GridJob(this);
        scatterJob = new ScatterJob(this);
    }

    public int Count => count;

    /// <summary>A grid built over worker threads gives each this many units or more.</summary>
    internal int UnitsPerBlock { get; set; } = 4096;

    /// <summary>Whether this pass's grid took the layout expected from the last pass (its cells filed while the units were recorded).</summary>
    internal bool LaidOutAsExpected => gridBuilt && laidOutAsExpected;

    /// <summary>Starts a pass over <paramref name="unitCount"/> units, every one of which is then recorded with <see cref="Set"/>.</summary>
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

        if (unitCells.Length < unitCount)
        {
            unitCells = new int[Math.Max(unitCount, unitCells.Length * 2)];
            ranks = new int[unitCells.Length];
            places = new int[unitCells.Length];
        }

        gridBuilt = false;
        expecting = false;
        if (lastBuilt && lastSpread.Placed > 0)
        {
            var margin = ExpectedMargin * lastCellSize;
            var box = lastSpread;
            (box.MinX, box.MaxX, box.MinZ, box.MaxZ) = (box.MinX - margin, box.MaxX + margin, box.MinZ - margin, box.MaxZ + margin);
            expected = Layout.Round(box, lastHint);
            expecting = float.IsFinite(expected.SpanX) && float.IsFinite(expected.SpanZ);
        }
    }

    /// <summary>Records unit <paramref name="index"/>; a unit whose object is gone is never a candidate.</summary>
    public void Set(int index, Vector3 position, bool enemy, bool exists)
    {
        positions[index] = position;
        isEnemy[index] = enemy;
        present[index] = exists;
        if (expecting)
        {
            unitCells[index] = exists && IsFinite(position) ? expected.CellOf(position, enemy) : -1;
        }
    }

    public Vector3 PositionOf(int index) => positions[index];

    public bool IsPresent(int index) => present[index];

    /// <summary>Builds this pass's grid now (otherwise the first grid query does), so queries may then run side by side.</summary>
    /// <param name="parallel">Spread the per-unit passes over worker threads (the same grid either way).</param>
    public void BuildGrid(float cellHint, bool parallel = false)
    {
        if (!gridBuilt)
        {
            Build(cellHint, parallel, known: null);
        }
    }

    /// <summary>
    /// Builds the grid over a spread the caller took while recording the units (every present
    /// unit added once, in any grouping), sparing the grid its own pass over every position.
    /// </summary>
    public void BuildGrid(float cellHint, in UnitSpread spread, bool parallel)
    {
        if (!gridBuilt)
        {
            Build(cellHint, parallel, spread);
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
    // Fully optimised from the first call, like the answering loop, so its code does not depend on an early profile.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int NearestGrid(int self, float range, float cellHint, out float distance)
    {
        var p = positions[self];
        if (!float.IsFinite(range) || !IsFinite(p))
        {
            return NearestLinear(self, range, out distance);
        }

        if (!gridBuilt)
        {
            Build(cellHint, parallel: false, known: null);
        }

        return Search(self, p, isEnemy[self], range, out distance);
    }

    /// <summary>
    /// The answer for the unit at place <paramref name="place"/> of <see cref="InCellOrder"/>: as
    /// <see cref="NearestGrid"/> for it, and -1 at no finite distance for a unit that is gone. A
    /// unit on the grid takes its position and side from the sorted lists beside its place, so
    /// answers asked in cell order read their own units front to back.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int NearestAt(int place, float range, float cellHint, out float distance)
    {
        var self = InCellOrder(place);
        if (place < cellStart[cellCount] && float.IsFinite(range))
        {
            // Only present units at finite positions are on the grid, and one side's cells come before the other's.
            return Search(self, cellPositions[place], place >= cellStart[cellsPerSide], range, out distance);
        }

        if (!present[self])
        {
            distance = float.PositiveInfinity;
            return -1;
        }

        return NearestGrid(self, range, cellHint, out distance);
    }

    /// <summary>The grid's search for unit <paramref name="self"/>, standing at a finite <paramref name="p"/>, within a finite range.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Search(int self, Vector3 p, bool enemy, float range, out float distance)
    {
        var side = enemy ? 0 : 1;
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ScanRow(Vector3 p, int offset, int cz, int x0, int x1, ref float best, ref int bestIndex)
    {
        if (x0 > x1)
        {
            return;
        }

        var row = offset + (cz * width);
        var end = cellStart[row + x1 + 1];
        var bound = SquaredBound(best);
        for (var k = cellStart[row + x0]; k < end; k++)
        {
            // The square root only for candidates that can come as near as the best or tie with it.
            var d2 = Vector3.DistanceSquared(p, cellPositions[k]);
            if (d2 > bound)
            {
                continue;
            }

            var d = MathF.Sqrt(d2);
            var j = cellEntries[k];
            if (d < best || (d == best && j > bestIndex))
            {
                best = d;
                bestIndex = j;
                bound = SquaredBound(best);
            }
        }
    }

    /// <summary>
    /// A squared distance above this has a root above <paramref name="best"/> (the margin is far
    /// wider than the rounding of the square and the root), so skipping it changes no answer.
    /// </summary>
    private static float SquaredBound(float best) => best * best * 1.00001f;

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

    private void Build(float cellHint, bool parallel, UnitSpread? known)
    {
        gridBuilt = true;
        unplaced[0].Clear();
        unplaced[1].Clear();

        // The per-unit passes go by blocks of consecutive units; min, max and sums come out the
        // same whichever block is done first, and the sort below keeps filter order across blocks.
        // Each pass over threads costs a wake-up of the workers: below a few blocks, one thread is quicker.
        var wanted = parallel ? Math.Min(count / Math.Max(1, UnitsPerBlock), MaxBlocks) : 1;
        SplitIntoBlocks(wanted >= MinBlocks ? wanted : 1);
        if (blockSpreads.Length < blocks)
        {
            var size = Math.Max(blocks, MaxBlocks);
            blockSpreads = new UnitSpread[size];
            blockOutside = new int[size];
            bandStarts = new int[size];
        }

        var spread = UnitSpread.Empty;
        if (known is { } given)
        {
            spread = given;
        }
        else
        {
            RunBlocks(GridPass.Bounds);
            for (var b = 0; b < blocks; b++)
            {
                spread.Add(blockSpreads[b]);
            }
        }

        if (spread.Unplaced > 0)
        {
            // Rare (a position gone to infinity or NaN): listed in filter order, one thread.
            for (var j = 0; j < count; j++)
            {
                if (present[j] && !IsFinite(positions[j]))
                {
                    unplaced[isEnemy[j] ? 1 : 0].Add(j);
                }
            }
        }

        laidOutAsExpected = expecting && expected.Holds(spread, cellHint);
        var layout = laidOutAsExpected ? expected : Layout.Round(spread, cellHint);
        (lastSpread, lastHint, lastCellSize, lastBuilt) = (spread, cellHint, layout.CellSize, true);
        cellSize = layout.CellSize;
        originX = layout.OriginX;
        originZ = layout.OriginZ;
        inverseCellSize = layout.Inverse;
        width = layout.Width;
        height = layout.Height;
        cellsPerSide = width * height;
        var cells = cellsPerSide * 2;
        if (cellStart.Length < cells + 1)
        {
            cellStart = new int[Math.Max(cells + 1, cellStart.Length * 2)];
        }

        if (cellEntries.Length < count)
        {
            cellEntries = new int[Math.Max(count, cellEntries.Length * 2)];
            cellPositions = new Vector3[cellEntries.Length];
        }

        // Each block counts its units per cell; fewer blocks when many cells would make those
        // counts bigger than the units themselves.
        SplitIntoBlocks((int)Math.Clamp((long)MaxCellsPerUnit * count / cells, 1, blocks));
        cellCount = cells;
        if (blockCells.Length < (long)blocks * cells)
        {
            blockCells = new int[Math.Max(blocks * cells, blockCells.Length * 2)];
        }

        RunBlocks(GridPass.Cells);

        // A cell's units are block 0's, then block 1's, and so on: ascending filter order. Each
        // band of cells (as many bands as blocks) first adds up its units, then hands out places
        // from where the bands before it end.
        bandSize = Math.Max(1, (cells + blocks - 1) / blocks);
        RunBlocks(GridPass.BandTotals);
        var next = 0;
        for (var b = 0; b < blocks; b++)
        {
            var inBand = bandStarts[b];
            bandStarts[b] = next;
            next += inBand;
        }

        RunBlocks(GridPass.Places);
        cellStart[cells] = next;
        for (var b = 0; b < blocks; b++)
        {
            var inBlock = blockOutside[b];
            blockOutside[b] = next;
            next += inBlock;
        }

        if (parallel)
        {
            RangeJobs.Run(scatterJob, count, RangeJobs.ChunkFor(count));
        }
        else
        {
            Scatter(0, count);
        }

        BuildCounts();
    }

    private void SplitIntoBlocks(int wanted)
    {
        blockSize = Math.Max(1, (count + wanted - 1) / wanted);
        blocks = Math.Max(1, (count + blockSize - 1) / blockSize);
    }

    private void RunBlocks(GridPass pass)
    {
        gridJob.Pass = pass;
        if (blocks == 1)
        {
            RunBlock(pass, 0);
        }
        else
        {
            RangeJobs.Run(gridJob, blocks, 1);
        }
    }

    private void RunBlock(GridPass pass, int b)
    {
        var from = b * blockSize;
        var to = Math.Min(count, from + blockSize);
        switch (pass)
        {
            case GridPass.Bounds:
                BlockBounds(b, from, to);
                break;
            case GridPass.Cells:
                BlockCells(b, from, to);
                break;
            case GridPass.BandTotals:
                BandTotal(b);
                break;
            default:
                BandPlaces(b);
                break;
        }
    }

    private void BlockBounds(int b, int from, int to)
    {
        var spread = UnitSpread.Empty;
        for (var j = from; j < to; j++)
        {
            if (present[j])
            {
                spread.Add(positions[j]);
            }
        }

        blockSpreads[b] = spread;
    }

    private void BlockCells(int b, int from, int to)
    {
        var at = b * cellCount;
        Array.Clear(blockCells, at, cellCount);
        var outside = 0;
        var known = laidOutAsExpected;
        for (var j = from; j < to; j++)
        {
            int cell;
            if (known)
            {
                cell = unitCells[j];
            }
            else
            {
                cell = TryCell(j, out var c) ? c : -1;
                unitCells[j] = cell;
            }

            ranks[j] = cell >= 0 ? blockCells[at + cell]++ : outside++;
        }

        blockOutside[b] = outside;
    }

    private void BandTotal(int band)
    {
        var c0 = Math.Min(cellCount, band * bandSize);
        var c1 = Math.Min(cellCount, c0 + bandSize);
        var total = 0;
        for (var b = 0; b < blocks; b++)
        {
            var at = b * cellCount;
            for (var c = c0; c < c1; c++)
            {
                total += blockCells[at + c];
            }
        }

        bandStarts[band] = total;
    }

    private void BandPlaces(int band)
    {
        var c0 = Math.Min(cellCount, band * bandSize);
        var c1 = Math.Min(cellCount, c0 + bandSize);
        var next = bandStarts[band];
        for (var c = c0; c < c1; c++)
        {
            cellStart[c] = next;
            for (var b = 0; b < blocks; b++)
            {
                var at = (b * cellCount) + c;
                var inBlock = blockCells[at];
                blockCells[at] = next;
                next += inBlock;
            }
        }
    }

    /// <summary>Puts units <paramref name="from"/> to <paramref name="to"/> in their places: their block's start in their cell plus their rank there.</summary>
    private void Scatter(int from, int to)
    {
        for (var j = from; j < to;)
        {
            var b = j / blockSize;
            var at = b * cellCount;
            var outside = blockOutside[b];
            for (var end = Math.Min(to, (b + 1) * blockSize); j < end; j++)
            {
                var cell = unitCells[j];
                var k = (cell >= 0 ? blockCells[at + cell] : outside) + ranks[j];
                cellEntries[k] = j;
                cellPositions[k] = positions[j];
                places[j] = k;
            }
        }
    }

    private enum GridPass
    {
        Bounds,
        Cells,
        BandTotals,
        Places,
    }

    private sealed class ScatterJob(TargetSearch search) : IRangeJob
    {
        public void Run(int from, int to) => search.Scatter(from, to);
    }

    private sealed class GridJob(TargetSearch search) : IRangeJob
    {
        public GridPass Pass { get; set; }

        public void Run(int from, int to)
        {
            for (var b = from; b < to; b++)
            {
                search.RunBlock(Pass, b);
            }
        }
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

    /// <summary>Where unit <paramref name="index"/> comes in <see cref="InCellOrder"/>.</summary>
    public int PlaceOf(int index) => places[index];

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

        cell = CellIndex(positions[j], isEnemy[j], originX, originZ, inverseCellSize, width, height);
        return true;
    }

    private int CellOf(float v, float origin) => CellAt(v, origin, inverseCellSize);

    private static int CellAt(float v, float origin, float inverse)
    {
        var c = MathF.Floor((v - origin) * inverse);
        return c < -1e6f ? -1000000 : c > 1e6f ? 1000000 : (int)c;
    }

    /// <summary>The cell of one side's units at finite <paramref name="q"/> on a grid laid out so; units off it go to the nearest edge cell.</summary>
    private static int CellIndex(Vector3 q, bool enemy, float originX, float originZ, float inverse, int width, int height)
    {
        var cx = Math.Clamp(CellAt(q.X, originX, inverse), 0, width - 1);
        var cz = Math.Clamp(CellAt(q.Z, originZ, inverse), 0, height - 1);
        return ((enemy ? 1 : 0) * width * height) + (cz * width) + cx;
    }

    /// <summary>Where a grid's cells lie: its corner, cell edge and cells across and along.</summary>
    private readonly struct Layout
    {
        public readonly float OriginX;
        public readonly float OriginZ;
        public readonly float SpanX;
        public readonly float SpanZ;
        public readonly float CellSize;
        public readonly float Inverse;
        public readonly int Width;
        public readonly int Height;

        private Layout(float originX, float originZ, float spanX, float spanZ, float cellSize)
        {
            (OriginX, OriginZ, SpanX, SpanZ, CellSize) = (originX, originZ, spanX, spanZ, cellSize);
            Inverse = 1f / cellSize;
            Width = (int)(spanX / cellSize) + 1;
            Height = (int)(spanZ / cellSize) + 1;
        }

        /// <summary>The layout over a box of units: cells a fraction of the widest range, grown until there are not too many of them.</summary>
        public static Layout Round(in UnitSpread box, float cellHint)
        {
            var (minX, maxX, minZ, maxZ) = box.Placed == 0 ? (0f, 0f, 0f, 0f) : (box.MinX, box.MaxX, box.MinZ, box.MaxZ);
            var spanX = maxX - minX;
            var spanZ = maxZ - minZ;
            return new Layout(minX, minZ, spanX, spanZ, CellSizeFor(cellHint, spanX, spanZ, box.Placed));
        }

        /// <summary>
        /// Whether these units fit inside the layout's edges, on cells as small as their own box
        /// would have, and not so many that their own count would have grown them.
        /// </summary>
        public bool Holds(in UnitSpread units, float cellHint) =>
            units.Placed > 0
            && units.MinX >= OriginX && units.MaxX <= OriginX + SpanX && units.MinZ >= OriginZ && units.MaxZ <= OriginZ + SpanZ
            && CellSizeFor(cellHint, units.MaxX - units.MinX, units.MaxZ - units.MinZ, units.Placed) == CellSize
            && CellSizeFor(cellHint, SpanX, SpanZ, units.Placed) == CellSize;

        public int CellOf(Vector3 q, bool enemy) => CellIndex(q, enemy, OriginX, OriginZ, Inverse, Width, Height);

        private static float CellSizeFor(float cellHint, float spanX, float spanZ, int placed)
        {
            // Cells a fraction of the widest range: in a packed crowd the nearest enemy is in the first
            // small square searched; with nobody near, a row of empty cells still costs one step.
            var hint = cellHint / CellsPerRange;
            var size = float.IsFinite(hint) && hint > 0.25f ? hint : 0.25f;
            var maxCells = (long)Math.Max(16, placed * MaxCellsPerUnit);
            while (((long)(spanX / size) + 1) * ((long)(spanZ / size) + 1) > maxCells)
            {
                size *= 2f;
            }

            return size;
        }
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>
/// Where some present units stand as the grid sees them: the box round their finite positions
/// (X and Z), how many have one, and how many do not. Spreads added together come out the same
/// whatever the grouping and order (minimum and maximum of finite numbers, counts).
/// </summary>
internal struct UnitSpread
{
    public float MinX;
    public float MaxX;
    public float MinZ;
    public float MaxZ;
    public int Placed;
    public int Unplaced;

    public static UnitSpread Empty => new()
    {
        MinX = float.PositiveInfinity,
        MaxX = float.NegativeInfinity,
        MinZ = float.PositiveInfinity,
        MaxZ = float.NegativeInfinity,
    };

    /// <summary>Takes in one present unit's position.</summary>
    public void Add(Vector3 q)
    {
        if (!TargetSearch.IsFinite(q))
        {
            Unplaced++;
            return;
        }

        MinX = MathF.Min(MinX, q.X);
        MaxX = MathF.Max(MaxX, q.X);
        MinZ = MathF.Min(MinZ, q.Z);
        MaxZ = MathF.Max(MaxZ, q.Z);
        Placed++;
    }

    public void Add(in UnitSpread other)
    {
        MinX = MathF.Min(MinX, other.MinX);
        MaxX = MathF.Max(MaxX, other.MaxX);
        MinZ = MathF.Min(MinZ, other.MinZ);
        MaxZ = MathF.Max(MaxZ, other.MaxZ);
        Placed += other.Placed;
        Unplaced += other.Unplaced;
    }
}
