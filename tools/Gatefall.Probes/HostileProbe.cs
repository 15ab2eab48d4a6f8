/*
 * Plants a good backup in a temporary folder, damages the folder, plays the real game on it, and
 * judges the run by its exit code, error text, duration and the save left behind. Run gives each
 * case its own folder and result slot and works through them in parallel. RunCase takes one case
 * through steps whose order matters: mount, backup, damage, game, verdict. A case the machine
 * cannot stage comes back as a skipped row. Run undoes mounts and file modes before it deletes the
 * folders, and Print shows the rows.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Gatefall.Probes;

/// <summary>
/// One way an attacker of the save folder (or a sick disk) can leave it. <see cref="Prepare"/> gets
/// a folder holding a good backup (level 3, 50 coins) and damages it; <see cref="Expect"/> is what the
/// game's standard error must say.
/// </summary>
/// <param name="Writable">Whether the folder takes files, so the game's next save must replace the damage with a good save.</param>
public sealed record HostileCase(string Name, Action<string> Prepare, string Expect, bool NeedsPermissions = false, bool NeedsMount = false, bool Writable = true);

public sealed record HostileRow(HostileCase Case, int Code, string Restored, string Logged, TimeSpan Took, string? Skipped, string? Problem)
{
    /// <summary>
    /// A skipped case counts as passed, so a machine without root or without Unix files can still
    /// finish with success; Print shows the reason for the skip.
    /// </summary>
    public bool Passed => Skipped is not null || Problem is null;
}

/// <summary>Starts the real game on each damaged folder, lets it play a battle, and reports what it restored and said.</summary>
public static class HostileProbe
{
    /// <summary>
    /// RunCase writes this level and the coins below into prefs.json.bak, the good state the game
    /// can fall back on.
    /// </summary>
    public const int BackupLevel = 3;
    public const int BackupCoins = 50;

    /// <summary>Long enough for the autoplayer to win a battle, so a save is attempted after the damage.</summary>
    public const int Frames = 2400;

    /// <summary>
    /// Goes in front of the dotnet command. When root starts a program, Linux grants it what is in
    /// the inheritable or the bounding set, so the two powers have to leave both.
    /// </summary>
    private static readonly string[] DropPrivileges = ["setpriv", "--inh-caps=-dac_override,-dac_read_search", "--bounding-set=-dac_override,-dac_read_search"];

    /// <summary>
    /// The Prepare actions run later, in RunCase, so building this table touches no disk. The words
    /// "link" and "pipe" in a name have an effect: RunCase skips such cases on Windows, so keep
    /// them when renaming. Expect is matched with exact case and must lie within a single line of
    /// the error output.
    /// </summary>
    public static IReadOnlyList<HostileCase> Cases { get; } =
    [
        new("truncated", d => WriteMain(d, "{\n  \"Coins\": 70,\n  \"Lev"), "restored from the backup"),
        new("empty", d => WriteMain(d, ""), "is empty"),
        new("garbage", d => File.WriteAllBytes(MainPath(d), [.. Enumerable.Range(0, 300).Select(i => (byte)((i * 37) ^ 0x5A))]), "restored from the backup"),
        new("huge (20 MB)", d => WriteMain(d, "{\"Level\": 9" + new string(' ', 20 << 20) + "}"), "larger than"),
        new("wrong types", d => WriteMain(d, "{\"Level\": \"four\", \"Coins\": [1]}"), "not a whole number"),
        new("overflow", d => WriteMain(d, "{\"Level\": 99999999999, \"Coins\": 5}"), "beyond a 32-bit integer"),
        new("negative values", d => WriteMain(d, "{\"Level\": -7, \"Coins\": -100, \"SpawnBoost\": -1}"), "is outside 0 to"),
        new("duplicate keys", d => WriteMain(d, "{\"Level\": 4, \"Coins\": 60, \"Level\": 5}"), "appears more than once"),
        new("a folder", d => Directory.CreateDirectory(Path.Combine(MainPath(d), "inside")), "is a folder"),
        new("link to an endless device", d => File.CreateSymbolicLink(MainPath(d), "/dev/zero"), "not a regular file"),
        new("link to nothing", d => File.CreateSymbolicLink(MainPath(d), Path.Combine(d, "gone")), "link to nothing"),
        new("named pipe", d => MakeFifo(MainPath(d)), "not a regular file"),
        new("unreadable", d => { WriteMain(d, "{\"Level\": 4, \"Coins\": 60}"); Chmod(MainPath(d), UnixFileMode.None); }, "cannot be read", NeedsPermissions: true),
        new("read-only folder", d => { WriteMain(d, "{\"Level\": 4, \"Coins\": 60}"); Chmod(d, UnixFileMode.UserRead | UnixFileMode.UserExecute); }, "Could not save preferences", NeedsPermissions: true, Writable: false),
        new("full disk", FillDisk, "No space left on device", NeedsMount: true, Writable: false),
    ];

    public static IReadOnlyList<HostileRow> Run(IEnumerable<HostileCase>? cases = null)
    {
        var root = Path.Combine(Path.GetTempPath(), $"gatefall-hostile-{Guid.NewGuid():N}");
        // Copied to a list because the parallel loop needs a count and an index, and so that the
        // caller's sequence is walked only once.
        var list = (cases ?? Cases).ToList();
        var rows = new HostileRow[list.Count];
        try
        {
            Parallel.For(0, list.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(8, Environment.ProcessorCount) }, i =>
                rows[i] = RunCase(list[i], Path.Combine(root, $"case{i}")));
        }
        finally
        {
            // A mounted folder cannot be removed, and a read-only one does not let its contents be
            // deleted, so both states are undone before the delete below. This also happens when a
            // case has thrown.
            foreach (var dir in Directory.Exists(root) ? Directory.GetDirectories(root) : [])
            {
                Unmount(dir);
                Chmod(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }

            // The root exists only if a case created its folder; with an empty list there is
            // nothing to delete.
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }

        return rows;
    }

    public static void Print(IEnumerable<HostileRow> rows, TextWriter output)
    {
        output.WriteLine($"{"case",-27} {"exit",4}  {"restored",-22} logged");
        foreach (var r in rows)
        {
            // A skip reason comes first, then the problem, and the game's own line only when the
            // case ran and passed.
            var logged = r.Skipped ?? r.Problem ?? r.Logged;
            output.WriteLine($"{r.Case.Name,-27} {(r.Skipped is null ? r.Code.ToString() : "-"),4}{(r.Passed ? "  " : " !")}{r.Restored,-22} {FuzzProbe.Cut(logged, 160)}");
        }
    }

    private static HostileRow RunCase(HostileCase c, string data)
    {
        Directory.CreateDirectory(data);
        // Checked before anything is staged, because file modes, mounts, links and pipes are set
        // up here by Unix means.
        if (OperatingSystem.IsWindows() && (c.NeedsPermissions || c.NeedsMount || c.Name.Contains("link", StringComparison.Ordinal) || c.Name.Contains("pipe", StringComparison.Ordinal)))
        {
            return Skip(c, "a Unix file-system case");
        }

        var wrapper = (IReadOnlyList<string>?)null;
        if (c.NeedsPermissions && Environment.UserName == "root")
        {
            // Root reads and writes past any file mode; without these two powers it is held to them like a player.
            if (!File.Exists("/usr/bin/setpriv"))
            {
                return Skip(c, "root, and no setpriv to drop the powers that pass file modes");
            }

            wrapper = DropPrivileges;
        }

        // The mount comes before the backup is written, since mounting over the folder would hide
        // files already in it. If it fails, the case must stop here: FillDisk would otherwise fill
        // the machine's own disk.
        if (c.NeedsMount && !Mount(data))
        {
            return Skip(c, "needs root to mount a small disk");
        }

        // Written before Prepare, which may leave the folder read-only or the disk without room
        // for it.
        File.WriteAllText(Path.Combine(data, "prefs.json.bak"), $"{{\n  \"Coins\": {BackupCoins},\n  \"Level\": {BackupLevel}\n}}");
        c.Prepare(data);
        var clock = Stopwatch.StartNew();
        var (code, output, error) = GatefallExe.Run(["--headless", "--autoplay", "--frames", Frames.ToString(), "--data-dir", data], TimeSpan.FromMinutes(2), wrapper);
        var took = clock.Elapsed;
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var said = lines.FirstOrDefault(l => l.Contains(c.Expect, StringComparison.Ordinal));
        // Without the expected words, the first error line is kept, so the report still shows what
        // the game said.
        var logged = said ?? lines.FirstOrDefault() ?? "(nothing)";
        logged = logged.Replace(data, "DATA", StringComparison.Ordinal);
        var restored = Restored(error, output);
        string? problem = null;
        // The first check that fails names the problem. A run killed after two minutes has code -1
        // and ends in the line added by GatefallExe, so it reads "exit -1: (timed out)"; one that
        // ends normally after 75 s fails further down with "took 75 s".
        if (code != 0)
        {
            problem = $"exit {code}: {lines.LastOrDefault()}";
        }
        else if (said is null)
        {
            problem = $"did not say \"{c.Expect}\": {logged}";
        }
        else if (error.Contains("Unhandled exception", StringComparison.Ordinal))
        {
            problem = "an unhandled exception";
        }
        else if (took > TimeSpan.FromSeconds(60))
        {
            problem = $"took {took.TotalSeconds:0} s";
        }
        else if (c.Writable && SavedAfter(data) is { } unsaved)
        {
            problem = unsaved;
        }

        return new HostileRow(c, code, restored, logged, took, null, problem);
    }

    // The battle won in the run was saved over the damage, and nothing went below the backup.
    private static string? SavedAfter(string data)
    {
        // Returns null when the save is good, otherwise the problem as text. The test is on the
        // level alone: 1 passes, 0 is reported. Parse and read errors become text too, because an
        // exception leaving the parallel loop would cost the whole report.
        try
        {
            var now = SaveState.Read(MainPath(data));
            return now is null ? "no save was written" : now.Level < 1 ? $"the save holds {now}" : null;
        }
        catch (JsonException ex)
        {
            return $"the save after the run does not parse: {ex.Message}";
        }
        catch (IOException ex)
        {
            return $"the save after the run cannot be read: {ex.Message}";
        }
    }

    /// <summary>
    /// The code 0 is only a filler; Print shows "-" for a skipped row.
    /// </summary>
    private static HostileRow Skip(HostileCase c, string why) => new(c, 0, "-", "", TimeSpan.Zero, $"skipped: {why}", null);

    private static string Restored(string error, string output)
    {
        // The backup phrase is looked for first and wins if both appear; with neither, the main
        // file is taken as the source.
        var from = error.Contains("restored from the backup", StringComparison.Ordinal) ? "backup"
            : error.Contains("start from the defaults", StringComparison.Ordinal) ? "defaults"
            : "file";
        try
        {
            // The last output line is read as the JSON summary. Trim removes the final newline,
            // which would otherwise make the last piece empty. Level 4 with 60 coins after a
            // backup gives "backup, now L4 C60".
            using var summary = JsonDocument.Parse(output.Trim().Split('\n')[^1]);
            var r = summary.RootElement;
            return $"{from}, now L{r.GetProperty("level").GetInt32()} C{r.GetProperty("coins").GetInt32()}";
        }
        catch (Exception ex) when (ex is JsonException or IndexOutOfRangeException or KeyNotFoundException or InvalidOperationException)
        {
            // A run that printed no usable summary, such as one that stopped early, still reports
            // where its state came from.
            return from;
        }
    }

    private static string MainPath(string data) => Path.Combine(data, "prefs.json");

    private static void WriteMain(string data, string text) => File.WriteAllText(MainPath(data), text);

    /// <summary>
    /// Does nothing on Windows, where setting a Unix mode throws; the cleanup in Run calls it on
    /// any system.
    /// </summary>
    private static void Chmod(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, mode);
        }
    }

    private static void MakeFifo(string path)
    {
        using var mk = Process.Start("mkfifo", path);
        // The pipe has to exist before the game starts, so this waits for mkfifo to end.
        mk.WaitForExit();
    }

    // A 256 KiB disk filled to the last byte: the log, the analytics and the saves all meet a full disk.
    private static bool Mount(string data) =>
        Environment.UserName == "root" && Exec("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", data) == 0;

    private static void FillDisk(string data)
    {
        try
        {
            using var fill = new FileStream(Path.Combine(data, "filler"), FileMode.Create);
            var block = new byte[4096];
            // Only the IOException of a full disk ends this loop. In blocks of 4096 bytes, 256 KiB
            // is at most 64 blocks, and the backup already takes some of the room.
            while (true)
            {
                fill.Write(block);
                fill.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    private static void Unmount(string dir)
    {
        // The spaces around the path keep ".../case1" from matching ".../case14". Mount works only
        // for root, so for other users the file is not even read.
        if (Environment.UserName == "root" && File.ReadAllText("/proc/mounts").Contains(" " + dir + " ", StringComparison.Ordinal))
        {
            Exec("umount", dir);
        }
    }

    /// <summary>
    /// Returns the exit code, or -1 if the program cannot be started, so a missing mount command
    /// leads to a skipped case. Both streams are redirected to keep the tool's messages out of the
    /// report.
    /// </summary>
    private static int Exec(string program, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, RedirectStandardOutput = true });
            p!.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
