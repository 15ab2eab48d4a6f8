/*
 * Checks what the analytics reporter keeps in memory and what it appends to analytics.jsonl in the
 * data directory. Each test builds an EngineContext over a temp folder, reports through
 * `Analytics`, and then compares the in-memory events with the parsed file, or a raw line with the
 * serializer's output. xUnit creates a new instance of the class for each test case, so every case
 * starts with its own folder object and disposes it at the end.
 */
using System.Text.Json;
using Gatefall.Engine.Analytics;

namespace Gatefall.Engine.Tests.Analytics;

public sealed class AnalyticsReporterTests : IDisposable
{
    private readonly TempFolder dir = new("gatefall-analytics");

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Game_reports_are_kept_in_memory_and_appended_as_json_lines_across_runs()
    {
        var first = new EngineContext(new EngineOptions { DataDirectory = dir });
        first.Analytics.GameStarted("0");
        first.Analytics.GameFinished("win", 17, "0");
        // A second context over the same folder plays the part of a later run: its line must land
        // after the two already there, while `first` still holds only its own two events.
        var second = new EngineContext(new EngineOptions { DataDirectory = dir });
        second.Analytics.GameStarted("1");

        Assert.Equal(["game_started", "game_finished"], first.Analytics.Events.Select(e => e.Name));
        // The score goes in as the number 17 and is kept as text, in memory and in the file;
        // `GetString` below would throw on a JSON number.
        Assert.Equal("17", first.Analytics.Events[1].Fields["score"]);

        var lines = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl"));
        var records = lines.Select(l => JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(l)!).ToList();
        Assert.Equal(["game_started", "game_finished", "game_started"], records.Select(r => r["event"].GetString()));
        Assert.Equal(("win", "17", "0"), (records[1]["result"].GetString(), records[1]["score"].GetString(), records[1]["level"].GetString()));
        Assert.Equal("1", records[2]["level"].GetString());
    }

    [Fact]
    public void A_field_cannot_overwrite_the_event_name_and_later_changes_to_the_fields_do_not_alter_the_record()
    {
        var game = new EngineContext(new EngineOptions { DataDirectory = dir });
        var fields = new Dictionary<string, string> { ["event"] = "forged", ["level"] = "2" };

        game.Analytics.Report("game_started", fields);
        // Changing the caller's dictionary after the report shows whether the record took a copy;
        // a kept reference would read "9" below.
        fields["level"] = "9";

        Assert.Equal("2", game.Analytics.Events[0].Fields["level"]);
        var record = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Path.Combine(dir, "analytics.jsonl")))!;
        Assert.Equal("game_started", record["event"].GetString());
    }

    [Fact]
    public void Only_the_latest_reports_stay_in_memory_while_the_file_keeps_every_one()
    {
        var game = new EngineContext(new EngineOptions { DataDirectory = dir });
        // Levels run from 0 to capacity + 49, so the first 50 drop out of memory and the oldest
        // one left is level "50".
        var total = AnalyticsReporter.RecentCapacity + 50;

        for (var i = 0; i < total; i++)
        {
            game.Analytics.GameStarted(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(AnalyticsReporter.RecentCapacity, game.Analytics.Events.Count);
        Assert.Equal("50", game.Analytics.Events[0].Fields["level"]);
        Assert.Equal(total, game.Analytics.Reported);
        Assert.Equal(total, File.ReadAllLines(Path.Combine(dir, "analytics.jsonl")).Length);
    }

    [Fact]
    public void A_file_that_cannot_be_written_costs_a_warning_never_the_game()
    {
        // A directory that already has the file's name makes each attempt to write the file fail,
        // without any change of permissions.
        Directory.CreateDirectory(Path.Combine(dir, AnalyticsReporter.FileName));
        var game = new EngineContext(new EngineOptions { DataDirectory = dir });
        var written = new List<LogEntry>();
        game.Log.Written += written.Add;

        for (var i = 0; i < 5; i++)
        {
            game.Analytics.GameFinished("win", i, "0");
        }

        Assert.Equal(5, game.Analytics.Events.Count);
        // All five failures are counted, but listeners of `Written` hear of only one.
        Assert.Equal(5, game.Log.WarningCount);
        Assert.Single(written);
    }

    /// <summary>Field values that a writer could escape or order differently from the lines players' files already hold.</summary>
    public static TheoryData<string, double, string[]> Lines => new()
    {
        { "game_started", 0.017, ["level", "0"] },
        { "game_finished", 12345.678, ["result", "win", "score", "17", "level", "3"] },
        { "game_started", 0, [] },
        { "quoted \"name\"", 1.5, ["path", "C:\\games\\gatefall", "note", "a\tb\nc\u0001"] },
        { "game_started", 0.001, ["level", "é 中 😀", "html", "<b>&'+`"] },
        { "game_started", 2, ["broken", "\ud800 half"] },
        { "game_started", 3.25, ["event", "forged", "gameTime", "99", "", ""] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_report_line_reads_exactly_as_the_serializer_wrote_it(string name, double gameTime, string[] pairs)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        // The expected line is built with event and gameTime first. `TryAdd` leaves both as they
        // are, so the pair "event", "forged" is dropped here and must be dropped by the reporter
        // too.
        var record = new Dictionary<string, object>(StringComparer.Ordinal) { ["event"] = name, ["gameTime"] = gameTime };
        // Names and values alternate in one flat array, so its length has to be even.
        for (var i = 0; i < pairs.Length; i += 2)
        {
            fields[pairs[i]] = pairs[i + 1];
            record.TryAdd(pairs[i], pairs[i + 1]);
        }

        var line = System.Text.Encoding.UTF8.GetString(AnalyticsReporter.Line(name, gameTime, fields));

        Assert.Equal(JsonSerializer.Serialize(record) + "\n", line);
    }
}
