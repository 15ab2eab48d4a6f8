using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gatefall.Engine;
using Gatefall.Engine.Input;
using Gatefall.Engine.Physics;

namespace Gatefall.Bench.Physics;

/// <summary>
/// One trigger step over 5,000 colliders that all move every frame, with the grid (as shipped and
/// on one thread) and with the every-pair reference. Units of radius 0.5 wander over a 60 x 150 field; TriggerShare is the part of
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
        engine.Physics.ParallelFrom = int.MaxValue;
        return MoveAndStep();
    }

    [Benchmark]
    public int Grid()
    {
        engine.Physics.UseBruteForce = false;
        engine.Physics.ParallelFrom = engine.Options.ParallelFrom;
        return MoveAndStep();
    }

    [Benchmark]
    public int GridOneThread()
    {
        engine.Physics.UseBruteForce = false;
        engine.Physics.ParallelFrom = int.MaxValue;
        return MoveAndStep();
    }

    internal static float Next(Random random, float min, float max) => min + ((float)random.NextDouble() * (max - min));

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

/// <summary>
/// One trigger step of a lane battle's crowd: solid unit bodies (each unit a small tree of parts,
/// strewn over the heap like cloned units) that all walk and turn every frame under one parent,
/// two castle trigger volumes and the ground's pick box, on the calling thread and spread over
/// the cores. Moving the units marks their poses stale, so the step pays for working out each
/// moved pose as in a battle.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class CrowdTriggerStepBenchmark
{
    private EngineContext engine = null!;
    private Node[] nodes = [];
    private Vector3[] velocities = [];
    private int frame;

    [Params(10_000, 100_000)]
    public int Units { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = new EngineContext();
        var random = new Random(42);
        foreach (var z in (ReadOnlySpan<float>)[-7f, 21f])
        {
            var castle = engine.CreateObject("Castle");
            castle.Node.Position = new Vector3(0, 0, z);
            var volume = castle.AddComponent<BoxCollider>();
            volume.IsTrigger = true;
            volume.Size = new Vector3(6.4f, 3.6f, 3.2f);
            volume.Center = new Vector3(0, 2f, 0.1f);
        }

        var pick = engine.CreateObject("Ground").AddComponent<BoxCollider>();
        pick.Size = new Vector3(60, 0.1f, 80);
        pick.Center = new Vector3(0, -0.06f, 10);
        var parent = engine.CreateObject("Units").Node;
        nodes = new Node[Units];
        velocities = new Vector3[Units];
        for (var i = 0; i < Units; i++)
        {
            var unit = engine.CreateObject($"u{i}", parent);
            unit.Node.Position = new Vector3(TriggerStepBenchmark.Next(random, -4.5f, 4.5f), 0, TriggerStepBenchmark.Next(random, -8f, 22f));
            for (var part = 0; part < 6; part++)
            {
                unit.AddChild("Part").AddChild("Mesh");
            }

            var body = unit.AddComponent<SphereCollider>();
            body.Radius = 0.35f;
            body.Center = new Vector3(0, 0.6f, 0);
            nodes[i] = unit.Node;
            velocities[i] = new Vector3(TriggerStepBenchmark.Next(random, -0.01f, 0.01f), 0, TriggerStepBenchmark.Next(random, -0.02f, 0.02f));
        }

        engine.Tick(1f / 60f, PointerSample.Idle(default));
    }

    [Benchmark(Baseline = true)]
    public int OneThread()
    {
        engine.Physics.ParallelFrom = int.MaxValue;
        return MoveAndStep();
    }

    [Benchmark]
    public int AllCores()
    {
        engine.Physics.ParallelFrom = engine.Options.ParallelFrom;
        return MoveAndStep();
    }

    private int MoveAndStep()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f * (++frame % 100));
        for (var i = 0; i < nodes.Length; i++)
        {
            var p = nodes[i].LocalPosition + velocities[i];
            if (p.X is < -4.5f or > 4.5f || p.Z is < -8 or > 22)
            {
                velocities[i] = -velocities[i];
            }

            nodes[i].LocalPosition = p;
            nodes[i].LocalRotation = turn;
        }

        engine.Physics.Step();
        return engine.Physics.ContactCount;
    }
}
