using System.Numerics;
using System.Runtime.CompilerServices;

namespace Gatefall.Engine.Navigation;

/// <summary>
/// Agents sorted into square cells each step. The cells are stored row by row with their agents
/// side by side (and what a neighbour test reads copied next to them), so the cells of one row
/// that a reach overlaps are one run of memory. Cells half as wide as the longest reach keep
/// the area searched close to the reach itself.
/// </summary>
internal sealed class AgentGrid
{
    private int[] cellStart = [];
    private int[] cellOf = [];
    private Vector2 origin;
    private float cellSize = 1f;
    private int cellsX;
    private int cellsZ;

    /// <summary>Agent index of each sorted slot, in cell order, ascending within a cell.</summary>
    public int[] Agent { get; private set; } = [];

    /// <summary>The slot of each agent (the other way round from <see cref="Agent"/>).</summary>
    public int[] SlotOfAgent { get; private set; } = [];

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

    public void Build(Vector2[] positions, float[] radii, Vector2[] velocities, bool[] holds, float[] speeds, int count)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var radius = 0f;
        var speed = 0f;
        for (var i = 0; i < count; i++)
        {
            min = Vector2.Min(min, positions[i]);
            max = Vector2.Max(max, positions[i]);
            radius = MathF.Max(radius, radii[i]);
            if (float.IsFinite(speeds[i]))
            {
                speed = MathF.Max(speed, speeds[i]);
            }
        }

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
        var cellCount = cellsX * cellsZ;
        if (cellStart.Length < cellCount + 1)
        {
            cellStart = new int[Math.Max(cellCount + 1, cellStart.Length * 2)];
        }

        var padded = count + Vector<float>.Count;
        if (Agent.Length < padded)
        {
            var capacity = Math.Max(padded, Agent.Length * 2);
            cellOf = new int[capacity];
            Agent = new int[capacity];
            SlotOfAgent = new int[capacity];
            X = new float[capacity];
            Z = new float[capacity];
            Radius = new float[capacity];
            VelocityX = new float[capacity];
            VelocityZ = new float[capacity];
            PushShare = new float[capacity];
        }

        Array.Clear(cellStart, 0, cellCount + 1);
        for (var i = 0; i < count; i++)
        {
            var cell = (RowOf(positions[i].Y) * cellsX) + ColumnOf(positions[i].X);
            cellOf[i] = cell;
            cellStart[cell + 1]++;
        }

        OccupiedCells = Accumulate(cellCount);

        // Filled in agent order, so every cell lists its agents ascending; cellStart[c] ends up
        // where cell c + 1 begins and is shifted back below.
        for (var i = 0; i < count; i++)
        {
            var slot = cellStart[cellOf[i]]++;
            Agent[slot] = i;
            SlotOfAgent[i] = slot;
            X[slot] = positions[i].X;
            Z[slot] = positions[i].Y;
            Radius[slot] = radii[i];
            VelocityX[slot] = velocities[i].X;
            VelocityZ[slot] = velocities[i].Y;
            PushShare[slot] = holds[i] ? 1f : 0.5f;
        }

        ShiftBack(cellCount);
    }

    /// <summary>
    /// A grid over the same ground as <paramref name="outer"/> with cells <paramref name="factor"/>
    /// times narrower, holding only what a search reads (place, agent, and the outer grid's slot),
    /// for crowds packed so tightly that an outer cell holds many more agents than a walker heeds.
    /// </summary>
    public void BuildFiner(AgentGrid outer, Vector2[] positions, int count, int factor)
    {
        origin = outer.origin;
        cellSize = outer.cellSize / factor;
        cellsX = outer.cellsX * factor;
        cellsZ = outer.cellsZ * factor;
        Reach = outer.Reach;
        LargestRadius = outer.LargestRadius;
        var cellCount = cellsX * cellsZ;
        if (cellStart.Length < cellCount + 1)
        {
            cellStart = new int[Math.Max(cellCount + 1, cellStart.Length * 2)];
        }

        var padded = count + Vector<float>.Count;
        if (Agent.Length < padded)
        {
            var capacity = Math.Max(padded, Agent.Length * 2);
            cellOf = new int[capacity];
            Agent = new int[capacity];
            OuterSlot = new int[capacity];
            X = new float[capacity];
            Z = new float[capacity];
        }

        Array.Clear(cellStart, 0, cellCount + 1);
        for (var i = 0; i < count; i++)
        {
            var cell = (RowOf(positions[i].Y) * cellsX) + ColumnOf(positions[i].X);
            cellOf[i] = cell;
            cellStart[cell + 1]++;
        }

        OccupiedCells = Accumulate(cellCount);
        var outerSlots = outer.SlotOfAgent;
        for (var i = 0; i < count; i++)
        {
            var slot = cellStart[cellOf[i]]++;
            Agent[slot] = i;
            OuterSlot[slot] = outerSlots[i];
            X[slot] = positions[i].X;
            Z[slot] = positions[i].Y;
        }

        ShiftBack(cellCount);
    }

    /// <summary>Turns the counts per cell into where each cell begins; tells how many cells are not empty.</summary>
    private int Accumulate(int cellCount)
    {
        var occupied = 0;
        for (var c = 0; c < cellCount; c++)
        {
            occupied += cellStart[c + 1] > 0 ? 1 : 0;
            cellStart[c + 1] += cellStart[c];
        }

        return occupied;
    }

    /// <summary>After the filling, cell c's start has moved on to where cell c + 1 begins: moves them back.</summary>
    private void ShiftBack(int cellCount)
    {
        for (var c = cellCount; c > 0; c--)
        {
            cellStart[c] = cellStart[c - 1];
        }

        cellStart[0] = 0;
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
    /// the radius is ever left out.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool CircleSpan(int row, Vector2 point, float reach, out int start, out int end)
    {
        var margin = (cellSize * 1e-3f) + (1e-5f * (MathF.Abs(point.X) + MathF.Abs(point.Y) + MathF.Abs(origin.X) + MathF.Abs(origin.Y) + reach));
        var below = row == 0 ? float.NegativeInfinity : origin.Y + (row * cellSize);
        var above = row == cellsZ - 1 ? float.PositiveInfinity : origin.Y + ((row + 1) * cellSize);
        var gap = MathF.Max(0f, MathF.Max(below - point.Y, point.Y - above) - margin);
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
