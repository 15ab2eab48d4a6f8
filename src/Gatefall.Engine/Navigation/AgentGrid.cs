using System.Numerics;
using System.Runtime.CompilerServices;
using Gatefall.Engine.Jobs;

namespace Gatefall.Engine.Navigation;

/// <summary>
/// Agents sorted into square cells each step. The cells are stored row by row with their agents
/// side by side (and what a neighbour test reads copied next to them), so the cells of one row
/// that a reach overlaps are one run of memory. Cells half as wide as the longest reach keep
/// the area searched close to the reach itself.
/// </summary>
internal sealed class AgentGrid : IRangeJob
{
    // The spread sort's shares: runs of agents, blocks of cells (a power of two each) and groups
    // of blocks, few enough that the counts between the steps stay small.
    private const int MaxRuns = 32;
    private const int MaxBlocks = 512;
    private const int MaxGroups = 32;

    private readonly int[] runBlockCount = new int[MaxRuns * MaxBlocks];
    private readonly int[] blockStart = new int[MaxBlocks + 1];
    private readonly int[] groupFirst = new int[MaxGroups + 1];
    private readonly int[] groupOccupied = new int[MaxGroups];
    private int[] order = [];
    private int[] cellStart = [];
    private int[] cursor = [];
    private int[] cellOf = [];
    private Vector2 origin;
    private float cellSize = 1f;
    private int cellsX;
    private int cellsZ;

    // The sort's inputs, kept for the worker threads while it runs.
    private Vector2[] sortPositions = [];
    private float[] sortRadii = [];
    private Vector2[] sortVelocities = [];
    private bool[] sortHolds = [];
    private AgentGrid? sortOuter;
    private int sortCount;
    private int runCount;
    private int groupCount;
    private int blockShift;
    private SortPhase phase;

    private enum SortPhase
    {
        Cells,
        Share,
        Fill,
    }

    /// <summary>Agent index of each sorted slot, in cell order, ascending within a cell.</summary>
    public int[] Agent { get; private set; } = [];

    /// <summary>On a finer grid built over another for searching: each slot's slot in that other grid.</summary>
    public int[] OuterSlot { get; private set; } = [];

    public int CellCount => cellsX * cellsZ;

    /// <summary>Cells holding at least one agent this step.</summary>
    public int OccupiedCells { get; private set; }

    // What a neighbour test reads, one array per value so steering can test several slots at once.
    // Every array has a spare vector's width past the last slot, so a block read never runs off it.
    public float[] X { get; private set; } = [];

    public float[] Z { get; private set; } = [];

    public float[] Radius { get; private set; } = [];

    public float[] VelocityX { get; private set; } = [];

    public float[] VelocityZ { get; private set; } = [];

    /// <summary>The share of an overlap's push the other side takes: all of it from one that holds its place, else half.</summary>
    public float[] PushShare { get; private set; } = [];

    /// <summary>How far past contact an agent looks for others in its way.</summary>
    public float Reach { get; private set; }

    /// <summary>The widest agent this step.</summary>
    public float LargestRadius { get; private set; }

    public void Build(Vector2[] positions, float[] radii, Vector2[] velocities, bool[] holds, float[] speeds, int count, bool spread)
    {
        var bounds = CrowdBounds.Empty;
        for (var i = 0; i < count; i++)
        {
            bounds.Add(positions[i], radii[i], speeds[i]);
        }

        Build(positions, radii, velocities, holds, count, bounds, spread);
    }

    /// <summary>The same, with the crowd's bounds already taken (by whoever listed the agents).</summary>
    public void Build(Vector2[] positions, float[] radii, Vector2[] velocities, bool[] holds, int count, in CrowdBounds bounds, bool spread)
    {
        var (min, max, radius, speed) = (bounds.Min, bounds.Max, bounds.Radius, bounds.Speed);

        // The look-ahead is kept short: in a dense crowd every extra bit of reach is more neighbours.
        var lookAhead = Math.Clamp(speed * 0.2f, 0.2f, 0.6f);
        Reach = lookAhead;
        cellSize = MathF.Max(((2f * radius) + lookAhead) * 0.5f, 0.05f);
        var size = max - min;

        // Agents strewn far apart would ask for a huge grid: widen the cells instead.
        var most = (4 * count) + 4096;
        var cells = ((double)((int)(size.X / cellSize) + 1)) * ((int)(size.Y / cellSize) + 1);
        if (cells > most)
        {
            cellSize *= (float)Math.Sqrt(cells / most) * 1.01f;
        }

        LargestRadius = radius;
        origin = min;
        cellsX = (int)(size.X / cellSize) + 1;
        cellsZ = (int)(size.Y / cellSize) + 1;
        GrowCellStarts(cellsX * cellsZ);

        if (GrowSlots(count))
        {
            var capacity = Agent.Length;
            Radius = new float[capacity];
            VelocityX = new float[capacity];
            VelocityZ = new float[capacity];
            PushShare = new float[capacity];
        }

        sortPositions = positions;
        sortRadii = radii;
        sortVelocities = velocities;
        sortHolds = holds;
        sortOuter = null;
        Sort(count, spread);
    }

    /// <summary>
    /// Grows the slot arrays both kinds of grid keep (room for the vector loops' tail past the last
    /// agent); true when they were made anew, so the caller grows its own to the same length.
    /// </summary>
    private bool GrowSlots(int count)
    {
        var padded = count + Vector<float>.Count;
        if (Agent.Length >= padded)
        {
            return false;
        }

        var capacity = Math.Max(padded, Agent.Length * 2);
        cellOf = new int[capacity];
        Agent = new int[capacity];
        X = new float[capacity];
        Z = new float[capacity];
        return true;
    }

    private void GrowCellStarts(int cellCount)
    {
        if (cellStart.Length < cellCount + 1)
        {
            cellStart = new int[Math.Max(cellCount + 1, cellStart.Length * 2)];
        }
    }

    /// <summary>
    /// A grid over the same ground as <paramref name="outer"/> with cells <paramref name="factor"/>
    /// times narrower, holding only what a search reads (place, agent, and the outer grid's slot),
    /// for crowds packed so tightly that an outer cell holds many more agents than a walker heeds.
    /// It sorts the outer grid's slots rather than the agents: their places are read in order,
    /// and the outer sort need not write down where each agent went (a write scattered over the
    /// whole crowd, from every thread at once).
    /// </summary>
    public void BuildFiner(AgentGrid outer, Vector2[] positions, int count, int factor, bool spread)
    {
        origin = outer.origin;
        cellSize = outer.cellSize / factor;
        cellsX = outer.cellsX * factor;
        cellsZ = outer.cellsZ * factor;
        Reach = outer.Reach;
        LargestRadius = outer.LargestRadius;
        GrowCellStarts(cellsX * cellsZ);

        if (GrowSlots(count))
        {
            OuterSlot = new int[Agent.Length];
        }

        sortPositions = positions;
        sortOuter = outer;
        Sort(count, spread);
    }

    /// <summary>
    /// Sorts the agents into cells, each cell's agents in agent order (the order the sums go in).
    /// Spread over the workers it goes in two stable steps: runs of agents first share the agents
    /// out to blocks of cells (each run keeps its own counts, so every block gets its agents in
    /// agent order), then each few blocks sort their own agents into cells. Whoever does which
    /// part, the slots come out as they would on one thread, and no two threads write one place.
    /// </summary>
    private void Sort(int count, bool spread)
    {
        var cellCount = cellsX * cellsZ;
        if (cursor.Length < cellCount)
        {
            cursor = new int[Math.Max(cellCount, cursor.Length * 2)];
        }

        cellStart[0] = 0;
        sortCount = count;
        if (!spread)
        {
            runCount = 1;
            groupCount = 1;
            blockShift = 31;
            groupFirst[0] = 0;
            groupFirst[1] = 1;
            blockStart[0] = 0;
            blockStart[1] = count;
            FindCells(0, byBlock: false);
            FillGroup(0, inOrder: false);
            OccupiedCells = groupOccupied[0];
            return;
        }

        if (order.Length < count)
        {
            order = new int[Math.Max(count, order.Length * 2)];
        }

        blockShift = 0;
        while (((cellCount - 1) >> blockShift) >= MaxBlocks)
        {
            blockShift++;
        }

        var blocks = ((cellCount - 1) >> blockShift) + 1;
        runCount = Math.Clamp(count / 2048, 1, MaxRuns);
        phase = SortPhase.Cells;
        RangeJobs.Run(this, runCount, 1);

        // Each run's count of each block becomes where the run puts its first agent there. Both
        // passes go along each run's row of counts (down the columns, every count is a cache line of its own).
        var starts = blockStart.AsSpan(0, blocks + 1);
        starts.Clear();
        for (var run = 0; run < runCount; run++)
        {
            var counts = runBlockCount.AsSpan(run * MaxBlocks, blocks);
            for (var block = 0; block < blocks; block++)
            {
                starts[block + 1] += counts[block];
            }
        }

        for (var block = 0; block < blocks; block++)
        {
            starts[block + 1] += starts[block];
        }

        var next = cursor.AsSpan(0, blocks);
        starts[..blocks].CopyTo(next);
        for (var run = 0; run < runCount; run++)
        {
            var counts = runBlockCount.AsSpan(run * MaxBlocks, blocks);
            for (var block = 0; block < blocks; block++)
            {
                var agents = counts[block];
                counts[block] = next[block];
                next[block] += agents;
            }
        }

        // Blocks go to groups of about equal agents, so no one thread gets most of a clump.
        groupCount = 0;
        groupFirst[0] = 0;
        var share = Math.Max(1, count / MaxGroups);
        for (var block = 0; block < blocks; block++)
        {
            if (blockStart[block + 1] - blockStart[groupFirst[groupCount]] >= share && groupCount < MaxGroups - 1)
            {
                groupFirst[++groupCount] = block + 1;
            }
        }

        if (groupFirst[groupCount] < blocks)
        {
            groupFirst[++groupCount] = blocks;
        }

        phase = SortPhase.Share;
        RangeJobs.Run(this, runCount, 1);
        phase = SortPhase.Fill;
        RangeJobs.Run(this, groupCount, 1);

        var occupied = 0;
        for (var g = 0; g < groupCount; g++)
        {
            occupied += groupOccupied[g];
        }

        OccupiedCells = occupied;
    }

    void IRangeJob.Run(int from, int to)
    {
        for (var item = from; item < to; item++)
        {
            switch (phase)
            {
                case SortPhase.Cells:
                    FindCells(item, byBlock: true);
                    break;
                case SortPhase.Share:
                    ShareOut(item);
                    break;
                default:
                    FillGroup(item, inOrder: true);
                    break;
            }
        }
    }

    private (int From, int To) RunAgents(int run) =>
        ((int)((long)sortCount * run / runCount), (int)((long)sortCount * (run + 1) / runCount));

    /// <summary>Each agent's cell, and how many of the run's agents each block of cells gets.</summary>
    private void FindCells(int run, bool byBlock)
    {
        var (from, to) = RunAgents(run);
        var (xs, zs) = sortOuter is { } outer ? (outer.X, outer.Z) : (null, null);
        var positions = sortPositions;
        var counts = byBlock ? runBlockCount.AsSpan(run * MaxBlocks, MaxBlocks) : default;
        counts.Clear();
        for (var i = from; i < to; i++)
        {
            var cell = xs is null ? (RowOf(positions[i].Y) * cellsX) + ColumnOf(positions[i].X) : (RowOf(zs![i]) * cellsX) + ColumnOf(xs[i]);
            cellOf[i] = cell;
            if (byBlock)
            {
                counts[cell >> blockShift]++;
            }
        }
    }

    /// <summary>Lists the run's agents under their blocks, in agent order.</summary>
    private void ShareOut(int run)
    {
        var (from, to) = RunAgents(run);
        var next = runBlockCount.AsSpan(run * MaxBlocks, MaxBlocks);
        for (var i = from; i < to; i++)
        {
            order[next[cellOf[i] >> blockShift]++] = i;
        }
    }

    /// <summary>
    /// Sorts one group of blocks' agents (listed in agent order, or all agents when there is one
    /// group) into their cells: counts, where each cell begins, then the slots.
    /// </summary>
    private void FillGroup(int group, bool inOrder)
    {
        var first = Math.Min(groupFirst[group] << blockShift, cellsX * cellsZ);
        var end = (int)Math.Min((long)groupFirst[group + 1] << blockShift, cellsX * cellsZ);
        if (!inOrder)
        {
            end = cellsX * cellsZ;
        }

        var from = blockStart[groupFirst[group]];
        var to = blockStart[groupFirst[group + 1]];
        var cells = cellOf;
        var listed = order;
        Array.Clear(cellStart, first + 1, end - first);
        for (var k = from; k < to; k++)
        {
            cellStart[cells[inOrder ? listed[k] : k] + 1]++;
        }

        var running = from;
        var occupied = 0;
        for (var c = first; c < end; c++)
        {
            var agents = cellStart[c + 1];
            occupied += agents > 0 ? 1 : 0;
            cursor[c] = running;
            running += agents;
            cellStart[c + 1] = running;
        }

        groupOccupied[group] = occupied;
        var positions = sortPositions;
        if (sortOuter is { } outer)
        {
            // Here the sorted items are the outer grid's slots.
            var outerAgents = outer.Agent;
            var (xs, zs) = (outer.X, outer.Z);
            for (var k = from; k < to; k++)
            {
                var s = inOrder ? listed[k] : k;
                var slot = cursor[cells[s]]++;
                Agent[slot] = outerAgents[s];
                OuterSlot[slot] = s;
                X[slot] = xs[s];
                Z[slot] = zs[s];
            }

            return;
        }

        var radii = sortRadii;
        var velocities = sortVelocities;
        var holds = sortHolds;
        var sorted = Agent;
        for (var k = from; k < to; k++)
        {
            var i = inOrder ? listed[k] : k;
            sorted[cursor[cells[i]]++] = i;
        }

        // The group's slots are one stretch: filled in slot order, each array is written straight
        // through instead of at a cell's cursor.
        for (var slot = from; slot < to; slot++)
        {
            var i = sorted[slot];
            X[slot] = positions[i].X;
            Z[slot] = positions[i].Y;
            Radius[slot] = radii[i];
            VelocityX[slot] = velocities[i].X;
            VelocityZ[slot] = velocities[i].Y;
            PushShare[slot] = holds[i] ? 1f : 0.5f;
        }
    }

    /// <summary>The rows of cells that a square around a point overlaps.</summary>
    public (int First, int Last) Rows(Vector2 point, float reach) => (RowOf(point.Y - reach), RowOf(point.Y + reach));

    /// <summary>The sorted slots of one row's cells that a square around a point overlaps.</summary>
    public (int Start, int End) Span(int row, Vector2 point, float reach)
    {
        var offset = row * cellsX;
        return (cellStart[offset + ColumnOf(point.X - reach)], cellStart[offset + ColumnOf(point.X + reach) + 1]);
    }

    /// <summary>Agents in the cell holding a point, and the cell's area: how packed the crowd is there.</summary>
    public (int Agents, float Area) CellAround(Vector2 point)
    {
        var cell = (RowOf(point.Y) * cellsX) + ColumnOf(point.X);
        return (cellStart[cell + 1] - cellStart[cell], cellSize * cellSize);
    }

    /// <summary>The row of cells holding a point.</summary>
    public int RowAt(Vector2 point) => RowOf(point.Y);

    /// <summary>
    /// The sorted slots of one row's cells that a circle round a point overlaps: the same slots as
    /// <see cref="Span"/> less whole cells that lie beyond the circle; false, with no slots, when
    /// the whole row does. The circle is widened by a margin far above rounding, so nobody within
    /// the radius is ever left out. <paramref name="gap"/> is how far off the row lies less that
    /// margin: everyone in it is further away than that, rounding included.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool CircleSpan(int row, Vector2 point, float reach, out int start, out int end, out float gap)
    {
        var margin = (cellSize * 1e-3f) + (1e-5f * (MathF.Abs(point.X) + MathF.Abs(point.Y) + MathF.Abs(origin.X) + MathF.Abs(origin.Y) + reach));
        var below = row == 0 ? float.NegativeInfinity : origin.Y + (row * cellSize);
        var above = row == cellsZ - 1 ? float.PositiveInfinity : origin.Y + ((row + 1) * cellSize);
        gap = MathF.Max(0f, MathF.Max(below - point.Y, point.Y - above) - margin);
        if (gap > reach)
        {
            start = end = 0;
            return false;
        }

        var halfWidth = MathF.Sqrt(MathF.Max(0f, (reach * reach) - (gap * gap))) + margin;
        var offset = row * cellsX;
        start = cellStart[offset + ColumnOf(point.X - halfWidth)];
        end = cellStart[offset + ColumnOf(point.X + halfWidth) + 1];
        return true;
    }

    private int ColumnOf(float x) => Math.Clamp((int)((x - origin.X) / cellSize), 0, cellsX - 1);

    private int RowOf(float z) => Math.Clamp((int)((z - origin.Y) / cellSize), 0, cellsZ - 1);
}

/// <summary>
/// The box round a crowd, its widest agent and its fastest finite speed. Each is a plain least
/// or greatest of finite numbers, so parts of a crowd taken apart and then put together give the
/// very same bounds as the whole crowd taken in one go (a zero's sign may differ, which no cell
/// or distance worked out from the bounds can tell).
/// </summary>
internal struct CrowdBounds
{
    public Vector2 Min;
    public Vector2 Max;
    public float Radius;
    public float Speed;

    public static CrowdBounds Empty => new() { Min = new Vector2(float.MaxValue), Max = new Vector2(float.MinValue) };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(Vector2 position, float radius, float speed)
    {
        Min = Vector2.Min(Min, position);
        Max = Vector2.Max(Max, position);
        Radius = MathF.Max(Radius, radius);
        if (float.IsFinite(speed))
        {
            Speed = MathF.Max(Speed, speed);
        }
    }

    public void Add(in CrowdBounds part)
    {
        Min = Vector2.Min(Min, part.Min);
        Max = Vector2.Max(Max, part.Max);
        Radius = MathF.Max(Radius, part.Radius);
        Speed = MathF.Max(Speed, part.Speed);
    }
}
