using System.Numerics;

namespace Gatefall.Engine.Navigation;

/// <summary>
/// Agents bucketed into square cells each step, so an agent only looks at the nine cells around
/// it. A cell is as wide as the largest contact plus the look-ahead, so nothing in reach is missed.
/// </summary>
internal sealed class AgentGrid
{
    private int[] heads = [];
    private int[] next = [];
    private Vector2 origin;
    private float cellSize = 1f;
    private int cellsX;
    private int cellsZ;

    /// <summary>How far past contact a neighbour can be and still be found.</summary>
    public float Reach { get; private set; }

    /// <summary>The widest agent this step.</summary>
    public float LargestRadius { get; private set; }

    public void Build(Vector2[] positions, float[] radii, NavAgent[] agents, int count)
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
            speed = MathF.Max(speed, agents[i].Speed);
        }

        // Small cells keep dense crowds cheap; the look-ahead is cut to what fits.
        var lookAhead = Math.Clamp(speed * 0.25f, 0.2f, 1f);
        cellSize = MathF.Max((2f * radius) + lookAhead, 0.1f);
        var size = max - min;
        // Agents strewn far apart would ask for a huge grid: widen the cells instead.
        var most = (4 * count) + 4096;
        var cells = ((double)((int)(size.X / cellSize) + 1)) * ((int)(size.Y / cellSize) + 1);
        if (cells > most)
        {
            cellSize *= (float)Math.Sqrt(cells / most) * 1.01f;
        }

        Reach = cellSize - (2f * radius);
        LargestRadius = radius;
        origin = min;
        cellsX = (int)(size.X / cellSize) + 1;
        cellsZ = (int)(size.Y / cellSize) + 1;
        if (heads.Length < cellsX * cellsZ)
        {
            heads = new int[Math.Max(cellsX * cellsZ, heads.Length * 2)];
        }

        if (next.Length < count)
        {
            next = new int[Math.Max(count, next.Length * 2)];
        }

        Array.Fill(heads, -1, 0, cellsX * cellsZ);
        // Filled backwards so every cell lists its agents in ascending order.
        for (var i = count - 1; i >= 0; i--)
        {
            var cell = CellOf(positions[i]);
            next[i] = heads[cell];
            heads[cell] = i;
        }
    }

    public NearEnumerable Near(Vector2 point)
    {
        var cx = Math.Clamp((int)((point.X - origin.X) / cellSize), 0, cellsX - 1);
        var cz = Math.Clamp((int)((point.Y - origin.Y) / cellSize), 0, cellsZ - 1);
        return new NearEnumerable(this, cx, cz);
    }

    private int CellOf(Vector2 p)
    {
        var cx = Math.Clamp((int)((p.X - origin.X) / cellSize), 0, cellsX - 1);
        var cz = Math.Clamp((int)((p.Y - origin.Y) / cellSize), 0, cellsZ - 1);
        return (cz * cellsX) + cx;
    }

    public readonly struct NearEnumerable(AgentGrid grid, int cx, int cz)
    {
        public NearEnumerator GetEnumerator() => new(grid, cx, cz);
    }

    /// <summary>The agents of the nine cells around a point, cell by cell, each cell in ascending order.</summary>
    public struct NearEnumerator(AgentGrid grid, int cx, int cz)
    {
        private int cell = -1;

        public int Current { get; private set; } = -1;

        public bool MoveNext()
        {
            if (Current >= 0)
            {
                Current = grid.next[Current];
            }

            while (Current < 0)
            {
                if (++cell >= 9)
                {
                    return false;
                }

                var x = cx + (cell % 3) - 1;
                var z = cz + (cell / 3) - 1;
                if (x >= 0 && z >= 0 && x < grid.cellsX && z < grid.cellsZ)
                {
                    Current = grid.heads[(z * grid.cellsX) + x];
                }
            }

            return true;
        }
    }
}
