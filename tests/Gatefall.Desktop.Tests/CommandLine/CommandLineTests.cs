/*
 * Drives the command line in-process and checks the exit code and the text it writes to its output
 * and error writers. The tests go through the Run helper, which has two modes. With a capture
 * callback the launch is replaced, so a test sees the parsed LaunchSettings and no game starts.
 * Without one the real launch runs, which is why those tests pass --headless and point --data-dir
 * into the temporary folder.
 */
using System.Text.Json;
using Gatefall.Desktop.CommandLine;

namespace Gatefall.Desktop.Tests.CommandLine;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share this
    /// folder. Tests that put a file in it, or name it as an output folder, create the directory
    /// first.
    /// </summary>
    private readonly TempFolder dataDir = new("gatefall-cli");

    public void Dispose() => dataDir.Dispose();

    /// <summary>
    /// The rows up to the blank scene name are single options that are unknown or carry a bad
    /// value. The last row is a refused pair: --headless is accepted by itself in other tests.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--seed", "x")]
    [InlineData("--level", "-3")]
    [InlineData("--width", "20")]
    [InlineData("--scene", " ")]
    [InlineData("--headless", "--screenshot", "a.png")]
    public void Bad_usage_prints_one_error_line_and_the_usage_and_exits_two(params string[] args)
    {
        // Set only by the replaced launch, so a value still false after Run shows that the
        // arguments were refused before anything started.
        var ran = false;
        var (code, output, error) = Run(args, _ => ran = true);

        Assert.Equal(GatefallCommandLine.ExitUsage, code);
        Assert.False(ran);
        Assert.Empty(output);
        // Dropping empty entries keeps the final line break from counting as a third line.
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("gatefall: ", lines[0]);
        Assert.StartsWith("Usage: gatefall", lines[1]);
    }

    /// <summary>
    /// The first string is a fragment of the error line and the rest are the arguments. The
    /// fragments about the highest level stop before the number, so they do not depend on how many
    /// levels there are. 99999999999 does not fit an int and must get the same message as a word
    /// does.
    /// </summary>
    [Theory]
    [InlineData("'nosuch' is not valid; use one of menu (or 0), battle (or 1), Level_1, Level_2, Level_3.", "--scene", "nosuch")]
    [InlineData("--scene 'Level_4' is not valid; use one of menu", "--scene", "Level_4")]
    [InlineData("--level '0' is not valid; use a level from 1 to ", "--scene", "battle", "--level", "0")]
    [InlineData("--level '99999' is not valid; use a level from 1 to ", "--level", "99999")]
    [InlineData("--level '99999' is not valid; use a debug level from 1 to ", "--debug", "--level", "99999")]
    [InlineData("--frames 'many' is not valid; use a whole number of at least 1.", "--frames", "many")]
    [InlineData("--frames '99999999999' is not valid; use a whole number of at least 1.", "--frames", "99999999999")]
    [InlineData("--seed '1.5' is not valid; use a whole number.", "--seed", "1.5")]
    [InlineData("--width '20' is not valid; use a whole number from 100 to 8192.", "--width", "20")]
    [InlineData("--level 'three' is not valid; use a whole number.", "--level", "three")]
    [InlineData("--screenshot '/no/such/folder/a.png' is not valid; use a file name in a folder that exists", "--screenshot", "/no/such/folder/a.png")]
    [InlineData("--audio-out '/no/such/folder/a.wav' is not valid; use a file name in a folder that exists", "--audio-out", "/no/such/folder/a.wav")]
    public void A_refused_value_is_named_with_what_would_do(string expected, params string[] args)
    {
        // Reaching the launch would throw out of the callback, so a value that slips through
        // cannot pass quietly.
        var (code, _, error) = Run(args, _ => Assert.Fail("nothing may run"));

        Assert.Equal(GatefallCommandLine.ExitUsage, code);
        var first = error.Split('\n')[0];
        Assert.Contains(expected, first, StringComparison.Ordinal);
        // A framework type name in the line would mean that raw exception text had reached the
        // player.
        Assert.DoesNotContain("System.", first, StringComparison.Ordinal);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_or_lies_under_one_is_refused_before_anything_runs()
    {
        Directory.CreateDirectory(dataDir);
        var file = dataDir.File("prefs-here");
        File.WriteAllText(file, "not a folder");

        // Two ways to fail on the same file: the path is the file itself, or it would need a
        // folder made beneath it. Both must be answered with the path as given and the reason that
        // a file is in the way.
        foreach (var folder in new[] { file, Path.Combine(file, "deeper") })
        {
            var (code, output, error) = Run(["--headless", "--data-dir", folder]);

            Assert.Equal(GatefallCommandLine.ExitUsage, code);
            Assert.Empty(output);
            Assert.StartsWith($"gatefall: --data-dir '{folder}' is not valid; use a folder that exists or can be made (", error, StringComparison.Ordinal);
            Assert.Contains("is a file)", error, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_screenshot_into_a_folder_or_onto_a_folder_is_refused_before_the_first_frame()
    {
        Directory.CreateDirectory(dataDir);

        var (code, _, error) = Run(["--screenshot", dataDir.Path], _ => Assert.Fail("nothing may run"));

        Assert.Equal(GatefallCommandLine.ExitUsage, code);
        Assert.Contains("(this is a folder)", error, StringComparison.Ordinal);
        // The refusal must leave nothing behind in the folder, such as a file made to try whether
        // it can be written to.
        Assert.Empty(Directory.EnumerateFileSystemEntries(dataDir));
    }

    [Fact]
    public void Help_lists_every_option_and_runs_nothing()
    {
        var ran = false;
        // Help is a success, not a usage error: it exits with 0 and its text goes to output.
        var (code, output, _) = Run(["--help"], _ => ran = true);

        Assert.Equal(0, code);
        Assert.False(ran);
        foreach (var option in new[] { "--headless", "--frames", "--seed", "--data-dir", "--screenshot", "--scene", "--level", "--debug", "--autoplay", "--width", "--height", "--mute", "--audio-out" })
        {
            Assert.Contains(option, output);
        }

        // This option must stay out of the help text.
        Assert.DoesNotContain("--bench-units", output);
    }

    [Fact]
    public void Options_reach_the_launch_settings()
    {
        LaunchSettings? seen = null;
        // The values differ from the defaults checked in the next test, so an option that is
        // parsed but not passed on shows up. Scene is given by its number, 1, and must arrive as
        // the name "battle".
        var (code, _, _) = Run(
            ["--headless", "--frames", "12", "--seed", "7", "--data-dir", "saves", "--scene", "1", "--level", "3", "--debug", "--autoplay", "--width", "600", "--height", "800"],
            s => seen = s);

        Assert.Equal(0, code);
        Assert.NotNull(seen);
        Assert.True(seen.Headless);
        Assert.Equal(12, seen.Frames);
        Assert.Equal(7, seen.Seed);
        // A relative folder is resolved against the current directory, so the settings carry a
        // full path.
        Assert.Equal(Path.GetFullPath("saves"), seen.DataDirectory);
        Assert.Equal("battle", seen.Scene);
        Assert.Equal(3, seen.Level);
        Assert.True(seen.Debug && seen.Autoplay);
        Assert.Equal((600, 800), (seen.Width, seen.Height));
    }

    [Fact]
    public void Defaults_are_seed_one_the_menu_and_the_users_config_folder()
    {
        LaunchSettings? seen = null;
        Run([], s => seen = s);

        Assert.NotNull(seen);
        Assert.Equal(1, seen.Seed);
        Assert.Equal("menu", seen.Scene);
        // Null stands for no --frames given, which keeps it apart from every accepted count, since
        // those start at 1.
        Assert.Null(seen.Frames);
        Assert.Equal(Path.GetFullPath(Engine.Prefs.DataDirectories.Default()), seen.DataDirectory);
    }

    [Fact]
    public void Debug_mode_keeps_its_saves_apart_from_the_players_unless_a_folder_is_given()
    {
        LaunchSettings? seen = null;
        Run(["--debug"], s => seen = s);
        Assert.Equal(Path.GetFullPath(Path.Combine(Engine.Prefs.DataDirectories.Default(), "debug")), seen!.DataDirectory);

        // A folder that is named is used as it stands, with no "debug" added. The second run
        // overwrites seen; had it not reached the launch, the old path would still be there and
        // the comparison would fail.
        Run(["--debug", "--data-dir", "saves"], s => seen = s);
        Assert.Equal(Path.GetFullPath("saves"), seen!.DataDirectory);
    }

    [Fact]
    public void Headless_run_prints_one_json_line_and_writes_the_log()
    {
        // No callback, so this is a real run of 30 frames. The test does not create the data
        // folder itself, yet expects the log in it afterwards.
        var (code, output, _) = Run(["--headless", "--frames", "30", "--seed", "5", "--data-dir", dataDir]);

        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        using var json = JsonDocument.Parse(line);
        Assert.Equal(30, json.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(5, json.RootElement.GetProperty("seed").GetInt32());
        Assert.True(File.Exists(Path.Combine(dataDir, "gatefall.log")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Headless_audio_out_writes_every_frame_of_the_mix_and_mute_writes_it_silent(bool mute)
    {
        var wav = dataDir.File("run.wav");
        // Must come before the run, because --audio-out is refused when its folder does not exist.
        Directory.CreateDirectory(dataDir);
        string[] args = ["--headless", "--frames", "90", "--scene", "battle", "--level", "1", "--autoplay", "--data-dir", dataDir, "--audio-out", wav];
        var (code, output, error) = Run(mute ? [.. args, "--mute"] : args);

        // Passing the error text as the message shows why a run failed, not just that it did.
        Assert.True(code == 0, error);
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // A 44-byte header, then 735 samples of two bytes for each frame: 44 + 90 * 735 * 2 =
        // 132344 bytes. Muting must not shorten the file.
        Assert.Equal(44 + (90 * 735 * 2), bytes.Length);
        // The cast to int matters: Math.Abs on a short throws for -32768, which has no positive
        // counterpart in 16 bits.
        var loudest = Enumerable.Range(0, 90 * 735).Max(i => Math.Abs((int)BitConverter.ToInt16(bytes, 44 + (2 * i))));
        // One check for both cases: muted, every sample must be zero; not muted, at least one must
        // differ from zero.
        Assert.Equal(mute, loudest == 0);
        Assert.Contains("Sound written to", File.ReadAllText(dataDir.File("gatefall.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_runs_with_the_same_seed_print_the_same_summary()
    {
        // Neither run names a seed, so both use the default. They also share a data folder, so
        // what the first run leaves there must not alter the second summary, and the summary
        // cannot hold anything that varies by run, such as a time taken.
        var first = Run(["--headless", "--frames", "20", "--data-dir", dataDir]).Output;
        var second = Run(["--headless", "--frames", "20", "--data-dir", dataDir]).Output;

        Assert.Equal(first, second);
    }

    [Fact]
    public void Broken_content_prints_its_message_and_exits_one()
    {
        Directory.CreateDirectory(dataDir);
        var levels = dataDir.File("levels.json");
        // Well-formed JSON whose name is a number instead of text, so it is the content that is
        // refused and not the syntax. The message counts levels from 1.
        File.WriteAllText(levels, "{ \"levels\": [ { \"name\": 3 } ], \"creative\": [] }");

        var (code, output, error) = Run(["--headless", "--level-file", levels, "--data-dir", dataDir]);

        Assert.Equal(GatefallCommandLine.ExitFailed, code);
        Assert.Empty(output);
        Assert.StartsWith(levels + ": level 1, field 'name' ", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the command line against in-memory writers. The replaced launch returns 0, so with a
    /// callback an exit code of 0 means that the arguments were accepted. Carriage returns are
    /// stripped so that tests can split on a line feed on every platform.
    /// </summary>
    private static (int Code, string Output, string Error) Run(string[] args, Action<LaunchSettings>? capture = null)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = capture is null
            ? GatefallCommandLine.Run(args, output, error)
            : GatefallCommandLine.Run(args, output, error, (s, _, _) =>
            {
                capture(s);
                return 0;
            });
        return (code, output.ToString().Replace("\r", string.Empty, StringComparison.Ordinal), error.ToString().Replace("\r", string.Empty, StringComparison.Ordinal));
    }
}
