using Gatefall.Engine;

namespace Gatefall.Desktop.Hosting;

/// <summary>
/// Where the engine log goes outside the game: every entry into gatefall.log in the data folder (the
/// previous run's log kept beside it as gatefall.previous.log), warnings and errors to standard error.
/// </summary>
internal sealed class LogSinks : IDisposable
{
    public const string FileName = "gatefall.log";
    public const string PreviousFileName = "gatefall.previous.log";

    private readonly TextWriter error;
    private TextWriter? file;
    private EngineLog? attached;

    private LogSinks(TextWriter? file, TextWriter error)
    {
        this.file = file;
        this.error = error;
    }

    public string? FilePath { get; private init; }

    /// <summary>Opens the log file; without a usable folder the game still runs, logging to standard error only.</summary>
    public static LogSinks Open(string dataDirectory, TextWriter error)
    {
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            if (File.Exists(path))
            {
                File.Move(path, Path.Combine(dataDirectory, PreviousFileName), overwrite: true);
            }

            return Over(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), error, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error.WriteLine($"gatefall: cannot write the log file {path}: {ex.Message}");
            return new LogSinks(null, error);
        }
    }

    /// <summary>Logs into an open stream (the log file; tests give one that fails like a full disk).</summary>
    internal static LogSinks Over(Stream stream, TextWriter error, string path) =>
        new(new StreamWriter(stream) { AutoFlush = true }, error) { FilePath = path };

    /// <summary>Follows a game's log, first writing what it logged before anyone listened (its start-up).</summary>
    public void Attach(EngineLog log)
    {
        foreach (var entry in log.Recent)
        {
            Write(entry);
        }

        log.Written += Write;
        attached = log;
    }

    /// <summary>A line of the host's own, in the file only.</summary>
    public void Note(string message) => WriteFile($"[host] {message}");

    public void Dispose()
    {
        if (attached is not null)
        {
            attached.Written -= Write;
        }

        // Closing flushes what a full disk refused; that must not end the program either.
        Guard(() => file?.Dispose());
        file = null;
    }

    private void Write(LogEntry entry)
    {
        var line = $"[{entry.Frame,6}] {Level(entry.Level)} {entry.Message}";
        WriteFile(line);
        if (entry.Level != LogLevel.Info)
        {
            ToError(line);
        }
    }

    private void WriteFile(string line)
    {
        if (file is null)
        {
            return;
        }

        var problem = Guard(() => file.WriteLine(line));
        if (problem is not null)
        {
            // A full disk must not stop the game: one warning, then standard error only (the
            // entries also stay in the engine's memory).
            ToError($"gatefall: warning: the log file {FilePath} can no longer be written ({problem}); the game goes on, logging to standard error only.");
            Guard(() => file.Dispose());
            file = null;
        }
    }

    private void ToError(string line) => Guard(() => error.WriteLine(line));

    private static string? Guard(Action write)
    {
        try
        {
            write();
            return null;
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            return ex.Message;
        }
    }

    private static string Level(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };
}
