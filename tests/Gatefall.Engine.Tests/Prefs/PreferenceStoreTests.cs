/*
 * Checks that saved preferences survive restarts, damaged files and failed writes. Each test plays
 * out a series of game starts on one temporary folder: NewGame builds a fresh EngineContext there,
 * so whatever a later game knows has come from disk. Outside a frame or batch a change is saved at
 * once, and the save before it becomes the backup; many tests therefore write twice, to have a
 * file and a backup with different values. Tests then damage, remove or block files and look at
 * the values, the log and the files' exact text.
 */
using System.Diagnostics;
using System.Text.Json;
using Gatefall.Engine.Prefs;

namespace Gatefall.Engine.Tests.Prefs;

/// <summary>
/// xUnit creates a new instance for each test case and disposes it afterwards, so cases do not see
/// one another's files.
/// </summary>
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder dir = new("gatefall-prefs");

    private string MainFile => Path.Combine(dir, PreferenceStore.FileName);

    public void Dispose() => dir.Dispose();

    [Fact]
    public void A_second_game_on_the_same_folder_reads_what_the_first_saved()
    {
        var first = NewGame();
        first.Prefs.SetInt("Level", 3);
        first.Prefs.SetInt("Coins", 120);
        // Overwriting a key checks that the last value wins; Theme, never set, must read as 0.
        first.Prefs.SetInt("Coins", 95);

        var second = NewGame();

        Assert.Equal("file", second.Prefs.LoadedFrom);
        Assert.Equal(3, second.Prefs.GetInt("Level"));
        Assert.Equal(95, second.Prefs.GetInt("Coins"));
        Assert.Equal(0, second.Prefs.GetInt("Theme"));
        Assert.Equal(0, second.Log.WarningCount + second.Log.ErrorCount);
    }

    /// <summary>
    /// The four texts are a cut-off object, a value of the wrong type, a bare JSON null and an
    /// empty file. The null parses without an error, so catching parse errors alone would not be
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("{ \"Level\": 7, ")]
    [InlineData("{ \"Level\": \"seven\" }")]
    [InlineData("null")]
    [InlineData("")]
    public void A_corrupt_file_falls_back_to_the_backup_and_is_kept_aside_until_the_next_save(string damaged)
    {
        var first = NewGame();
        first.Prefs.SetInt("Level", 4);
        // The second save pushes the first into the backup: the file now holds 5 and the backup 4,
        // so reading 4 later proves which one was used.
        first.Prefs.SetInt("Level", 5);
        File.WriteAllText(MainFile, damaged);

        var second = NewGame();

        Assert.Equal("backup", second.Prefs.LoadedFrom);
        Assert.Equal(4, second.Prefs.GetInt("Level"));
        // Loading copies the damaged text aside but leaves the file itself alone; replacing it is
        // left to the next save.
        Assert.Equal(damaged, File.ReadAllText(MainFile));
        Assert.Equal(damaged, File.ReadAllText(MainFile + PreferenceStore.CorruptSuffix));
        Assert.True(second.Log.WarningCount > 0);

        // Saving replaces the damaged file but must not turn it into the backup.
        second.Prefs.SetInt("Coins", 10);
        var third = NewGame();
        Assert.Equal("file", third.Prefs.LoadedFrom);
        Assert.Equal((4, 10), (third.Prefs.GetInt("Level"), third.Prefs.GetInt("Coins")));
        // Damaging the file once more forces another read of the backup, which must still be the
        // good save with Level 4.
        File.WriteAllText(MainFile, damaged);
        Assert.Equal(4, NewGame().Prefs.GetInt("Level"));
    }

    [Fact]
    public void With_file_and_backup_both_damaged_the_game_starts_from_defaults_without_crashing()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(MainFile, "{");
        // A list is valid JSON but not an object of names and values, so it must be refused like
        // broken text.
        File.WriteAllText(MainFile + PreferenceStore.BackupSuffix, "[1, 2]");

        var game = NewGame();

        Assert.Equal("defaults", game.Prefs.LoadedFrom);
        Assert.Equal(0, game.Prefs.GetInt("Level"));
        Assert.Equal("{", File.ReadAllText(MainFile + PreferenceStore.CorruptSuffix));
    }

    [Fact]
    public void A_missing_folder_is_created_by_the_first_save()
    {
        var nested = Path.Combine(dir, "deeper", "still");
        var game = new EngineContext(new EngineOptions { DataDirectory = nested });
        Assert.Equal("defaults", game.Prefs.LoadedFrom);
        // Starting a game only reads; a folder that appears before the first change would fail
        // here.
        Assert.False(Directory.Exists(nested));

        game.Prefs.SetInt("Theme", 1);

        Assert.True(File.Exists(Path.Combine(nested, PreferenceStore.FileName)));
        // The save goes through a temporary file, which must not be left behind once it has
        // succeeded.
        Assert.False(File.Exists(Path.Combine(nested, PreferenceStore.FileName + ".tmp")));
        Assert.Equal(0, game.Log.WarningCount + game.Log.ErrorCount);
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_logged_and_the_value_stays_in_memory()
    {
        Directory.CreateDirectory(dir);
        // A plain file stands where the data folder should be, so neither the folder nor a save
        // can be created.
        var blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "a file where the folder should be");
        var game = new EngineContext(new EngineOptions { DataDirectory = blocker });

        game.Prefs.SetInt("Coins", 50);

        Assert.Equal(50, game.Prefs.GetInt("Coins"));
        Assert.Equal(1, game.Log.ErrorCount);
    }

    [Fact]
    public void Everything_a_frame_changes_is_one_save_and_the_backup_is_the_save_before_it()
    {
        NewGame().Prefs.SetInt("Level", 4);
        var start = NewGame();
        start.Prefs.SetInt("Coins", 100);
        var game = NewGame();
        string? seenMidFrame = null;
        game.CreateObject("winner").AddComponent<FrameAction>().Act = engine =>
        {
            // Inside a frame a change waits until the frame ends, so the file read on the next
            // line still holds the old pair (4, 100).
            engine.Prefs.SetInt("Level", 5);
            seenMidFrame = File.ReadAllText(MainFile);
            engine.Prefs.SetInt("Coins", 123);
        };

        game.Tick(1f / 60f, default);

        Assert.Equal((4, 100), Saved(seenMidFrame!));
        Assert.Equal((5, 123), Saved(File.ReadAllText(MainFile)));
        // The backup proves there was a single save: one save per change would have left (5, 100)
        // here.
        Assert.Equal((4, 100), Saved(File.ReadAllText(MainFile + PreferenceStore.BackupSuffix)));
        Assert.False(game.Prefs.HasUnsavedChanges);
    }

    [Fact]
    public void A_batch_outside_a_frame_writes_once_when_it_closes()
    {
        var game = NewGame();
        game.Prefs.SetInt("Level", 2);
        game.Prefs.SetInt("Coins", 10);

        // Closing the batch does the writing, so disposal is the step that saves; until then the
        // file keeps (2, 10).
        using (game.Prefs.Batch())
        {
            game.Prefs.SetInt("Level", 3);
            game.Prefs.Add("Coins", 15);
            Assert.Equal((2, 10), Saved(File.ReadAllText(MainFile)));
            Assert.True(game.Prefs.HasUnsavedChanges);
        }

        Assert.Equal((3, 25), Saved(File.ReadAllText(MainFile)));
        // Two separate writes would have left (3, 10) as the backup.
        Assert.Equal((2, 10), Saved(File.ReadAllText(MainFile + PreferenceStore.BackupSuffix)));
    }

    [Fact]
    public void A_failed_save_keeps_file_and_backup_logs_one_line_and_is_tried_again_at_the_next_change()
    {
        var game = NewGame();
        game.Prefs.SetInt("Level", 1);
        game.Prefs.SetInt("Level", 2);
        var main = File.ReadAllText(MainFile);
        var backup = File.ReadAllText(MainFile + PreferenceStore.BackupSuffix);

        // A folder where the temporary file goes makes every write fail, as a full disk would.
        var blocker = Directory.CreateDirectory(MainFile + ".tmp");
        game.Prefs.SetInt("Coins", 40);
        // These ticks change no value. The error count staying at 1 shows that a failed save is
        // not retried every frame, which would flood the log.
        game.Tick(1f / 60f, default);
        game.Tick(1f / 60f, default);

        Assert.Equal(1, game.Log.ErrorCount);
        Assert.Equal(main, File.ReadAllText(MainFile));
        Assert.Equal(backup, File.ReadAllText(MainFile + PreferenceStore.BackupSuffix));
        Assert.True(game.Prefs.HasUnsavedChanges);

        blocker.Delete();
        // Any new change triggers the retry, and the whole set is written, so the Coins value from
        // the failed save arrives together with Theme.
        game.Prefs.SetInt("Theme", 1);

        Assert.Equal(1, game.Log.ErrorCount);
        var reloaded = NewGame().Prefs;
        Assert.Equal((2, 40, 1), (reloaded.GetInt("Level"), reloaded.GetInt("Coins"), reloaded.GetInt("Theme")));
        // The last save that succeeded, with Level 2, becomes the backup; the failed attempt
        // leaves no trace in it.
        Assert.Equal(main, File.ReadAllText(MainFile + PreferenceStore.BackupSuffix));
    }

    [Fact]
    public void Restoring_from_the_backup_never_gives_the_backup_up_before_its_successor_is_written()
    {
        var first = NewGame();
        first.Prefs.SetInt("Level", 6);
        first.Prefs.SetInt("Level", 7);
        var backup = File.ReadAllText(MainFile + PreferenceStore.BackupSuffix);
        File.WriteAllText(MainFile, "\0\0 not a save");

        var second = NewGame();
        // This save must not move the damaged file into the backup's place as an ordinary save
        // would, since the backup is the one good copy until the new file is written.
        second.Prefs.SetInt("Coins", 5);

        Assert.Equal("backup", second.Prefs.LoadedFrom);
        Assert.Equal(backup, File.ReadAllText(MainFile + PreferenceStore.BackupSuffix));
        Assert.Equal((6, 5), Saved(File.ReadAllText(MainFile)));
    }

    [Fact]
    public void A_missing_file_with_a_good_backup_is_restored_and_said_so()
    {
        var first = NewGame();
        first.Prefs.SetInt("Level", 1);
        first.Prefs.SetInt("Level", 2);
        // With a backup present, a missing file is reported as a warning. With neither, as in a
        // new folder, the game starts from defaults without one.
        File.Delete(MainFile);

        var second = NewGame();

        Assert.Equal(("backup", 1), (second.Prefs.LoadedFrom, second.Prefs.GetInt("Level")));
        Assert.Contains(second.Log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains("missing", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last of two equal names wins, and 99999999999 is cut to int.MaxValue. A negative number
    /// is raised to the declared minimum of 0. An exponent (2e3 is 2000) and a leading byte order
    /// mark are accepted without a warning.
    /// </summary>
    [Theory]
    [InlineData("{\"Level\": 3, \"Level\": 5}", 5, "more than once")]
    [InlineData("{\"Level\": 99999999999}", int.MaxValue, "beyond a 32-bit integer")]
    [InlineData("{\"Level\": -99999999999}", 0, "outside 0 to")]
    [InlineData("{\"Level\": -4}", 0, "outside 0 to")]
    [InlineData("{\"Level\": 2e3}", 2000, null)]
    [InlineData("\uFEFF{\"Level\": 8}", 8, null)]
    public void Values_the_file_holds_strangely_are_read_with_a_warning_and_kept_in_range(string text, int level, string? warning)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(MainFile, text);
        var game = NewGame();
        // The range is declared after the file was read, so it has to correct a value already
        // loaded as well as later writes.
        game.Prefs.Limit("Level", 0, int.MaxValue);

        Assert.Equal(("file", level), (game.Prefs.LoadedFrom, game.Prefs.GetInt("Level")));
        var warnings = game.Log.Recent.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        // Checks both directions: a row without an expected text must produce no warning at all.
        Assert.Equal(warning is null, warnings.Count == 0);
        Assert.True(warning is null || warnings.Any(w => w.Contains(warning, StringComparison.Ordinal)), string.Join("\n", warnings));
    }

    [Fact]
    public void Arithmetic_on_stored_values_saturates_and_declared_ranges_hold_for_every_write()
    {
        var game = NewGame();
        game.Prefs.Limit("Boost", 0, 8);
        game.Prefs.SetInt("Level", int.MaxValue);

        Assert.Equal(int.MaxValue, game.Prefs.Add("Level", 1));
        // The first Add returns int.MinValue, which the subtraction cancels, so the sum equals
        // what the second Add returned. That must still be int.MinValue; wrapping around would
        // give int.MaxValue.
        Assert.Equal(int.MinValue, game.Prefs.Add("Debt", int.MinValue) + game.Prefs.Add("Debt", -1) - int.MinValue);
        game.Prefs.SetInt("Boost", -1);
        Assert.Equal(0, game.Prefs.GetInt("Boost"));
        // The refused -1 was stored as 0, and 0 + 20 is then cut to the upper limit of 8.
        Assert.Equal(8, game.Prefs.Add("Boost", 20));
        Assert.Equal(2, game.Log.WarningCount);
    }

    /// <summary>
    /// The first value selects a case in MakeHostile; the second is a fragment that RestoreReason
    /// must contain.
    /// </summary>
    public static TheoryData<string, string> HostileFiles => new()
    {
        { "empty", "is empty" },
        { "truncated", "is damaged" },
        { "text", "is damaged" },
        { "list", "is damaged" },
        { "fraction", "not a whole number" },
        { "huge", "larger than" },
        { "folder", "is a folder" },
        { "dangling", "link to nothing" },
        { "endless", "not a regular file" },
        { "pipe", "not a regular file" },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_hostile_file_is_refused_quickly_set_aside_and_the_backup_used(string kind, string reason)
    {
        var first = NewGame();
        first.Prefs.SetInt("Level", 3);
        first.Prefs.SetInt("Level", 4);
        // The name must be free before a folder, link or pipe can take it; the backup with Level 3
        // stays.
        File.Delete(MainFile);
        // A kind the running system cannot provide, such as a pipe on Windows, ends the test here.
        if (!MakeHostile(kind))
        {
            return;
        }

        var watch = Stopwatch.StartNew();
        var game = NewGame();

        // A device that never ends or a pipe with no writer could hold a plain read forever, so
        // the time taken is part of the check.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"start-up took {watch.Elapsed}");
        Assert.Equal(("backup", 3), (game.Prefs.LoadedFrom, game.Prefs.GetInt("Level")));
        Assert.True(game.Prefs.RestoreReason?.Contains(reason, StringComparison.Ordinal), game.Prefs.RestoreReason);

        // The next save takes the file's place; what was there is kept aside, never read back as a save.
        game.Prefs.SetInt("Coins", 9);
        Assert.Equal((3, 9), Saved(File.ReadAllText(MainFile)));
        // Looks for entries of any type, because what was set aside may be a folder or link, and
        // allows extra characters after the suffix.
        Assert.True(Directory.EnumerateFileSystemEntries(dir, PreferenceStore.FileName + PreferenceStore.CorruptSuffix + "*").Any());
    }

    [Fact]
    public void Links_planted_under_the_names_a_save_writes_never_lead_it_into_another_file()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        Directory.CreateDirectory(dir);
        var victim = Path.Combine(dir, "players-own-file.txt");
        File.WriteAllText(victim, "keep me");
        File.WriteAllText(MainFile, "{ not a save");
        // Each of these names is used while saving or setting a damaged file aside. Opening one
        // for writing would follow the link and overwrite the other file.
        foreach (var planted in new[] { ".tmp", PreferenceStore.BackupSuffix + ".tmp", PreferenceStore.CorruptSuffix })
        {
            File.CreateSymbolicLink(MainFile + planted, victim);
        }

        var game = NewGame();
        game.Prefs.SetInt("Level", 2);
        // A second save is needed so that the backup's names come into play too.
        game.Prefs.SetInt("Level", 3);
        game.Analytics.GameStarted("3");

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal((3, 0), Saved(File.ReadAllText(MainFile)));
        // The name that was a link to the other file now holds the damaged text, so the link was
        // replaced and not written through.
        Assert.Equal("{ not a save", File.ReadAllText(MainFile + PreferenceStore.CorruptSuffix));
        File.Delete(Path.Combine(dir, "analytics.jsonl"));
        // The same is tried on the analytics file, which is appended to over time; the next event
        // must not end up in the linked file.
        File.CreateSymbolicLink(Path.Combine(dir, "analytics.jsonl"), victim);
        game.Analytics.GameStarted("3");
        Assert.Equal("keep me", File.ReadAllText(victim));
    }

    /// <summary>
    /// Puts something unusable at the save's path and returns false, having created nothing, when
    /// the kind is unknown or unavailable on this system.
    /// </summary>
    private bool MakeHostile(string kind)
    {
        switch (kind)
        {
            case "empty": File.WriteAllText(MainFile, ""); break;
            case "truncated": File.WriteAllText(MainFile, "{\n  \"Coins\": 12,\n  \"Le"); break;
            case "text": File.WriteAllText(MainFile, "{\"Level\": \"seven\"}"); break;
            case "list": File.WriteAllText(MainFile, "[4]"); break;
            case "fraction": File.WriteAllText(MainFile, "{\"Level\": 2.5}"); break;
            // The text stays valid JSON with a usable Level, so its size is the one reason to
            // refuse it. The padding alone equals the limit, and the remaining characters push it
            // over.
            case "huge": File.WriteAllText(MainFile, "{\"Level\": 9" + new string(' ', PreferenceStore.MaxFileBytes) + "}"); break;
            // The inner folder makes this one non-empty, so it cannot be removed by a plain,
            // non-recursive delete.
            case "folder": Directory.CreateDirectory(Path.Combine(MainFile, "inside")); break;
            case "dangling": File.CreateSymbolicLink(MainFile, Path.Combine(dir, "gone")); break;
            case "endless" when !OperatingSystem.IsWindows(): File.CreateSymbolicLink(MainFile, "/dev/zero"); break;
            case "pipe" when !OperatingSystem.IsWindows():
                using (var mk = Process.Start("mkfifo", MainFile))
                {
                    // Waits until the command has finished, so that the pipe exists before the
                    // game starts.
                    mk.WaitForExit();
                }

                break;
            default: return false;
        }

        return true;
    }

    /// <summary>
    /// Parses the text directly, without the store, so a check sees what is really on disk. A key
    /// that is absent counts as 0, and a value that is not an integer throws.
    /// </summary>
    private static (int Level, int Coins) Saved(string json)
    {
        var values = JsonSerializer.Deserialize<Dictionary<string, int>>(json)!;
        return (values.GetValueOrDefault("Level"), values.GetValueOrDefault("Coins"));
    }

    private EngineContext NewGame() => new(new EngineOptions { DataDirectory = dir });
}

internal sealed class FrameAction : SceneScript
{
    /// <summary>
    /// Runs on each tick while set, in the middle of the frame, which lets a test change
    /// preferences before the frame's save.
    /// </summary>
    public Action<EngineContext>? Act;

    protected internal override void Update() => Act?.Invoke(Engine);
}
