using System.Diagnostics;
using System.Globalization;
using Gatefall.Engine.Ecs;

namespace Gatefall.Bench.Ecs;

/// <summary>
/// The entity benchmarks' work timed pass by pass, keeping the quickest pass of each: on a busy
/// machine the quickest pass is the one least disturbed, so two builds compare better this way
/// than by means. Prints nanoseconds per entity (or per event) for each case.
/// </summary>
public static class EcsQuickRun
{
    /// <summary>Runs every group, or only those named (<c>million</c>, with the same pass over 10k entities, <c>churn</c>, <c>components</c>, with the adds and removes also under one filter and none).</summary>
    public static void Run(double secondsPerCase, IReadOnlyCollection<string> groups)
    {
        if (groups.Count == 0 || groups.Contains("million"))
        {
            RunMillion(secondsPerCase);
        }

        if (groups.Count == 0 || groups.Contains("churn"))
        {
            RunChurn(secondsPerCase);
        }

        if (groups.Count == 0 || groups.Contains("components"))
        {
            RunComponents(secondsPerCase);
        }
    }

    private static void RunMillion(double secondsPerCase)
    {
        var iteration = new EcsMillionIterationBenchmarks { Others = false };
        iteration.Setup();
        iteration.SetupPlain();
        Report("million-entity pass", Quickest(secondsPerCase, 1_000_000, () => iteration.IterateMillion()));
        Report("  plain arrays", Quickest(secondsPerCase, 1_000_000, () => iteration.PlainArrays()));
        iteration.Cleanup();

        // The same pass over entities that stay in the caches: what the loop itself costs, apart
        // from the memory traffic a million entities add.
        var world = new World();
        var small = world.GetFilter<Filter<BenchPosition, BenchVelocity>>();
        for (var i = 0; i < 10_000; i++)
        {
            var e = world.NewEntity();
            e.Get<BenchPosition>().X = i;
            e.Get<BenchVelocity>().Y = 1;
        }

        Report("  10k entities", Quickest(secondsPerCase, 10_000, () => EcsMillionIterationBenchmarks.Pass(small)));
        world.Destroy();
    }

    private static void RunChurn(double secondsPerCase)
    {
        var churn = new EcsChurnBenchmarks();
        churn.Setup();
        Report("create and destroy", Quickest(secondsPerCase, 1_000, () => churn.CreateAndDestroyAtOnce()));
        Report("raise and handle", Quickest(secondsPerCase, 1_000, () => churn.RaiseAndHandleEvents()));
        churn.Cleanup();
    }

    private static void RunComponents(double secondsPerCase)
    {
        var components = new EcsComponentBenchmarks();
        components.Setup();
        Report("add and remove", Quickest(secondsPerCase, 10_000, () => components.AddThenRemove()));
        Report("get existing", Quickest(secondsPerCase, 10_000, () => components.GetExisting()));
        components.Cleanup();

        // The same adds and removes with fewer filters to move between: the difference is what the
        // filters' list updates cost, the rest is the world's own bookkeeping.
        foreach (var filters in (ReadOnlySpan<int>)[1, 0])
        {
            var fewer = new EcsComponentBenchmarks { Filters = filters };
            fewer.Setup();
            Report(filters == 1 ? "  one filter" : "  no filter", Quickest(secondsPerCase, 10_000, () => fewer.AddThenRemove()));
            fewer.Cleanup();
        }
    }

    private static double Quickest<T>(double seconds, int perPass, Func<T> pass)
    {
        for (var i = 0; i < 20; i++)
        {
            pass();
        }

        var best = double.MaxValue;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var start = Stopwatch.GetTimestamp();
            pass();
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalNanoseconds / perPass);
        }

        return best;
    }

    private static void Report(string name, double nanoseconds) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-22} {nanoseconds,8:F2} ns"));
}
