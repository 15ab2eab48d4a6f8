using System.Numerics;
using Gatefall.Engine.Ecs;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Battle.Gates;

/// <summary>
/// The set-up units of one pass bucketed by z (cells at least half a unit deep), so a gate looks
/// only at the units near its line instead of at all of them. It finds a superset of the units
/// in a gate's box, in filter order; the box test itself stays the exact one. Positions are read
/// once per pass: nothing in gate passage moves a unit.
/// </summary>
internal sealed class PassageIndex
{
    private const float CellDepth = 0.5f;

    private readonly List<int> candidates = [];
    private Vector3[] positions = [];
    private int[] cellOfUnit = [];
    private int[] cellStart = [];
    private int[] byCell = [];
    private int[] fill = [];
    private int cells;
    private float minZ;
    private float perDepth;

    /// <summary>Reads every unit's position; units whose object is gone, or that stand nowhere on the lane, are left out.</summary>
    public void Build(Filter<UnitTag>.Exclude<NewEntityEvent> units)
    {
        var n = units.Count;
        if (positions.Length < n)
        {
            var size = Math.Max(n, positions.Length * 2);
            positions = new Vector3[size];
            cellOfUnit = new int[size];
            byCell = new int[size];
        }

        minZ = float.PositiveInfinity;
        var maxZ = float.NegativeInfinity;
        var indexed = 0;
        for (var j = 0; j < n; j++)
        {
            cellOfUnit[j] = -1;
            var node = units.Get1(j).transform;
            if (!units.GetEntity(j).IsAlive() || node is null || !node.Exists)
            {
                continue;
            }

            var p = node.Position;
            positions[j] = p;

            // A unit at an infinite or undefined depth is in no box; leaving it out changes nothing.
            if (!float.IsFinite(p.Z))
            {
                continue;
            }

            cellOfUnit[j] = 0;
            minZ = Math.Min(minZ, p.Z);
            maxZ = Math.Max(maxZ, p.Z);
            indexed++;
        }

        if (indexed == 0)
        {
            cells = 0;
            return;
        }

        var range = maxZ - minZ;
        var cap = (4 * indexed) + 16;
        cells = range / CellDepth >= cap - 1 ? cap : (int)(range / CellDepth) + 1;
        perDepth = cells <= 1 || !(range > 0f) ? 0f : Math.Min(1f / CellDepth, (cells - 1) / range);
        if (!float.IsFinite(perDepth))
        {
            perDepth = 0f;
        }

        if (cellStart.Length < cells + 1)
        {
            cellStart = new int[Math.Max(cells + 1, cellStart.Length * 2)];
            fill = new int[cellStart.Length];
        }

        Array.Clear(cellStart, 0, cells + 1);
        for (var j = 0; j < n; j++)
        {
            if (cellOfUnit[j] >= 0)
            {
                var c = CellOf(positions[j].Z);
                cellOfUnit[j] = c;
                cellStart[c + 1]++;
            }
        }

        for (var c = 0; c < cells; c++)
        {
            cellStart[c + 1] += cellStart[c];
        }

        // Counting sort by cell, stable, so each cell lists its units in filter order.
        Array.Copy(cellStart, fill, cells);
        for (var j = 0; j < n; j++)
        {
            var c = cellOfUnit[j];
            if (c >= 0)
            {
                byCell[fill[c]++] = j;
            }
        }
    }

    /// <summary>The world position read for a unit at filter position <paramref name="j"/> this pass.</summary>
    public Vector3 Position(int j) => positions[j];

    /// <summary>
    /// Filter positions, ascending, of every unit that could stand within the passage depth of a
    /// gate line at <paramref name="gateZ"/> (one spare cell each side covers any rounding).
    /// </summary>
    public List<int> Near(float gateZ)
    {
        candidates.Clear();
        if (cells == 0)
        {
            return candidates;
        }

        var lo = Math.Max(0, CellOf(gateZ - GateControllerSystem.PassageDepth) - 1);
        var hi = Math.Min(cells - 1, CellOf(gateZ + GateControllerSystem.PassageDepth) + 1);
        for (var c = lo; c <= hi; c++)
        {
            for (var k = cellStart[c]; k < cellStart[c + 1]; k++)
            {
                candidates.Add(byCell[k]);
            }
        }

        if (hi > lo)
        {
            candidates.Sort();
        }

        return candidates;
    }

    private int CellOf(float z)
    {
        var c = (z - minZ) * perDepth;
        if (!(c >= 0f))
        {
            return 0;
        }

        return c >= cells - 1 ? cells - 1 : (int)c;
    }
}
