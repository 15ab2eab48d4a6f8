using BenchmarkDotNet.Attributes;
using Gatefall.Engine;

namespace Gatefall.Bench.Battle;

/// <summary>
/// Whole headless frames of the same battle as <see cref="BattleFrameBenchmarks"/>, four seconds
/// in: the two crowds have met and stand packed into one jam, every unit pressing on its
/// neighbours and fighting (units are too tough to fall), which is where crowd steering and
/// targeting cost the most.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: 1)]
public class BattleJamBenchmarks
{
    private const int MeasuredFrames = 60;
    private const int FramesToJam = 240;

    private EngineContext engine = null!;

    [Params(1000, 3000, 6000)]
    public int Units { get; set; }

    [IterationSetup]
    public void Setup()
    {
        engine = BattleCrowd.Start(Units, linearTargeting: false, seed: 11);
        BattleCrowd.Play(engine, FramesToJam);
    }

    [Benchmark(OperationsPerInvoke = MeasuredFrames)]
    public void Frame()
    {
        BattleCrowd.Play(engine, MeasuredFrames);
    }
}
