using System.Text.Json;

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
        var second = new EngineContext(new EngineOptions { DataDirectory = dir });
        second.Analytics.GameStarted("1");

        Assert.Equal(["game_started", "game_finished"], first.Analytics.Events.Select(e => e.Name));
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
        fields["level"] = "9";

        Assert.Equal("2", game.Analytics.Events[0].Fields["level"]);
        var record = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Path.Combine(dir, "analytics.jsonl")))!;
        Assert.Equal("game_started", record["event"].GetString());
    }
}
