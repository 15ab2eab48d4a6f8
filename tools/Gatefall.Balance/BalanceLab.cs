/*
 * Main reads the options and then either coordinates a run or, with --worker, serves as a helper
 * process. The coordinator lists the battles wanted, drops those already in the ResultStore, plays
 * the lane battles on parallel threads and then hands the stash battles to helpers. A helper is
 * this same program: it receives LabJob lines on standard input and answers with result lines on
 * standard output. Both phases feed the one store, from which the table and chart are made at the
 * end, so battles from earlier runs count too.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Gatefall.Game.Lab;

namespace Gatefall.Balance;

/// <summary>
/// Plays many battles per level for each player model, across every core, and writes what came of
/// them: every battle as a row of battles.csv (appended as it ends, so a stopped run carries on
/// where it was), a table per level and model in balance.csv, and a chart in balance.png.
/// Lane battles run side by side in this process, one engine each; stash battles share a
/// process-wide event hub, so they run in helper processes, one battle at a time in each.
/// </summary>
internal static class BalanceLab
{
    public static int Main(string[] args)
    {
        BalanceOptions options;
        // Only parsing is guarded, so an ArgumentException thrown during play is not reported as
        // wrong usage with exit code 2.
        try
        {
            options = BalanceOptions.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"gatefall-balance: {ex.Message}");
            Console.Error.WriteLine(BalanceOptions.Usage);
            return 2;
        }

        return options.Worker ? RunWorker() : Run(options);
    }

    private static int Run(BalanceOptions options)
    {
        // Has to come first, because the store opens its file for writing in this folder.
        Directory.CreateDirectory(options.Out);
        var store = new ResultStore(Path.Combine(options.Out, "battles.csv"), options.Fresh);
        // Seeds run from 1 to the battle count, so raising --battles from 100 to 200 keeps seeds 1
        // to 100 and plays 101 to 200. The defaults make 11 × 3 × 100 = 3300 jobs.
        var jobs = (from level in options.Levels
                    from model in options.Models
                    from i in Enumerable.Range(1, options.Battles)
                    select new LabJob(level, model, i)).ToList();
        // Made a list at once: a lazy query would be evaluated again after battles are stored and
        // then leave those out of the counts.
        var todo = jobs.Where(j => !store.Has(j)).ToList();
        if (todo.Count < jobs.Count)
        {
            Console.Error.WriteLine($"carrying on: {jobs.Count - todo.Count} of {jobs.Count} battles were played before ({store.Path})");
        }

        var progress = new ProgressBar(todo.Count);
        var watch = Stopwatch.StartNew();
        var lane = todo.Where(j => !LabBattle.IsStash(j.Level)).ToList();
        var stash = todo.Where(j => LabBattle.IsStash(j.Level)).ToList();
        // Returns when every lane battle has ended, so the stash helpers do not compete with them
        // for cores and the two timings stay apart. The store and the progress bar take their own
        // locks.
        Parallel.ForEach(lane, new ParallelOptions { MaxDegreeOfParallelism = options.Workers }, job =>
        {
            store.Add(LabBattle.Play(job.Level, job.Model, job.Seed));
            progress.Tick();
        });
        var laneSeconds = watch.Elapsed.TotalSeconds;
        RunInHelpers(stash, options.Workers, store, progress);
        progress.Done();
        var total = watch.Elapsed.TotalSeconds;

        // The store may also hold levels and models from earlier runs that were not asked for now.
        var rows = BalanceTable.Summarise(store.All().Where(r => options.Levels.Contains(r.Level) && options.Models.Contains(r.Model)), options.Levels, options.Models);
        BalanceTable.WriteCsv(Path.Combine(options.Out, "balance.csv"), rows);
        BalanceChart.Write(Path.Combine(options.Out, "balance.png"), rows, options.Levels, options.Models);
        Console.WriteLine(BalanceTable.ToText(rows));
        if (todo.Count > 0)
        {
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"played {todo.Count} battles in {total:0.0} s on {options.Workers} workers: {todo.Count / Math.Max(total, 1e-9):0.0} battles/s " +
                $"(lane {lane.Count} in {laneSeconds:0.0} s, stash {stash.Count} in {total - laneSeconds:0.0} s)"));
        }

        Console.WriteLine($"wrote {Path.Combine(options.Out, "balance.csv")} and {Path.Combine(options.Out, "balance.png")}");
        return 0;
    }

    /// <summary>Stash battles in helper processes: each reads its jobs from standard input and prints a row per battle.</summary>
    private static void RunInHelpers(List<LabJob> jobs, int workers, ResultStore store, ProgressBar progress)
    {
        if (jobs.Count == 0)
        {
            return;
        }

        // Never more helpers than jobs: 3 jobs with 16 workers start 3 processes.
        var helpers = Math.Min(workers, jobs.Count);
        var failures = 0;
        Parallel.For(0, helpers, new ParallelOptions { MaxDegreeOfParallelism = helpers }, h =>
        {
            using var process = Process.Start(HelperStart()) ?? throw new InvalidOperationException("could not start a helper process");
            // Deals the jobs out in turn, each to exactly one helper. With 7 jobs and 3 helpers,
            // helper 0 gets jobs 0, 3 and 6, helper 1 gets 1 and 4, and helper 2 gets 2 and 5.
            for (var i = h; i < jobs.Count; i += helpers)
            {
                process.StandardInput.WriteLine(jobs[i].ToLine());
            }

            // The end of input is what ends the helper's loop; without it the helper would wait
            // for more jobs and the reading below would not finish.
            process.StandardInput.Close();
            for (var line = process.StandardOutput.ReadLine(); line is not null; line = process.StandardOutput.ReadLine())
            {
                // Lines that are not a result row are passed over.
                if (ResultStore.TryParse(line, out var result))
                {
                    store.Add(result);
                    progress.Tick();
                }
            }

            process.WaitForExit();
            // Rows the helper printed before failing are already stored, so the next run plays
            // only the missing ones. The count is shared between threads, hence Interlocked.
            if (process.ExitCode != 0)
            {
                Interlocked.Increment(ref failures);
            }
        });
        if (failures > 0)
        {
            Console.Error.WriteLine($"{failures} helper processes failed; run again to play the battles they left");
        }
    }

    private static ProcessStartInfo HelperStart()
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            FileName = Environment.ProcessPath ?? "dotnet",
        };
        // Started through the dotnet host, the process path names the host and not this program,
        // so the assembly has to be the first argument, before --worker.
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet")
        {
            start.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        }

        start.ArgumentList.Add("--worker");
        return start;
    }

    private static int RunWorker()
    {
        // Runs one battle at a time until the input closes, skipping lines that are not jobs. Each
        // row is flushed so the coordinator can store it as soon as the battle ends.
        for (var line = Console.In.ReadLine(); line is not null; line = Console.In.ReadLine())
        {
            if (LabJob.TryParse(line, out var job))
            {
                Console.Out.WriteLine(ResultStore.ToLine(LabBattle.Play(job.Level, job.Model, job.Seed)));
                Console.Out.Flush();
            }
        }

        return 0;
    }
}

/// <summary>One battle to play: a level, a player model and the battle's seed.</summary>
internal readonly record struct LabJob(string Level, PlayerModel Model, int Seed)
{
    /// <summary>
    /// Must stay in step with TryParse, for example "Level_2,Careless,17". The comma separates
    /// fields, so a level name cannot contain one.
    /// </summary>
    public string ToLine() => string.Create(CultureInfo.InvariantCulture, $"{Level},{Model},{Seed}");

    public static bool TryParse(string line, out LabJob job)
    {
        var parts = line.Split(',');
        job = default;
        // The level text is not checked here; on failure the job is left at its default, whose
        // Level is null.
        if (parts.Length != 3 || !Enum.TryParse<PlayerModel>(parts[1], out var model) || !int.TryParse(parts[2], CultureInfo.InvariantCulture, out var seed))
        {
            return false;
        }

        job = new LabJob(parts[0], model, seed);
        return true;
    }
}
