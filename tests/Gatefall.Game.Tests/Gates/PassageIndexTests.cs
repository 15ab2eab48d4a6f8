/*
 * Runs GateControllerSystem over two identical random battles, one with the plain scan and one
 * with the index, and requires the same outcome after every frame. A Scene builds its world from a
 * seed, so two scenes with equal seed and spread start alike and differ only in the scan. Each
 * pass runs a frame in both, compares their text descriptions, then walks the units by the same
 * steps.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Battle.Gates;

namespace Gatefall.Game.Tests.Gates;

/// <summary>The lane index must give the battle the plain gates x units loop gives, ties and edges included.</summary>
public class PassageIndexTests
{
    /// <summary>
    /// Offsets from a gate's z, several set closely around 0.1 (0.0999, 0.1, 0.11), where a small
    /// difference in rounding or comparison would show.
    /// </summary>
    private static readonly float[] Edges = [0f, 0.1f, -0.1f, 0.11f, -0.11f, 0.0999f, 0.25f, 0.5f, -0.5f];

    private sealed class Scene
    {
        /// <summary>
        /// Both scenes must draw the same random numbers in the same order, so the linear flag may
        /// only choose the scan. A draw that depended on it would shift the gates and units that
        /// follow.
        /// </summary>
        public Scene(bool linear, int seed, float spread)
        {
            World = new GateWorld(seed, new GateControllerSystem { UseLinearScan = linear });
            var random = new GameRandom(seed);
            var gateCount = random.Range(1, 9);
            for (var k = 0; k < gateCount; k++)
            {
                // Gates stand on six possible lines, z 0 to 12.5, so with seven or more gates at
                // least two share a line and ties are tested.
                var z = random.Range(0, 6) * 2.5f;
                var entity = World.AddGate(
                    kind: random.Range(0, 5),
                    number: random.Range(0, 5),
                    position: new Vector3(random.Range(-2f, 2f), 0f, z),
                    radius: random.Value < 0.3f ? 1f : random.Range(0.5f, 2f),
                    gateType: random.Range(0, 4),
                    skipCount: random.Range(0, 3),
                    timer: random.Range(0.5f, 3f));
                Gates.Add(entity);
            }

            var unitCount = random.Range(20, 160);
            for (var k = 0; k < unitCount; k++)
            {
                // Many units sit exactly on a gate's edges, the rest anywhere along the lane.
                var onEdge = random.Value < 0.5f;
                // Spread scales only the units placed off the edges: 0.05 crowds them into -0.05
                // to 0.75, 5000 scatters them from -5000 to 75000.
                var z = onEdge ? (random.Range(0, 6) * 2.5f) + Edges[random.Range(0, Edges.Length)] : random.Range(-1f, 15f) * spread;
                var x = random.Value < 0.3f ? 1f : random.Range(-3f, 3f);
                var unit = World.AddUnit(new Vector3(x, 0f, z), isEnemy: random.Value < 0.5f, type: random.Range(0, 2),
                    bodyScale: random.Value < 0.3f ? 1.35f : 1f, health: random.Range(0, 4) == 0 ? 0 : 10);
                Units.Add(unit);
                Speeds.Add(random.Range(-0.08f, 0.08f));
            }
        }

        public GateWorld World { get; }

        public List<Entity> Gates { get; } = [];

        public List<Entity> Units { get; } = [];

        public List<float> Speeds { get; } = [];

        /// <summary>
        /// Speeds runs parallel to Units. Steps stay within 0.08 a pass, so units creep across
        /// edges, forwards or backwards, as the passes go by.
        /// </summary>
        public void Walk()
        {
            for (var k = 0; k < Units.Count; k++)
            {
                var node = Units[k].Get<UnitTag>().transform;
                node.Position += new Vector3(0f, 0f, Speeds[k]);
            }
        }

        /// <summary>
        /// The two worlds hold different objects, so references can't be compared; objects are
        /// named by their position in a list instead. Units and clones must be named before the
        /// gates and scale events, which look the names up.
        /// </summary>
        public string Describe()
        {
            var text = new StringBuilder();
            var names = new Dictionary<SceneObject, string>();
            for (var k = 0; k < Units.Count; k++)
            {
                var u = Units[k];
                var node = u.Get<UnitTag>().transform;
                names[node.SceneObject] = $"u{k}";
                text.Append(CultureInfo.InvariantCulture, $"u{k}:{u.Get<HealthComponent>().health},{u.Get<DamageComponent>().damage},{node.GetChild(0).LocalScale.X},{u.Get<AnimatorComponent>().vertexAnimator.Speed};");
            }

            var c = 0;
            foreach (var clone in World.Clones())
            {
                names[clone] = $"c{c}";
                text.Append(CultureInfo.InvariantCulture, $"c{c++}:{clone.Name}@{clone.Node.Position};");
            }

            foreach (var g in Gates)
            {
                // A retired gate has no tag left to read; writing its absence into the text makes
                // both scenes retire it on the same pass.
                if (!g.IsAlive())
                {
                    text.Append("gone;");
                    continue;
                }

                ref var gate = ref g.Get<GateTag>();
                text.Append(CultureInfo.InvariantCulture, $"g:{gate.timer},{gate.skipCount},{gate.text.Text},[{string.Join(",", (gate.ids ?? []).Select(o => names.GetValueOrDefault(o, "?")))}];");
            }

            foreach (var e in World.All<ScaleNewUnitEvent>())
            {
                text.Append(CultureInfo.InvariantCulture, $"s:{names.GetValueOrDefault(e.transform.SceneObject, "?")},{e.scale};");
            }

            text.Append(CultureInfo.InvariantCulture, $"d:{World.Count<DelayDestroyEvent>()}");
            return text.ToString();
        }
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 1f)]
    [InlineData(3, 0.2f)]
    [InlineData(4, 1f)]
    [InlineData(5, 3f)]
    [InlineData(6, 1f)]
    [InlineData(7, 0.05f)]
    [InlineData(8, 5000f)]
    public void The_lane_index_changes_units_exactly_as_the_plain_loop_does(int seed, float spread)
    {
        var plain = new Scene(linear: true, seed, spread);
        var indexed = new Scene(linear: false, seed, spread);
        for (var pass = 0; pass < 40; pass++)
        {
            plain.World.Frame();
            indexed.World.Frame();
            Assert.Equal(plain.Describe(), indexed.Describe());
            plain.Walk();
            indexed.Walk();
        }

        Assert.True(plain.World.Clones().Count + plain.Units.Count(u => u.Get<HealthComponent>().health == 0) > 0, "the scene changed nobody");
    }
}
