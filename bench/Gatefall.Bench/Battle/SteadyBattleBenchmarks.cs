using BenchmarkDotNet.Attributes;
using Gatefall.Engine;

namespace Gatefall.Bench.Battle;

/// <summary>
/// What a steady battle allocates: one crowd battle (towers held, units too tough to fall) played
/// on, ten seconds in before the first measured frame, so the fights have spread and the podium's
/// gate figures (which a player would drag) are all in place. Below and above the size where the
/// frame goes parallel; the battle made room for its units' fights when they arrived, so nothing
/// it does from then on needs more.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 6, invocationCount: 1)]
public class SteadyBattleBenchmarks
{
    private const int MeasuredFrames = 30;
    private const int FramesIn = 600;

    private EngineContext engine = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Units { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = ScaleBenchmarks.Start(new ScaleCase(Units, ScaleMode.Shipped), seed: 11);
        BattleCrowd.Play(engine, FramesIn);

        // The runtime's finalizer thread allocates a little after a collection with garbage to
        // finalize (the set-up leaves plenty); done here, it is not counted as the battle's.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>The quick form: bytes a frame over many frames after the same start, counted precisely over all threads.</summary>
    public static void Quick(int units, int frames)
    {
        var bench = new SteadyBattleBenchmarks { Units = units };
        bench.Setup();
        BattleCrowd.Play(bench.engine, MeasuredFrames);
        var before = GC.GetTotalAllocatedBytes(precise: true);
        BattleCrowd.Play(bench.engine, frames);
        var bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        Console.WriteLine(FormattableString.Invariant($"{units,7} units: {bytes} B over {frames} frames ({(double)bytes / frames:F1} B a frame)"));
    }

    [Benchmark(OperationsPerInvoke = MeasuredFrames)]
    public void Frame()
    {
        BattleCrowd.Play(engine, MeasuredFrames);
    }
}
