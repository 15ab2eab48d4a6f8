using System.Diagnostics;
using System.Text.Json;

namespace Gatefall.Probes;

/// <summary>What a kill-during-save run found.</summary>
/// <param name="FailedSaves">Runs whose log says a save failed (the next change saves it; the backup may then be two wins behind).</param>
public sealed record KillReport(int Kills, int AimedAtSaves, int SavesCaught, int Torn, int FailedSaves, int ZeroCoinWins, IReadOnlyList<string> Problems, SaveState Final);

/// <summary>
/// Starts the real game on a data folder, lets it play itself and kills it, hundreds of times:
/// at random moments, and right after it begins a save (the first change in the folder's save
/// files). After every kill the save must parse, must not go backwards, and must be a state that
/// completed events produced (see <see cref="SaveJudge"/>), and so must its backup.
/// </summary>
public static class KillProbe
{
    public static KillReport Run(int kills, int lanes, int seed, TextWriter log)
    {
        var root = Path.Combine(Path.GetTempPath(), $"gatefall-kill-{Guid.NewGuid():N}");
        var reports = new KillReport[lanes];
        try
        {
            Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
            {
                var share = (kills / lanes) + (lane < kills % lanes ? 1 : 0);
                reports[lane] = Lane(Path.Combine(root, $"lane{lane}"), share, seed + (lane * 7919), log);
            });
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }

        return new KillReport(
            reports.Sum(r => r.Kills),
            reports.Sum(r => r.AimedAtSaves),
            reports.Sum(r => r.SavesCaught),
            reports.Sum(r => r.Torn),
            reports.Sum(r => r.FailedSaves),
            reports.Sum(r => r.ZeroCoinWins),
            [.. reports.SelectMany(r => r.Problems)],
            reports.OrderByDescending(r => r.Final.Level).First().Final);
    }

    private static KillReport Lane(string data, int kills, int seed, TextWriter log)
    {
        Directory.CreateDirectory(data);
        var random = new Random(seed);
        var main = Path.Combine(data, "prefs.json");
        var backup = main + ".bak";
        var last = SaveState.Empty;
        var problems = new List<string>();
        int aimed = 0, caught = 0, torn = 0, failed = 0;

        // How long a run took to reach its first save of progress, at the slowest: on a busy machine a
        // run starts and plays slower, and kills at random must still reach past the first win.
        var slowestSave = TimeSpan.FromMilliseconds(1500);
        string? forgiven = null;
        for (var k = 0; k < kills; k++)
        {
            var atSave = (k + seed) % 2 == 1;
            aimed += atSave ? 1 : 0;
            var before = Stamp(data);
            using var run = GatefallExe.Start(["--headless", "--autoplay", "--frames", "100000000", "--seed", (seed + k).ToString(), "--data-dir", data]);
            var clock = Stopwatch.StartNew();
            if (atSave)
            {
                // Wait for the first sign of a save of progress (a new temporary or a changed file whose
                // level or coins differ; saves of options are let by), then strike within a few milliseconds.
                var met = false;
                while (!met && clock.Elapsed < TimeSpan.FromSeconds(60) && !run.Process.HasExited)
                {
                    var stamp = Stamp(data);
                    if (stamp != before && SavesProgress(data, last) is { } progress)
                    {
                        // A file caught between its creation and its bytes decides nothing yet: look again.
                        before = stamp;
                        met = progress;
                    }

                    Thread.Sleep(0);
                }

                caught += met ? 1 : 0;
                if (met && clock.Elapsed > slowestSave)
                {
                    slowestSave = clock.Elapsed;
                }

                SpinFor(TimeSpan.FromMilliseconds(random.NextDouble() * 3));
            }
            else
            {
                Thread.Sleep(random.Next(100, (int)Math.Min(30_000, slowestSave.TotalMilliseconds * 2)));
            }

            if (!run.Process.HasExited)
            {
                run.Process.Kill();
            }

            run.Process.WaitForExit();
            var saveFailed = File.Exists(Path.Combine(data, "gatefall.log"))
                && File.ReadAllText(Path.Combine(data, "gatefall.log")).Contains("Could not save preferences", StringComparison.Ordinal);
            failed += saveFailed ? 1 : 0;
            var problem = Judge(main, backup, ref last);
            if (problem is not null && problem.Contains(SaveJudge.BackupBehind, StringComparison.Ordinal)
                && (saveFailed || Files(main, backup) == forgiven))
            {
                // The failed save's state was never on disk: the backup is the save before, as it
                // should be, until the next save moves both on.
                forgiven = Files(main, backup);
                problem = null;
            }

            if (problem is not null)
            {
                torn++;
                problems.Add($"kill {k} ({(atSave ? "at a save" : "at random")}): {problem}");
                lock (log)
                {
                    log.WriteLine($"  torn: {problems[^1]}");
                }
            }
        }

        return new KillReport(kills, aimed, caught, torn, failed, ZeroCoinWins(Path.Combine(data, "analytics.jsonl")), problems, last);
    }

    private static string? Judge(string main, string backup, ref SaveState last)
    {
        SaveState? now, before;
        try
        {
            now = SaveState.Read(main);
            before = SaveState.Read(backup);
        }
        catch (JsonException ex)
        {
            return $"a save does not parse: {ex.Message}";
        }

        if (now is null)
        {
            return before is null ? null : "the backup is there but the file is gone";
        }

        var problem = SaveJudge.Follows(last, now) ?? (before is null ? null : SaveJudge.BackupFits(before, now));
        last = now;
        return problem;
    }

    private static string Files(string main, string backup) =>
        $"{(File.Exists(main) ? File.ReadAllText(main) : "")}\n--\n{(File.Exists(backup) ? File.ReadAllText(backup) : "")}";

    // Whether the save being written (or just written) moves level or coins; null while it cannot be read whole.
    private static bool? SavesProgress(string data, SaveState last)
    {
        foreach (var name in new[] { "prefs.json.tmp", "prefs.json" })
        {
            try
            {
                if (SaveState.Read(Path.Combine(data, name)) is { } state)
                {
                    return state.Level != last.Level || state.Coins != last.Coins;
                }
            }
            catch (Exception ex) when (ex is JsonException or IOException)
            {
                return null;
            }
        }

        return false;
    }

    // What the save files look like now: any write, rename or new temporary changes it.
    private static string Stamp(string data)
    {
        var parts = new List<string>();
        foreach (var name in new[] { "prefs.json", "prefs.json.tmp", "prefs.json.bak", "prefs.json.bak.tmp" })
        {
            var info = new FileInfo(Path.Combine(data, name));
            parts.Add(info.Exists ? $"{info.LastWriteTimeUtc.Ticks}:{info.Length}" : "-");
        }

        return string.Join('|', parts);
    }

    private static void SpinFor(TimeSpan time)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time)
        {
            Thread.SpinWait(20);
        }
    }

    private static int ZeroCoinWins(string analytics)
    {
        if (!File.Exists(analytics))
        {
            return 0;
        }

        var count = 0;
        foreach (var line in File.ReadLines(analytics))
        {
            try
            {
                using var record = JsonDocument.Parse(line);
                var r = record.RootElement;
                if (r.TryGetProperty("result", out var result) && result.GetString() == "win"
                    && r.TryGetProperty("score", out var score) && score.GetString() is "0")
                {
                    count++;
                }
            }
            catch (JsonException)
            {
                // A line cut by a kill is not the save's business.
            }
        }

        return count;
    }
}
