using System.Numerics;
using Gatefall.Engine.Physics;

namespace Gatefall.Engine.Tests.Physics;

public sealed class TriggerGridTests
{
    [Theory]
    [InlineData(0f, false)] // sized from the triggers
    [InlineData(0.2f, false)] // most volumes too big for their cells: the one-by-one path
    [InlineData(3f, false)]
    [InlineData(500f, false)] // everything in one cell
    [InlineData(0f, true)] // shapes and searches spread over worker threads in small ranges
    [InlineData(0.2f, true)]
    public void The_grid_tells_exactly_what_testing_every_pair_tells(float cellSize, bool spread)
    {
        var reference = RunRandomScene(seed: 20240611, bruteForce: true, cellSize);
        var grid = RunRandomScene(seed: 20240611, bruteForce: false, cellSize, parallelFrom: spread ? 1 : int.MaxValue);

        Assert.True(reference.Count > 2000, $"the scene should keep the triggers busy, got {reference.Count} calls");
        Assert.Contains(reference, e => e.Contains('-', StringComparison.Ordinal));
        Assert.Equal(reference, grid);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_crowd_of_solids_around_a_few_triggers_meets_the_same_triggers_as_testing_every_pair(bool spread)
    {
        // A few volumes among hundreds of bodies: each body tests the triggers' bounds straight away.
        var reference = RunRandomScene(seed: 7, bruteForce: true, cellSize: 0f, triggerShare: 0.03);
        var grid = RunRandomScene(seed: 7, bruteForce: false, cellSize: 0f, parallelFrom: spread ? 1 : int.MaxValue, triggerShare: 0.03);

        Assert.True(reference.Count > 100, $"the scene should keep the triggers busy, got {reference.Count} calls");
        Assert.Contains(reference, e => e.Contains('-', StringComparison.Ordinal));
        Assert.Equal(reference, grid);
    }

    /// <summary>
    /// Hundreds of spheres and turned, scaled boxes (a few huge), some riding on others, wandering
    /// about (a third standing still, while their parents may move) as colliders are switched,
    /// reshaped in place, objects hidden, moved under other parents, destroyed and created. Every
    /// trigger call is logged with its frame.
    /// </summary>
    private static List<string> RunRandomScene(int seed, bool bruteForce, float cellSize, int parallelFrom = int.MaxValue, double triggerShare = 0.5)
    {
        var f = new PhysicsFixture();
        f.Engine.Physics.UseBruteForce = bruteForce;
        f.Engine.Physics.CellSize = cellSize;
        f.Engine.Physics.ParallelFrom = parallelFrom;
        var random = new Random(seed);
        var objects = new List<SceneObject>();
        var velocities = new Dictionary<SceneObject, Vector3>();
        var made = 0;
        var frameLog = new List<string>();

        float Range(float min, float max) => min + ((float)random.NextDouble() * (max - min));
        Vector3 Point(float half, float height) => new(Range(-half, half), Range(-height, height), Range(-half, half));

        void Make()
        {
            var name = $"c{made++}";
            Node? parent = objects.Count > 10 && random.NextDouble() < 0.2 ? objects[random.Next(objects.Count)].Node : null;
            var obj = f.Engine.CreateObject(name, parent);
            obj.Node.Position = parent is null ? Point(15, 3) : parent.Position + Point(1.5f, 1);
            obj.Node.Rotation = Quaternion.Normalize(new Quaternion(Range(-1, 1), Range(-1, 1), Range(-1, 1), Range(-1, 1)));
            obj.Node.LocalScale = new Vector3(Range(0.5f, 2), Range(0.5f, 2), Range(0.5f, 2));
            var huge = random.NextDouble() < 0.02;
            var size = huge ? Range(15, 30) : MathF.Exp(Range(MathF.Log(0.1f), MathF.Log(3f)));
            Collider collider;
            if (random.NextDouble() < 0.5)
            {
                collider = obj.AddComponent<SphereCollider>();
                ((SphereCollider)collider).Radius = size * 0.5f;
            }
            else
            {
                collider = obj.AddComponent<BoxCollider>();
                ((BoxCollider)collider).Size = new Vector3(size, size * Range(0.1f, 1), size * Range(0.2f, 1.5f));
            }

            collider.Center = Point(0.3f, 0.3f);
            collider.IsTrigger = random.NextDouble() < triggerShare;
            if (random.NextDouble() < 0.1)
            {
                // A second volume on the same object never pairs with the first.
                obj.AddComponent<SphereCollider>().IsTrigger = triggerShare >= 0.5 || random.NextDouble() < triggerShare;
            }

            f.Record(obj);
            objects.Add(obj);
            // A third stand still: their shapes are kept from the frame before unless a field changes.
            velocities[obj] = random.NextDouble() < 0.33 ? Vector3.Zero : Point(0.3f, 0.05f);
        }

        for (var i = 0; i < 300; i++)
        {
            Make();
        }

        for (var frame = 0; frame < 150; frame++)
        {
            objects.RemoveAll(o => !o.Exists);
            foreach (var obj in objects)
            {
                if (obj.Node.Parent is null && velocities[obj] != Vector3.Zero)
                {
                    var p = obj.Node.Position + velocities[obj];
                    obj.Node.Position = new Vector3(Wrap(p.X, 16), Math.Clamp(p.Y, -3, 3), Wrap(p.Z, 16));
                }

                if (random.NextDouble() < 0.05)
                {
                    obj.Node.Rotate(Point(20, 20));
                }
            }

            for (var k = 0; k < 4; k++)
            {
                var target = objects[random.Next(objects.Count)];
                switch (random.Next(8))
                {
                    case 4:
                        // Under another object (shown or hidden) or back at the root, which may show or hide it.
                        var under = random.NextDouble() < 0.3 ? null : objects[random.Next(objects.Count)];
                        if (under is null || (!under.IsDestroyPending && !IsWithin(under.Node, target.Node)))
                        {
                            target.Node.SetParent(under?.Node, keepWorldPose: random.NextDouble() < 0.5);
                        }

                        break;
                    case 3:
                        // Reshaped in place, without the node moving.
                        var shaped = target.GetComponent<Collider>()!;
                        if (random.NextDouble() < 0.5)
                        {
                            shaped.Center = Point(2f, 1f);
                        }
                        else if (shaped is SphereCollider sphere)
                        {
                            sphere.Radius *= Range(0.5f, 1.6f);
                        }
                        else
                        {
                            ((BoxCollider)shaped).Size *= Range(0.5f, 1.6f);
                        }

                        break;
                    case 0:
                        var c = target.GetComponent<Collider>()!;
                        c.Enabled = !c.Enabled;
                        break;
                    case 1:
                        target.SetActive(!target.ActiveSelf);
                        break;
                    case 2:
                        if (!target.IsDestroyPending)
                        {
                            target.Destroy();
                        }

                        break;
                    default:
                        Make();
                        break;
                }
            }

            f.Tick();
            frameLog.AddRange(f.Take().Select(line => $"{frame}:{line}"));
        }

        return frameLog;

        static bool IsWithin(Node node, Node root)
        {
            for (var n = node; n is not null; n = n.Parent)
            {
                if (n == root)
                {
                    return true;
                }
            }

            return false;
        }

        static float Wrap(float v, float half) => v > half ? v - (2 * half) : v < -half ? v + (2 * half) : v;
    }
}
