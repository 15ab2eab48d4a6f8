using BenchmarkDotNet.Attributes;
using Gatefall.Engine;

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

    private EngineContext engine = null!;

    [Params(1_000, 4_000)]
    public int Units { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = ScaleBenchmarks.Start(new ScaleCase(Units, ScaleMode.Shipped), seed: 11);
        BattleCrowd.Play(engine, FramesIn);
    }

    [Benchmark(OperationsPerInvoke = MeasuredFrames)]
    public void Frame()
    {
        BattleCrowd.Play(engine, MeasuredFrames);
    }
}
