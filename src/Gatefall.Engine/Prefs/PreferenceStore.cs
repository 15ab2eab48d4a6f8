using System.Text.Json;

namespace Gatefall.Engine.Prefs;

/// <summary>
/// Integer preferences (progress and options). Kept in a JSON file in the data directory, written
/// atomically (temporary file, then replace) with the previous file kept as a backup, so a crash
/// mid-write never loses saved progress. A corrupt file falls back to the backup, then to defaults.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly EngineLog log;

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

    public IReadOnlyDictionary<string, int> All => values;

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

    public void Save()
    {
        if (path is null)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(values, new JsonSerializerOptions { WriteIndented = true }));
            if (File.Exists(path))
            {
                File.Replace(temp, path, path + ".bak");
            }
            else
            {
                File.Move(temp, path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not save preferences to {path}: {ex.Message}");
        }
    }

    private void Load()
    {
        if (TryRead(path!, out var loaded) || TryRead(path + ".bak", out loaded))
        {
            foreach (var (k, v) in loaded)
            {
                values[k] = v;
            }
        }
    }

    private bool TryRead(string file, out Dictionary<string, int> loaded)
    {
        loaded = [];
        if (!File.Exists(file))
        {
            return false;
        }

        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(file));
            if (parsed is null)
            {
                throw new JsonException("empty document");
            }

            loaded = parsed;
            return true;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Warning($"Preferences file {file} could not be read ({ex.Message}); it is left as it is.");
            return false;
        }
    }
}
