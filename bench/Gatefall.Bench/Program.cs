using System.Globalization;
using BenchmarkDotNet.Running;
using Gatefall.Bench.Battle;
using Gatefall.Engine.Jobs;

namespace Gatefall.Bench;

/// <summary>
/// Runs the benchmark classes of this assembly chosen on the command line (for example --filter '*Ecs*'),
/// or, with <c>breakdown [--skip frames] [--serial] [--reference] [--hold] [--median] [--idle-spin microseconds] [units...]</c>, a quick per-step table of a battle frame,
/// or, with <c>scale [units...]</c>, the scale benchmark's cases as a quick table,
/// or, with <c>ecs [seconds] [million|churn|components...]</c>, the entity benchmarks' quickest passes,
/// or, with <c>ecs-side seconds case build-folder...</c>, one entity case of several builds timed in turns in one process.
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "breakdown")
        {
            var rest = args.Skip(1).ToList();
            var skip = 20;
            if (rest.Count > 1 && rest[0] == "--skip")
            {
                skip = int.Parse(rest[1], CultureInfo.InvariantCulture);
                rest.RemoveRange(0, 2);
            }

            var spinAt = rest.IndexOf("--idle-spin");
            if (spinAt >= 0 && spinAt + 1 < rest.Count)
            {
                // How long finished workers look for the next run, in microseconds (0: they sleep at once).
                RangeJobs.IdleSpin = TimeSpan.FromMicroseconds(double.Parse(rest[spinAt + 1], CultureInfo.InvariantCulture));
                rest.RemoveRange(spinAt, 2);
            }

            var serial = rest.Remove("--serial");
            var reference = rest.Remove("--reference");
            var hold = rest.Remove("--hold");
            var median = rest.Remove("--median");
            var counts = rest.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToList();
            BattleBreakdown.Run(counts.Count > 0 ? counts : [1000, 3000, 6000], skip, serial, reference, hold, median);
            return;
        }

        if (args.Length > 0 && args[0] == "ecs")
        {
            Ecs.EcsQuickRun.Run(
                args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 2, args.Skip(2).ToList());
            return;
        }

        if (args.Length > 2 && args[0] == "ecs-side")
        {
            Ecs.EcsSideBySide.Run(double.Parse(args[1], CultureInfo.InvariantCulture), args[2], args[3..]);
            return;
        }

        if (args.Length > 0 && args[0] == "targeting")
        {
            foreach (var units in args.Length > 1 ? args.Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture)) : [10_000, 100_000])
            {
                TargetingBenchmarks.Quick(units, units >= 50_000 ? 100 : 400);
            }

            return;
        }

        if (args.Length > 0 && args[0] == "steady")
        {
            foreach (var units in args.Length > 1 ? args.Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture)) : [1_000, 10_000, 100_000])
            {
                SteadyBattleBenchmarks.Quick(units, units >= 50_000 ? 60 : 300);
            }

            return;
        }

        if (args.Length > 0 && args[0] == "scale")
        {
            ScaleRun.Run([.. args.Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture))]);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
