using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gatefall.Engine;
using Gatefall.Engine.Input;

namespace Gatefall.Bench.Battle;

/// <summary>
/// What a steady battle allocates: one crowd battle (towers held, units too tough to fall) played
/// on and on, a minute in before the first measured frame, so every pool, list and filter
/// has met its high-water mark (twenty seconds in, the fights were still spreading and growing them). Below and above the size where the frame goes parallel.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 6, invocationCount: 1)]
public class SteadyBattleBenchmarks
{
    private const int MeasuredFrames = 60;
    private const int FramesIn = 3_600;
    private const float Step = 1f / 60f;

    private EngineContext engine = null!;

    [Params(1_000, 4_000)]
    public int Units { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = ScaleBenchmarks.Start(new ScaleCase(Units, ScaleMode.Shipped), seed: 11);
        for (var i = 0; i < FramesIn; i++)
        {
            engine.Tick(Step, PointerSample.Idle(Vector2.Zero));
        }
    }

    [Benchmark(OperationsPerInvoke = MeasuredFrames)]
    public void Frame()
    {
        for (var i = 0; i < MeasuredFrames; i++)
        {
            engine.Tick(Step, PointerSample.Idle(Vector2.Zero));
        }
    }
}
