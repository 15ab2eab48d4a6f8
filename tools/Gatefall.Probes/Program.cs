/*
 * Picks one probe by the first argument, prints which build it runs against, then the probe's
 * findings, and turns them into an exit code a script can test. For kill, hostile and fuzz that is
 * 0 for a pass and 1 for a failure; soak hands on the code from its own report, and an unknown or
 * missing command gives 2.
 */
using System.Globalization;
using Gatefall.Probes;

// gatefall-probes kill [KILLS] | soak [FRAMES] | hostile | fuzz  (see tools/README.md)
var what = args.Length > 0 ? args[0] : "";
// An argument that is absent gives the fallback: "kill" alone means 400 kills, "kill 50" means 50.
long Number(int index, long fallback) => args.Length > index ? long.Parse(args[index], CultureInfo.InvariantCulture) : fallback;
var output = Console.Out;
switch (what)
{
    case "kill":
        {
            var kills = (int)Number(1, 400);
            output.WriteLine($"kill-during-save: {kills} kills of {GatefallExe.Dll}");
            var report = KillProbe.Run(kills, lanes: Math.Min(8, Environment.ProcessorCount), seed: 1, output);
            output.WriteLine($"kills tried {report.Kills} (at random {report.Kills - report.AimedAtSaves}, aimed at a save {report.AimedAtSaves}, of which {report.SavesCaught} struck during or just after one)");
            output.WriteLine($"torn or backward saves found: {report.Torn}");
            output.WriteLine($"runs whose log shows a failed save: {report.FailedSaves}");
            output.WriteLine($"wins that paid no coin (would blur the check): {report.ZeroCoinWins}");
            output.WriteLine($"furthest save reached: {report.Final}");
            // Only torn or backward saves fail the probe; failed saves and wins without coins are
            // printed for the reader.
            return report.Torn == 0 ? 0 : 1;
        }

    case "soak":
        {
            var frames = Number(1, 5_000_000);
            output.WriteLine($"soak: {frames:N0} headless autoplay frames of {GatefallExe.Dll}");
            var report = SoakProbe.Run(frames, output);
            output.WriteLine($"ran {report.Took.TotalSeconds:0} s, exit {report.ExitCode}: {report.Summary}");
            output.WriteLine($"resident memory: {report.EarlyMegabytes:0.0} MB over the first tenth, {report.FinalMegabytes:0.0} MB at the end, growth {report.Growth:+0.0;-0.0} MB");
            // The memory growth printed above does not change the result here.
            return report.ExitCode;
        }

    case "hostile":
        {
            output.WriteLine($"hostile saves against {GatefallExe.Dll}");
            var rows = HostileProbe.Run();
            HostileProbe.Print(rows, output);
            // Skipped cases count as passed, so success can include cases that never ran; the
            // table shows which.
            return rows.All(r => r.Passed) ? 0 : 1;
        }

    case "fuzz":
        {
            output.WriteLine($"command-line fuzz against {GatefallExe.Dll}");
            var rows = FuzzProbe.Run();
            FuzzProbe.Print(rows, output);
            return rows.All(r => r.Passed) ? 0 : 1;
        }

    default:
        // Goes to standard error, so redirected output does not take it for a report.
        Console.Error.WriteLine("usage: gatefall-probes kill [KILLS] | soak [FRAMES] | hostile | fuzz");
        return 2;
}
