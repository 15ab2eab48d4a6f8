namespace Gatefall.Bench.Battle;

/// <summary>
/// Plays a throwaway battle in every mode before anything is timed. The runtime compiles a method
/// quickly first and again, optimised, only once it has been called often enough and the process has
/// gone a moment without compiling anything new; a table timed from a cold start would show
/// whichever case came first running on the quick code (at 1,000 units, half again slower).
/// </summary>
internal static class JitWarmup
{
    // Above the size where navigation and targeting go parallel, so those paths warm up too.
    private const int Units = 3_000;

    private static bool done;

    public static void Run()
    {
        if (done)
        {
            return;
        }

        done = true;
        foreach (var mode in Enum.GetValues<ScaleMode>())
        {
            var engine = ScaleBenchmarks.Start(new ScaleCase(Units, mode), seed: 3);
            BattleCrowd.Play(engine, mode == ScaleMode.Reference ? 40 : 120);
        }

        // Gives the background compiler time to finish the optimised versions it queued.
        Thread.Sleep(500);
        BattleCrowd.Play(ScaleBenchmarks.Start(new ScaleCase(Units, ScaleMode.Shipped), seed: 3), 40);
    }
}
