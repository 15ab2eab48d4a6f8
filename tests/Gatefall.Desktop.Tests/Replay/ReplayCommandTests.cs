/*
 * Runs gatefall with `--record` and `--replay` and judges it by exit code and output. Most tests
 * first record an autoplayed headless battle into the temp folder through GatefallProcess, then
 * hand that file to a second process. One of them edits the text in between, so the second run has
 * to refuse it. The bad-usage cases call GatefallCommandLine in this process instead, with a
 * callback that shows whether a game would have started.
 */
using Gatefall.Desktop.CommandLine;
using Gatefall.Desktop.Tests.Smoke;

namespace Gatefall.Desktop.Tests.Replay;

/// <summary>`--record` and `--replay` through the real executable: a replay made by one process holds in another.</summary>
public sealed class ReplayCommandTests : IDisposable
{
    private readonly TempFolder folder = new("gatefall-replay-cli");

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("battle", "4")]
    [InlineData("Level_2", null)]
    public void A_recorded_battle_replays_in_a_fresh_process_on_one_core_or_all(string scene, string? level)
    {
        // The path is built once because the recording run writes the file and both playback runs
        // read it.
        var replay = folder.File($"{scene}.replay");
        string[] start = level is null ? ["--scene", scene] : ["--scene", scene, "--level", level];
        var recorded = GatefallProcess.Run(windowed: false, [.. start, "--headless", "--autoplay", "--frames", "1300", "--seed", "5", "--data-dir", folder.File("data"), "--record", replay]);
        Assert.True(recorded.Code == 0, recorded.Error);

        // DOTNET_PROCESSOR_COUNT limits the cores the runtime reports, so the same file is
        // replayed with one and with the machine's full count. On a single-core machine both
        // rounds are the same.
        foreach (var cores in new[] { "1", Environment.ProcessorCount.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            var played = GatefallProcess.Run(windowed: false, new Dictionary<string, string> { ["DOTNET_PROCESSOR_COUNT"] = cores }, "--headless", "--replay", replay);

            Assert.True(played.Code == 0, played.Error);
            // The count depends on the 1300 frames recorded above: a digest each 60 frames gives
            // 21 up to frame 1260, and one at the last frame makes 22. Changing `--frames` means
            // changing this text too.
            Assert.Contains("replay held: 22 digests checked up to frame 1300", played.Error);
            Assert.Equal(recorded.Output, played.Output);
        }
    }

    [Theory]
    [InlineData("\"enemyBase\":", "\"enemyBase\":7", 1, "diverged at frame 60: enemyBase was 7")]
    [InlineData("\"version\":\"", "\"version\":\"0.0.1-older", 1, "recorded by gatefall 0.0.1-older")]
    [InlineData("\"format\":1", "\"format\":9", 1, "format 9")]
    public void A_replay_that_does_not_hold_or_does_not_fit_this_build_exits_one_and_says_why(string find, string replace, int exit, string message)
    {
        // The file is damaged by inserting text at the first match only. For `enemyBase` that is
        // the earliest digest, hence frame 60, and the 7 lands in front of the recorded digits, so
        // 100 would become 7100. That is why the expected message stops at "was 7". The version
        // case likewise puts its text before the real version.
        var replay = folder.File("battle.replay");
        var recorded = GatefallProcess.Run(windowed: false, "--headless", "--scene", "battle", "--level", "2", "--autoplay", "--frames", "200", "--data-dir", folder.File("data"), "--record", replay);
        Assert.Equal(0, recorded.Code);
        var text = File.ReadAllText(replay);
        // If the searched text is absent, `at` is -1 and the slice below throws, so a changed file
        // format fails the test instead of replaying an unedited file.
        var at = text.IndexOf(find, StringComparison.Ordinal);
        File.WriteAllText(replay, text[..at] + replace + text[(at + find.Length)..]);

        var played = GatefallProcess.Run(windowed: false, "--headless", "--replay", replay);

        Assert.Equal(exit, played.Code);
        Assert.Contains(message, played.Error);
    }

    [DisplayFact]
    public void A_screenshot_asked_for_past_the_end_of_a_replay_is_taken_where_it_stopped()
    {
        // The recording ends at frame 120 while the screenshot run asks for 400, so the picture
        // can only come from the point where the replay ran out.
        var replay = folder.File("short.replay");
        var recorded = GatefallProcess.Run(windowed: false, "--headless", "--scene", "battle", "--level", "2", "--autoplay", "--frames", "120", "--data-dir", folder.File("data"), "--record", replay);
        Assert.Equal(0, recorded.Code);

        var shot = folder.File("short.png");
        var played = GatefallProcess.Run(windowed: true, "--replay", replay, "--screenshot", shot, "--frames", "400");

        Assert.True(played.Code == 0, played.Error);
        Assert.Contains("replay held", played.Error);
        Assert.True(File.Exists(shot), played.Error);
    }

    [Theory]
    [InlineData("--record", "a.replay", "--replay", "b.replay")]
    [InlineData("--replay", "missing.replay")]
    [InlineData("--replay", "{existing}", "--seed", "4")]
    [InlineData("--replay", "{existing}", "--scene", "battle")]
    [InlineData("--record", " ")]
    public void Replay_options_that_cannot_work_are_bad_usage(params string[] args)
    {
        // Attribute arguments must be constants, so `{existing}` stands for a path known only at
        // run time. The file exists but is empty, which keeps a missing file from being the reason
        // those cases are refused.
        var existing = folder.File("existing.replay");
        Directory.CreateDirectory(folder);
        File.WriteAllText(existing, "");
        var ran = false;
        using var output = new StringWriter();
        using var error = new StringWriter();

        var code = GatefallCommandLine.Run([.. args.Select(a => a == "{existing}" ? existing : a)], output, error, (_, _, _) =>
        {
            ran = true;
            return 0;
        });

        Assert.Equal(GatefallCommandLine.ExitUsage, code);
        Assert.False(ran);
        // The prefix `--re` fits both `--record` and `--replay`, so one check covers the whole
        // table.
        Assert.StartsWith("gatefall: --re", error.ToString());
    }

    [Fact]
    public void A_recording_that_cannot_be_written_is_refused_before_the_first_frame()
    {
        // The parent folders of the target do not exist, so the file cannot be opened. Empty
        // standard output together with the usage code shows that the run stopped before it
        // reported anything.
        var played = GatefallProcess.Run(windowed: false, "--headless", "--frames", "10", "--data-dir", folder.File("data"), "--record", folder.File("no/such/folder/x.replay"));

        Assert.Equal(GatefallCommandLine.ExitUsage, played.Code);
        Assert.Contains("cannot write the replay", played.Error);
        Assert.Empty(played.Output);
    }
}
