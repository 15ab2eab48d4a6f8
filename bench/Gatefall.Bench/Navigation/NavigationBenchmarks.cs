using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gatefall.Engine;
using Gatefall.Engine.Input;
using Gatefall.Engine.Navigation;

namespace Gatefall.Bench.Navigation;

/// <summary>
/// One frame of navigation for a crowd on a battle lane: half the units walk towards each base
/// and turn back on arrival ("Walk"), or every unit is sent after a unit of the other side every
/// frame, as fighting units are ("Chase").
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private const float Step = 1f / 60f;
    private static readonly Vector3 OurBase = new(0, 0, -90);
    private static readonly Vector3 TheirBase = new(0, 0, 90);

    private readonly List<NavAgent> units = [];
    private EngineContext engine = null!;

    [Params(1000, 4000)]
    public int Units { get; set; }

    /// <summary>
    /// A 24 x 200 lane with obstacles and a base at each end, the units already under way in
    /// clumps of twenty (a wave, or what a multiplying gate let out) strewn along the lane.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        engine = new EngineContext(new EngineOptions { Seed = 7 });
        engine.Navigation.Surface = Lane();
        var random = engine.Random;
        units.Clear();
        var clump = Vector3.Zero;
        for (var i = 0; i < Units; i++)
        {
            if (i % 20 == 0)
            {
                clump = new Vector3(random.Range(-9f, 9f), 0, random.Range(-85f, 85f));
            }

            var ours = i % 2 == 0;
            var obj = engine.CreateObject(ours ? "unit" : "enemy");
            obj.Node.Position = clump + new Vector3(random.Range(-1.5f, 1.5f), 0, random.Range(-1.5f, 1.5f));
            var agent = obj.AddComponent<NavAgent>();
            agent.Speed = random.Range(3f, 4f);
            agent.SetDestination(ours ? TheirBase : OurBase);
            units.Add(agent);
        }

        for (var f = 0; f < 120; f++)
        {
            Walk();
        }
    }

    public static NavSurface Lane() => NavSurface.RectangleWithHoles(
        new NavRect(-12, -100, 12, 100),
        [
            new NavRect(-6, -50, -2, -46),
            new NavRect(3, -20, 9, -17),
            new NavRect(-9, 10, -4, 14),
            new NavRect(-1, 40, 4, 44),
            new NavRect(6, 60, 12, 63),
        ],
        clearance: 0.3f);

    [Benchmark]
    public void Walk()
    {
        foreach (var u in units)
        {
            if (u.RemainingDistance < 2f)
            {
                u.SetDestination(u.Destination == TheirBase ? OurBase : TheirBase);
            }
        }

        engine.Tick(Step, PointerSample.Idle(Vector2.Zero));
    }

    [Benchmark]
    public void Chase()
    {
        for (var i = 0; i < units.Count; i++)
        {
            units[i].SetDestination(units[i ^ 1].Node.Position);
        }

        engine.Tick(Step, PointerSample.Idle(Vector2.Zero));
    }
}
