/*
 * Runs the real game once per command line and compares its exit code with the one the case wants.
 * Run makes a fresh temporary folder, has Cases write the input files there and build the table,
 * then starts the runs in parallel through GatefallExe and keeps each result in the slot of its
 * case. The arguments point into that folder, so it is deleted only after the runs have ended.
 * Print turns the rows into a table.
 */
using System.Diagnostics;

namespace Gatefall.Probes;

/// <summary>One bad (or good) command line and the exit code it must give: 2 bad usage, 1 broken content, 0 a run.</summary>
public sealed record FuzzCase(string Name, IReadOnlyList<string> Args, int Expected);

public sealed record FuzzRow(FuzzCase Case, int Code, string FirstLine, TimeSpan Took)
{
    /// <summary>
    /// The exit code alone decides; the first line and the time are there for the reader. A run
    /// killed at the timeout reports -1, which no case in the table expects, so it fails.
    /// </summary>
    public bool Passed => Code == Case.Expected;
}

/// <summary>Throws bad command lines at the real executable and prints each one's exit code and first line.</summary>
public static class FuzzProbe
{
    /// <summary>
    /// The table of cases, each run with its own data folder under <paramref name="folder"/> (never the
    /// player's) and headless for a frame where the case is not about those options.
    /// </summary>
    public static IReadOnlyList<FuzzCase> Cases(string folder)
    {
        Directory.CreateDirectory(folder);
        // A regular file that stands where some cases need a folder: as the data folder itself,
        // and as the parent of one.
        var aFile = Path.Combine(folder, "a-file");
        File.WriteAllText(aFile, "not a folder");
        var data = Path.Combine(folder, "data");
        // Writes the level file while the table is being built, so it is on disk before the first
        // run starts, and returns its path for use as an argument.
        string Levels(string name, string json)
        {
            var path = Path.Combine(folder, name + ".json");
            File.WriteAllText(path, json);
            return path;
        }

        // ECD and ECN are placeholders that OneLevel replaces as plain text; until then this is
        // not valid JSON.
        const string Level = "{ \"name\": \"L\", \"scenery\": \"meadow\", \"enemyBaseHealth\": 5, \"enemyCooldown\": ECD, \"enemyCount\": ECN, \"unitsCooldown\": 2, \"unitsCount\": 2, \"speedBoost\": 0, \"enemyPos\": [[0, 0, 21]], \"unitsPos\": [[0, 0, -7]] }";
        // Only the entry under "levels" varies. OneLevel("1", "1000") gives it a cooldown of 1 and
        // a count of 1000, while the "creative" entry keeps 3 and 1.
        string OneLevel(string cooldown, string count) => $"{{ \"levels\": [{Level.Replace("ECD", cooldown).Replace("ECN", count)}], \"creative\": [{Level.Replace("ECD", "3").Replace("ECN", "1")}] }}";

        // Puts --data-dir after the case's own arguments. A case that must end in a bare option,
        // or that tests --data-dir itself, is therefore written out with new instead.
        FuzzCase Usage(string name, params string[] args) => new(name, [.. args, "--data-dir", data], 2);
        FuzzCase Broken(string name, string levels) => new(name, ["--headless", "--frames", "1", "--level-file", levels, "--data-dir", data], 1);
        return
        [
            new("a short headless run", ["--headless", "--frames", "1", "--data-dir", data], 0),
            new("help", ["--help"], 0),
            Usage("unknown option", "--bogus"),
            Usage("stray word", "battle"),
            Usage("frames zero", "--frames", "0"),
            Usage("frames negative", "--frames", "-5"),
            Usage("frames a word", "--frames", "many"),
            Usage("frames past 32 bits", "--frames", "99999999999"),
            new("frames without a value", ["--data-dir", data, "--frames"], 2),
            Usage("seed a fraction", "--seed", "1.5"),
            Usage("seed a word", "--seed", "x"),
            Usage("level zero", "--scene", "battle", "--level", "0"),
            Usage("level negative", "--level", "-3"),
            Usage("level past the last", "--level", "99999"),
            Usage("debug level past the last", "--debug", "--level", "99"),
            Usage("level a word", "--level", "three"),
            Usage("scene unknown", "--scene", "nosuch"),
            Usage("scene past the stash levels", "--scene", "Level_4"),
            Usage("scene blank", "--scene", " "),
            Usage("width too small", "--width", "20"),
            Usage("height too large", "--height", "99999"),
            Usage("bench units negative", "--bench-units", "-1"),
            new("data folder is a file", ["--headless", "--data-dir", aFile], 2),
            new("data folder under a file", ["--headless", "--data-dir", Path.Combine(aFile, "deeper")], 2),
            new("data folder blank", ["--headless", "--data-dir", " "], 2),
            Usage("screenshot into a missing folder", "--screenshot", Path.Combine(folder, "no", "such", "shot.png")),
            Usage("screenshot onto a folder", "--screenshot", folder),
            Usage("screenshot headless", "--headless", "--screenshot", Path.Combine(folder, "shot.png")),
            Usage("record blank", "--record", " "),
            Usage("replay missing", "--replay", Path.Combine(folder, "none.replay")),
            Usage("record and replay", "--record", Path.Combine(folder, "a.replay"), "--replay", aFile),
            Broken("level file missing", Path.Combine(folder, "missing.json")),
            Broken("level file empty", Levels("empty", "")),
            Broken("level file not JSON", Levels("garbage", "{{{ levels")),
            Broken("level file waves every 0.001 s", Levels("fast", OneLevel("0.001", "1"))),
            Broken("level file 1000 units a wave every 1 s", Levels("crowd", OneLevel("1", "1000"))),
            Broken("level file without levels", Levels("none", "{ \"levels\": [], \"creative\": [] }")),
        ];
    }

    public static IReadOnlyList<FuzzRow> Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"gatefall-fuzz-{Guid.NewGuid():N}");
        try
        {
            var cases = Cases(folder);
            var rows = new FuzzRow[cases.Count];
            // Parallel runs finish in any order, but each writes only rows[i], so no lock is
            // needed and the rows keep the table's order.
            Parallel.For(0, cases.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(8, Environment.ProcessorCount) }, i =>
            {
                var clock = Stopwatch.StartNew();
                var (code, output, error) = GatefallExe.Run(cases[i].Args, TimeSpan.FromMinutes(2));
                // Standard error wins when it holds anything, otherwise standard output is used;
                // blank lines are skipped, and a silent run gives an empty string.
                var first = (error.Length > 0 ? error : output).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
                // The folder name holds a new GUID each time, so it is cut out to keep the reports
                // of two runs comparable and the lines short.
                rows[i] = new FuzzRow(cases[i], code, first.Replace(folder, "…", StringComparison.Ordinal), clock.Elapsed);
            });
            return rows;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public static void Print(IEnumerable<FuzzRow> rows, TextWriter output)
    {
        // The widths 40, 4 and 4 must match those of the rows below; the two-character pass mark
        // takes the place of the two spaces before "first line".
        output.WriteLine($"{"case",-40} {"exit",4} {"want",4}  first line");
        foreach (var r in rows)
        {
            output.WriteLine($"{r.Case.Name,-40} {r.Code,4} {r.Case.Expected,4}{(r.Passed ? "  " : " !")} {Cut(r.FirstLine, 150)}");
        }
    }

    /// <summary>
    /// The ellipsis counts towards the length: "abcdef" cut to 4 becomes "abc…". The length must be
    /// at least 1 for a text that is not empty.
    /// </summary>
    internal static string Cut(string text, int length) => text.Length <= length ? text : text[..(length - 1)] + "…";
}
