using System.Text.Json;

namespace Gatefall.Engine.Prefs;

/// <summary>
/// Integer preferences (progress and options). Kept in a JSON file in the data directory, written
/// atomically (temporary file flushed to disk, then swapped in) with the previous file kept as a
/// backup, so a crash mid-write never loses saved progress. A corrupt file is copied aside (as
/// prefs.json.corrupt) and the backup, then the defaults, are used instead; the corrupt file is
/// only replaced by the next successful save, and never becomes the backup.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    public const string BackupSuffix = ".bak";
    public const string CorruptSuffix = ".corrupt";
    private const string TempSuffix = ".tmp";
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly EngineLog log;

    // The file on disk is not good data: the next save must not make it the backup.
    private bool mainFileUnusable;

    internal PreferenceStore(string? dataDirectory, EngineLog log)
    {
        this.log = log;
        if (dataDirectory is not null)
        {
            path = Path.Combine(dataDirectory, FileName);
            Load();
        }
    }

    public string? FilePath => path;

    public string? BackupPath => path is null ? null : path + BackupSuffix;

    public IReadOnlyDictionary<string, int> All => values;

    /// <summary>Where the values came from at start: "file", "backup", "defaults" or "memory".</summary>
    public string LoadedFrom { get; private set; } = "memory";

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>Stores the value and writes the file at once (progress is never left unsaved).</summary>
    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var old) && old == value)
        {
            return;
        }

        values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            Save();
        }
    }

    /// <summary>Writes every value; on failure the values stay in memory and the error is logged.</summary>
    /// <returns>True when the file now holds the values.</returns>
    public bool Save()
    {
        if (path is null)
        {
            return true;
        }

        var temp = path + TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var sorted = new SortedDictionary<string, int>(values, StringComparer.Ordinal);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, sorted, WriteOptions);
                stream.Flush(flushToDisk: true);
            }

            if (File.Exists(path) && !mainFileUnusable)
            {
                File.Replace(temp, path, path + BackupSuffix, ignoreMetadataErrors: true);
            }
            else
            {
                // Nothing good to back up (first save, or the file was corrupt and is kept as .corrupt).
                File.Move(temp, path, overwrite: true);
            }

            mainFileUnusable = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            log.Error($"Could not save preferences to {path}: {ex.Message}");
            TryDelete(temp);
            return false;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless: the next save overwrites it.
        }
    }

    private void Load()
    {
        var main = Read(path!, out var loaded);
        if (main == ReadResult.Ok)
        {
            LoadedFrom = "file";
        }
        else
        {
            mainFileUnusable = main == ReadResult.Corrupt;
            if (mainFileUnusable)
            {
                KeepCorruptCopy();
            }

            if (Read(path + BackupSuffix, out loaded) == ReadResult.Ok)
            {
                LoadedFrom = "backup";
                if (main != ReadResult.Missing)
                {
                    log.Warning($"Preferences restored from the backup {path}{BackupSuffix}.");
                }
            }
            else
            {
                LoadedFrom = "defaults";
                if (main != ReadResult.Missing)
                {
                    log.Warning("Preferences start from the defaults: neither the file nor its backup could be read.");
                }
            }
        }

        foreach (var (k, v) in loaded)
        {
            values[k] = v;
        }
    }

    private void KeepCorruptCopy()
    {
        try
        {
            File.Copy(path!, path + CorruptSuffix, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not keep a copy of the unreadable preferences file: {ex.Message}");
        }
    }

    private ReadResult Read(string file, out Dictionary<string, int> loaded)
    {
        loaded = [];
        if (!File.Exists(file))
        {
            return ReadResult.Missing;
        }

        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(file))
                ?? throw new JsonException("the file holds no values");
            loaded = parsed;
            return ReadResult.Ok;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            log.Warning($"Preferences file {file} is damaged ({ex.Message}); it is left as it is.");
            return ReadResult.Corrupt;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Preferences file {file} could not be read ({ex.Message}); it is left as it is.");
            return ReadResult.Unreadable;
        }
    }

    private enum ReadResult
    {
        Ok,
        Missing,
        Corrupt,
        Unreadable,
    }
}
