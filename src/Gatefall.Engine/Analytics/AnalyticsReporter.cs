using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Gatefall.Engine.Prefs;

namespace Gatefall.Engine.Analytics;

public readonly record struct AnalyticsEvent(string Name, IReadOnlyDictionary<string, string> Fields);

/// <summary>
/// Game-started and game-finished reports. With a data directory each is appended as it happens,
/// one JSON object per line, to analytics.jsonl (a publisher SDK would send the same records); only
/// the latest <see cref="RecentCapacity"/> stay in memory, so a long run does not grow. A file that
/// cannot be written costs a warning, never the game.
/// </summary>
public sealed class AnalyticsReporter
{
    public const string FileName = "analytics.jsonl";

    /// <summary>Reports kept in memory (the newest; the file has them all).</summary>
    public const int RecentCapacity = 256;

    private readonly Queue<AnalyticsEvent> events = new();
    private readonly string? path;
    private readonly EngineLog log;
    private readonly FrameTime time;

    internal AnalyticsReporter(string? dataDirectory, EngineLog log, FrameTime time)
    {
        this.log = log;
        this.time = time;
        path = dataDirectory is null ? null : Path.Combine(dataDirectory, FileName);
    }

    /// <summary>The latest reports, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Events => [.. events];

    /// <summary>Every report made, those no longer in memory included.</summary>
    public long Reported { get; private set; }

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
        if (events.Count == RecentCapacity)
        {
            events.Dequeue();
        }

        events.Enqueue(e);
        Reported++;
        if (path is null)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var line = Line(name, Math.Round(time.Time, 3), e.Fields);

            // Appending to a named pipe would wait for a reader for ever, and a planted link would
            // lead the lines into some other file of the player's.
            if (SafeFile.IsLink(path) || (File.Exists(path) && SafeFile.KindOf(path) is not (FileKind.Regular or FileKind.Unknown)))
            {
                throw new IOException("it is not a regular file");
            }

            File.AppendAllBytes(path, line);
        }
        catch (Exception ex) when (SafeFile.IsFileError(ex))
        {
            log.Warning($"Analytics could not be written to {path}: {ex.Message}");
        }
    }

    /// <summary>
    /// One report as its line of the file: the event name, its time, then the fields in order (a field
    /// never overwrites the name or the time). Written straight out rather than through the serializer,
    /// whose first use (reflection over every value type it knows) cost the menu's first frame ~25 ms.
    /// </summary>
    internal static byte[] Line(string name, double gameTime, IReadOnlyDictionary<string, string> fields)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("event", name);
            json.WriteNumber("gameTime", gameTime);
            foreach (var (key, value) in fields)
            {
                if (key is not ("event" or "gameTime"))
                {
                    json.WriteString(key, value);
                }
            }

            json.WriteEndObject();
        }

        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }
}
