using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gatefall.Engine;
using Gatefall.Engine.Input;
using Gatefall.Engine.Physics;

namespace Gatefall.Bench.Physics;

/// <summary>
/// One trigger step over 5,000 colliders that all move every frame, with the grid and with the
/// every-pair reference. Units of radius 0.5 wander over a 60 x 150 field; TriggerShare is the part of
/// them that carries a trigger volume (0.1: bodies crossing a few zones; 1: every creature has a
/// contact volume).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class TriggerStepBenchmark
{
    private EngineContext engine = null!;
    private Node[] nodes = [];
    private Vector3[] velocities = [];

    [Params(5000)]
    public int Colliders { get; set; }

    [Params(0.1, 1.0)]
    public double TriggerShare { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = new EngineContext();
        var random = new Random(42);
        nodes = new Node[Colliders];
        velocities = new Vector3[Colliders];
        for (var i = 0; i < Colliders; i++)
        {
            var obj = engine.CreateObject($"u{i}");
            obj.Node.Position = new Vector3(Next(random, -30, 30), 0, Next(random, -75, 75));
            if (i % 7 == 0)
            {
                obj.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Next(random, 0, 6.28f));
                var box = obj.AddComponent<BoxCollider>();
                box.Size = new Vector3(1, 2, 0.6f);
                box.IsTrigger = random.NextDouble() < TriggerShare;
            }
            else
            {
                var sphere = obj.AddComponent<SphereCollider>();
                sphere.IsTrigger = random.NextDouble() < TriggerShare;
            }

            nodes[i] = obj.Node;
            velocities[i] = new Vector3(Next(random, -0.05f, 0.05f), 0, Next(random, -0.1f, 0.1f));
        }

        // One frame lets the new colliders join the trigger step.
        engine.Tick(1f / 60f, PointerSample.Idle(default));
    }

    [Benchmark(Baseline = true)]
    public int EveryPair()
    {
        engine.Physics.UseBruteForce = true;
        return MoveAndStep();
    }

    [Benchmark]
    public int Grid()
    {
        engine.Physics.UseBruteForce = false;
        return MoveAndStep();
    }

    private static float Next(Random random, float min, float max) => min + ((float)random.NextDouble() * (max - min));

    private int MoveAndStep()
    {
        for (var i = 0; i < nodes.Length; i++)
        {
            var p = nodes[i].Position + velocities[i];
            if (p.X is < -30 or > 30 || p.Z is < -75 or > 75)
            {
                velocities[i] = -velocities[i];
            }

            nodes[i].Position = p;
        }

        engine.Physics.Step();
        return engine.Physics.ContactCount;
    }
}
