using System.Globalization;
using System.Text.Json;

namespace Gatefall.Engine.Analytics;

public readonly record struct AnalyticsEvent(string Name, IReadOnlyDictionary<string, string> Fields);

/// <summary>
/// Game-started and game-finished reports. Kept in memory and, with a data directory, appended
/// one JSON object per line to analytics.jsonl (a publisher SDK would send the same records).
/// </summary>
public sealed class AnalyticsReporter
{
    public const string FileName = "analytics.jsonl";
    private readonly List<AnalyticsEvent> events = [];
    private readonly string? path;
    private readonly EngineLog log;
    private readonly FrameTime time;

    internal AnalyticsReporter(string? dataDirectory, EngineLog log, FrameTime time)
    {
        this.log = log;
        this.time = time;
        path = dataDirectory is null ? null : Path.Combine(dataDirectory, FileName);
    }

    public IReadOnlyList<AnalyticsEvent> Events => events;

    public void GameStarted(string level) =>
        Report("game_started", new Dictionary<string, string> { ["level"] = level });

    public void GameFinished(string result, int score, string level) =>
        Report("game_finished", new Dictionary<string, string>
        {
            ["result"] = result,
            ["score"] = score.ToString(CultureInfo.InvariantCulture),
            ["level"] = level,
        });

    public void Report(string name, IReadOnlyDictionary<string, string> fields)
    {
        // A copy: the caller may reuse its dictionary, the record must not change afterwards.
        var e = new AnalyticsEvent(name, new Dictionary<string, string>(fields, StringComparer.Ordinal));
        events.Add(e);
        if (path is null)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var record = new Dictionary<string, object>(StringComparer.Ordinal)
            {
                ["event"] = name,
                ["gameTime"] = Math.Round(time.Time, 3),
            };
            foreach (var (k, v) in e.Fields)
            {
                // A field never overwrites the event name or its time.
                record.TryAdd(k, v);
            }

            File.AppendAllText(path, JsonSerializer.Serialize(record) + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Analytics could not be written to {path}: {ex.Message}");
        }
    }
}
