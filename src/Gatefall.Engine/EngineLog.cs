namespace Gatefall.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(long Frame, LogLevel Level, string Message);

/// <summary>The engine log: kept in memory (recent entries) and handed to whoever listens.</summary>
public sealed class EngineLog
{
    private const int Capacity = 2000;
    private readonly Queue<LogEntry> recent = new();
    private readonly FrameTime time;

    internal EngineLog(FrameTime time)
    {
        this.time = time;
    }

    /// <summary>Raised for every entry (hosts print or write it).</summary>
    public event Action<LogEntry>? Written;

    public int ErrorCount { get; private set; }

    public int WarningCount { get; private set; }

    public IReadOnlyCollection<LogEntry> Recent => recent;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message, Exception? exception = null) =>
        Write(LogLevel.Error, exception is null ? message : $"{message}\n{exception.StackTrace}");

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

        var entry = new LogEntry(time.FrameCount, level, message);
        if (recent.Count == Capacity)
        {
            recent.Dequeue();
        }

        recent.Enqueue(entry);
        Written?.Invoke(entry);
    }
}
