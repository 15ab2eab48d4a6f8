using System.Numerics;
using Gatefall.Engine.Navigation;

namespace Gatefall.Engine.Tests.Navigation;

public sealed class AgentGridTests
{
    /// <summary>
    /// The sort spread over the workers must give every slot and every cell start exactly as the
    /// one-thread sort does: the sums downstream go in slot order. The crowds are big enough for
    /// several runs of agents and many groups of cells, clumped so that groups differ in size, and
    /// one is packed tightly enough to be searched through the finer grid.
    /// </summary>
    [Theory]
    [InlineData(300, 40f, 1)]
    [InlineData(9000, 60f, 1)]
    [InlineData(20000, 12f, 4)]
    public void Sorts_the_same_on_one_thread_or_many(int count, float spreadOut, int factor)
    {
        var random = new Random(count);
        var positions = new Vector2[count];
        var radii = new float[count];
        var velocities = new Vector2[count];
        var holds = new bool[count];
        var speeds = new float[count];
        for (var i = 0; i < count; i++)
        {
            // Three clumps and a thin scatter between them, agents of each listed out of place order.
            var clump = new Vector2((i % 3) * spreadOut, (i % 3) * spreadOut * 0.5f);
            var scatter = i % 10 == 0 ? spreadOut * 3f : spreadOut * 0.1f;
            positions[i] = clump + new Vector2(random.NextSingle() * scatter, random.NextSingle() * scatter);
            radii[i] = 0.3f + (random.NextSingle() * 0.2f);
            velocities[i] = new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
            holds[i] = i % 7 == 0;
            speeds[i] = 2f + random.NextSingle();
        }

        var alone = new AgentGrid();
        var spread = new AgentGrid();
        alone.Build(positions, radii, velocities, holds, speeds, count, spread: false);
        spread.Build(positions, radii, velocities, holds, speeds, count, spread: true);
        AssertSame(alone, spread, count);
        Assert.Equal(alone.Radius.AsSpan(0, count), spread.Radius.AsSpan(0, count));
        Assert.Equal(alone.VelocityX.AsSpan(0, count), spread.VelocityX.AsSpan(0, count));
        Assert.Equal(alone.VelocityZ.AsSpan(0, count), spread.VelocityZ.AsSpan(0, count));
        Assert.Equal(alone.PushShare.AsSpan(0, count), spread.PushShare.AsSpan(0, count));

        var finerAlone = new AgentGrid();
        var finerSpread = new AgentGrid();
        finerAlone.BuildFiner(alone, positions, count, factor, spread: false);
        finerSpread.BuildFiner(alone, positions, count, factor, spread: true);
        AssertSame(finerAlone, finerSpread, count);
        Assert.Equal(finerAlone.OuterSlot.AsSpan(0, count), finerSpread.OuterSlot.AsSpan(0, count));
    }

    private static void AssertSame(AgentGrid expected, AgentGrid actual, int count)
    {
        Assert.Equal(expected.OccupiedCells, actual.OccupiedCells);
        Assert.Equal(expected.Agent.AsSpan(0, count), actual.Agent.AsSpan(0, count));
        Assert.Equal(expected.X.AsSpan(0, count), actual.X.AsSpan(0, count));
        Assert.Equal(expected.Z.AsSpan(0, count), actual.Z.AsSpan(0, count));

        // Cells start where they should: every row's full span holds the same slots.
        var (firstRow, lastRow) = expected.Rows(Vector2.Zero, 1e6f);
        for (var row = firstRow; row <= lastRow; row++)
        {
            Assert.Equal(expected.Span(row, Vector2.Zero, 1e6f), actual.Span(row, Vector2.Zero, 1e6f));
            for (var column = 0; column < 40; column++)
            {
                var point = new Vector2(column * 1.7f, row * 0.37f);
                Assert.Equal(expected.CellAround(point), actual.CellAround(point));
            }
        }
    }
}
