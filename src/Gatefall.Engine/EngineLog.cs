namespace Gatefall.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(long Frame, LogLevel Level, string Message);

/// <summary>
/// The engine log: kept in memory (recent entries) and handed to whoever listens. A warning or error
/// that repeats word for word is passed on in full the first time and then only counted: a line
/// every <see cref="RepeatLine"/> repeats, and a summary from <see cref="SummarizeRepeats"/> at exit,
/// so a script failing every frame cannot flood the log file.
/// </summary>
public sealed class EngineLog
{
    /// <summary>A repeated message is shown again, with its count, every this many times.</summary>
    public const int RepeatLine = 1000;

    private const int Capacity = 2000;

    // Distinct messages followed at once; more and the table starts over (they are then shown in full once more).
    private const int TrackedMessages = 256;

    private readonly Queue<LogEntry> recent = new();
    private readonly Dictionary<string, Repeat> repeats = new(StringComparer.Ordinal);
    private readonly FrameTime time;

    /// <summary>A log of its own, for what a host writes before its game exists (its entries are then passed on).</summary>
    public EngineLog()
        : this(new FrameTime())
    {
    }

    internal EngineLog(FrameTime time)
    {
        this.time = time;
    }

    /// <summary>Raised for every entry (hosts print or write it).</summary>
    public event Action<LogEntry>? Written;

    /// <summary>Every error reported, repeats included.</summary>
    public int ErrorCount { get; private set; }

    public int WarningCount { get; private set; }

    public IReadOnlyCollection<LogEntry> Recent => recent;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message, Exception? exception = null) =>
        Write(LogLevel.Error, exception is null ? message : $"{message}\n{exception.StackTrace}");

    /// <summary>One line for every message that was repeated since its last count was shown (for the end of a run).</summary>
    public void SummarizeRepeats()
    {
        foreach (var (message, repeat) in repeats)
        {
            if (repeat.Count > repeat.Shown)
            {
                Pass(repeat.Level, $"This was logged {repeat.Count} times in all: {FirstLine(message)}");
                repeat.Shown = repeat.Count;
            }
        }
    }

    private static string FirstLine(string message)
    {
        var end = message.IndexOf('\n', StringComparison.Ordinal);
        return end < 0 ? message : message[..end];
    }

    private void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            ErrorCount++;
        }
        else if (level == LogLevel.Warning)
        {
            WarningCount++;
        }

        if (level != LogLevel.Info)
        {
            if (repeats.TryGetValue(message, out var repeat))
            {
                if (++repeat.Count % RepeatLine != 0)
                {
                    return;
                }

                repeat.Shown = repeat.Count;
                message = $"Repeated {repeat.Count} times so far: {FirstLine(message)}";
            }
            else
            {
                if (repeats.Count == TrackedMessages)
                {
                    repeats.Clear();
                }

                repeats[message] = new Repeat(level);
            }
        }

        Pass(level, message);
    }

    private void Pass(LogLevel level, string message)
    {
        var entry = new LogEntry(time.FrameCount, level, message);
        if (recent.Count == Capacity)
        {
            recent.Dequeue();
        }

        recent.Enqueue(entry);
        Written?.Invoke(entry);
    }

    private sealed class Repeat(LogLevel level)
    {
        public LogLevel Level { get; } = level;

        public int Count { get; set; } = 1;

        public int Shown { get; set; } = 1;
    }
}
