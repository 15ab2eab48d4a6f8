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

    private readonly TextWriter? file;
    private readonly TextWriter error;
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

            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            var writer = new StreamWriter(stream) { AutoFlush = true };
            return new LogSinks(writer, error) { FilePath = path };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error.WriteLine($"gatefall: cannot write the log file {path}: {ex.Message}");
            return new LogSinks(null, error);
        }
    }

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

        file?.Dispose();
    }

    private void Write(LogEntry entry)
    {
        var line = $"[{entry.Frame,6}] {Level(entry.Level)} {entry.Message}";
        WriteFile(line);
        if (entry.Level != LogLevel.Info)
        {
            error.WriteLine(line);
        }
    }

    private void WriteFile(string line)
    {
        if (file is null)
        {
            return;
        }

        try
        {
            file.WriteLine(line);
        }
        catch (IOException)
        {
            // A full disk must not stop the game; the entries stay in the engine's memory.
        }
    }

    private static string Level(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };
}
