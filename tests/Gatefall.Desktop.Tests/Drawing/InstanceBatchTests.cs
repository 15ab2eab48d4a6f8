/*
 * Checks the two orderings used for instanced drawing: instances within a batch by distance, and
 * batches among themselves by SceneBatches.DrawOrder. No graphics device is needed, as the meshes
 * are only placeholders with default contents.
 */
using System.Numerics;
using Gatefall.Desktop.Drawing;

namespace Gatefall.Desktop.Tests.Drawing;

public sealed class InstanceBatchTests
{
    [Fact]
    public void Sorting_nearest_first_keeps_each_transform_with_its_distance_through_growth_and_reuse()
    {
        var batch = new InstanceBatch(new GpuMesh(1, default), null, false);
        for (var round = 0; round < 2; round++)
        {
            // Past the first arrays' size, so both grow; the second round reuses them with other distances.
            batch.Reset();
            for (var i = 0; i < 40; i++)
            {
                // The first round adds farthest first. In the second, 7 and 40 share no factor, so
                // i * 7 % 40 gives each of 0 to 39 once, in mixed order.
                var distance = round == 0 ? 100f - i : (i * 7 % 40) + 0.5f;
                // The distance is also stored as the X translation, M41, so a transform parted
                // from its distance is noticed.
                batch.Add(Matrix4x4.CreateTranslation(distance, i, 0), distance);
            }

            batch.SortNearFirst();

            Assert.Equal(40, batch.Count);
            for (var i = 0; i < batch.Count; i++)
            {
                Assert.Equal(batch.Distances[i], batch.Transforms[i].M41);
                Assert.True(i == 0 || batch.Distances[i - 1] <= batch.Distances[i], $"instance {i} is out of order");
            }
        }
    }

    [Fact]
    public void Screen_filling_groups_are_drawn_first_and_each_part_nearest_first()
    {
        InstanceBatch Group(string name, bool big, params float[] far)
        {
            var batch = new InstanceBatch(new GpuMesh(name.Length, default), new Engine.Rendering.Material(name, Engine.Rendering.Color.White), false) { Big = big };
            foreach (var f in far)
            {
                batch.Add(Matrix4x4.Identity, f);
                batch.FarSum += f;
            }

            return batch;
        }

        List<InstanceBatch> groups =
        [
            Group("castle", false, 70f), Group("ground", true, 200f), Group("crowd", false, 40f, 60f),
            Group("lane", true, 80f), Group("tower", false, 72f),
        ];
        // The crowd's distances add up to 100 but average 50. Ordering by the bare sum would put
        // it after the castle (70) and the tower (72).
        groups.Sort(SceneBatches.DrawOrder);

        Assert.Equal(["lane", "ground", "crowd", "castle", "tower"], groups.Select(g => g.Material!.Name));
    }
}
