using System.Text;
using System.Text.Json;

namespace Gatefall.Engine.Prefs;

/// <summary>
/// Integer preferences (progress and options), kept in prefs.json in the data directory.
/// Saving is transactional: changes made during a frame (or inside a <see cref="Batch"/>) are
/// written together in one atomic replacement of the file at the end of the frame, so an event
/// that changes several keys (a win: level and coins) is on disk entirely or not at all. A change
/// made outside both is written at once. The previous save is kept as prefs.json.bak, always a
/// complete earlier save. A failed save keeps the file and the backup as they were and is tried
/// again at the next change.
/// Reading trusts nothing: only a regular file of at most <see cref="MaxFileBytes"/> is read;
/// anything else is set aside (as prefs.json.corrupt) and the backup, then the defaults, are used,
/// saying why; out-of-range values are clamped with a warning.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    public const string BackupSuffix = ".bak";
    public const string CorruptSuffix = ".corrupt";

    /// <summary>A save is a few hundred bytes; anything far larger is not one of ours.</summary>
    public const int MaxFileBytes = 16 * 1024;

    private const string TempSuffix = ".tmp";
    private static readonly JsonWriterOptions WriteOptions = new() { Indented = true };
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int Min, int Max)> ranges = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly EngineLog log;

    // The exact bytes of the good save now in the file: what the next save turns into the backup.
    // Null while the file holds nothing good (missing, damaged), so the backup is left alone.
    private byte[]? onDisk;
    private int batchDepth;
    private bool unsaved;
    private bool changedSinceAttempt;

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

    /// <summary>Why the file was not used at start (null when it was, or when there was none yet).</summary>
    public string? RestoreReason { get; private set; }

    /// <summary>True while some change is not yet in the file (a save failed, or a batch is open).</summary>
    public bool HasUnsavedChanges => unsaved;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>
    /// Stores the value; it reaches the file at the end of the current frame or batch, or at once
    /// outside both. A value outside the key's declared range is clamped, with a warning.
    /// </summary>
    public void SetInt(string key, int value)
    {
        value = Clamp(key, value, "set");
        if (values.TryGetValue(key, out var old) && old == value)
        {
            return;
        }

        values[key] = value;
        Changed();
    }

    /// <summary>Adds to a stored value without wrapping round: the sum stops at the key's range (or the integer range).</summary>
    /// <returns>The stored value.</returns>
    public int Add(string key, int delta)
    {
        var sum = Math.Clamp((long)GetInt(key) + delta, int.MinValue, int.MaxValue);
        SetInt(key, (int)sum);
        return GetInt(key);
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            Changed();
        }
    }

    /// <summary>
    /// Declares the sane range of a key: a stored value outside it is clamped now (with a warning),
    /// and so is every later value set. Nothing is written just for the clamp.
    /// </summary>
    public void Limit(string key, int min, int max)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(min, max);
        ranges[key] = (min, max);
        if (values.TryGetValue(key, out var v))
        {
            values[key] = Clamp(key, v, "stored");
        }
    }

    /// <summary>Opens a batch: everything set until it is disposed is written in one save.</summary>
    public PreferenceBatch Batch()
    {
        BeginBatch();
        return new PreferenceBatch(this);
    }

    /// <summary>Writes what changed since the last attempt; true when the file holds every value.</summary>
    public bool Commit() => !changedSinceAttempt ? !unsaved : Save();

    /// <summary>A last try at leaving: writes anything not yet saved, even if saving it failed before.</summary>
    public bool Flush() => !unsaved || Save();

    /// <summary>Writes every value now; on failure the values stay in memory and one line is logged.</summary>
    /// <returns>True when the file now holds the values.</returns>
    public bool Save()
    {
        changedSinceAttempt = false;
        if (path is null)
        {
            unsaved = false;
            return true;
        }

        var bytes = Serialize();
        var temp = path + TempSuffix;
        var backup = path + BackupSuffix;
        var backupTemp = backup + TempSuffix;
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(folder);
            if (Directory.Exists(path))
            {
                // A folder in the file's place can never be replaced by a rename: move it out of the way.
                SetAside(path, move: true);
            }

            SafeFile.WriteDurably(temp, bytes);
            if (onDisk is not null)
            {
                // The backup is written from what we know the file holds, never read back from it,
                // and replaced only once its successor is complete.
                SafeFile.WriteDurably(backupTemp, onDisk);
                File.Move(backupTemp, backup, overwrite: true);
            }

            File.Move(temp, path, overwrite: true);
            SafeFile.SyncFolder(folder);
            onDisk = bytes;
            unsaved = false;
            return true;
        }
        catch (Exception ex) when (SafeFile.IsFileError(ex))
        {
            log.Error($"Could not save preferences to {path} ({ex.Message}); the file and its backup are kept as they were, and saving is tried again at the next change.");
            SafeFile.TryDelete(temp);
            SafeFile.TryDelete(backupTemp);
            return false;
        }
    }

    internal void BeginBatch() => batchDepth++;

    internal void EndBatch()
    {
        if (batchDepth > 0 && --batchDepth == 0)
        {
            Commit();
        }
    }

    private void Changed()
    {
        unsaved = true;
        changedSinceAttempt = true;
        if (batchDepth == 0)
        {
            Save();
        }
    }

    private int Clamp(string key, int value, string what)
    {
        if (!ranges.TryGetValue(key, out var range) || (value >= range.Min && value <= range.Max))
        {
            return value;
        }

        var clamped = Math.Clamp(value, range.Min, range.Max);
        log.Warning($"Preference \"{key}\" {what} as {value} is outside {range.Min} to {range.Max}; {clamped} is used.");
        return clamped;
    }

    private byte[] Serialize()
    {
        // The same layout the files have always had: one indented object, keys in ordinal order.
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriteOptions))
        {
            writer.WriteStartObject();
            foreach (var key in values.Keys.Order(StringComparer.Ordinal))
            {
                writer.WriteNumber(key, values[key]);
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private void Load()
    {
        var main = Read(path!);
        if (main.Values is not null)
        {
            LoadedFrom = "file";
            Use(main);
            onDisk = main.Bytes;
            return;
        }

        var backupPath = path + BackupSuffix;
        if (main.Problem is not null)
        {
            SetAside(path!, move: main.MoveAside);
        }

        var backup = Read(backupPath);
        RestoreReason = main.Problem ?? "the file is missing";
        if (backup.Values is not null)
        {
            LoadedFrom = "backup";
            log.Warning($"Preferences restored from the backup {backupPath}: {path} {RestoreReason}.");
            Use(backup);
            return;
        }

        LoadedFrom = "defaults";
        if (main.Problem is null && backup.Problem is null)
        {
            RestoreReason = null;
            log.Info($"No saved preferences in {Path.GetDirectoryName(path)} yet: starting from the defaults.");
            return;
        }

        log.Warning($"Preferences start from the defaults: {path} {RestoreReason}, and the backup {backup.Problem ?? "is missing"}.");
        RestoreReason = $"{RestoreReason}; backup {backup.Problem ?? "missing"}";
    }

    private void Use(SaveRead read)
    {
        foreach (var warning in read.Warnings)
        {
            log.Warning($"Preferences file {read.File}: {warning}.");
        }

        foreach (var (k, v) in read.Values!)
        {
            values[k] = v;
        }
    }

    private void SetAside(string file, bool move)
    {
        var aside = path + CorruptSuffix;
        try
        {
            if (move)
            {
                if (Directory.Exists(file) && !SafeFile.IsLink(file))
                {
                    Directory.Move(file, FreeName(aside));
                }
                else
                {
                    File.Move(file, FreeName(aside), overwrite: false);
                }
            }
            else
            {
                // Made anew, never written through: a link planted under the name must not be followed.
                File.Delete(aside);
                File.Copy(file, aside, overwrite: false);
            }
        }
        catch (Exception ex) when (SafeFile.IsFileError(ex))
        {
            log.Warning($"Could not keep the unusable preferences file aside ({ex.Message}); it is left as it is.");
        }
    }

    // A folder or a link cannot take the place of an earlier corrupt copy, so each gets a name of its own.
    private static string FreeName(string aside)
    {
        var name = aside;
        for (var n = 2; File.Exists(name) || Directory.Exists(name) || SafeFile.IsLink(name); n++)
        {
            name = $"{aside}{n}";
        }

        return name;
    }

    private static SaveRead Read(string file)
    {
        var read = new SaveRead(file);
        try
        {
            if (Directory.Exists(file))
            {
                return read.Fail("is a folder, not a file", move: true);
            }

            if (!File.Exists(file))
            {
                return read;
            }

            if (SafeFile.IsLink(file) && File.ResolveLinkTarget(file, returnFinalTarget: true) is not { Exists: true })
            {
                return read.Fail("is a link to nothing", move: true);
            }

            var kind = SafeFile.KindOf(file);
            if (kind != FileKind.Regular && kind != FileKind.Unknown)
            {
                return read.Fail($"is not a regular file (a {kind.Describe()})", move: true);
            }

            var bytes = SafeFile.ReadAtMost(file, MaxFileBytes);
            if (bytes is null)
            {
                return read.Fail($"is larger than {MaxFileBytes} bytes", move: true);
            }

            return SaveFormat.Parse(bytes, read);
        }
        catch (Exception ex) when (SafeFile.IsFileError(ex))
        {
            return read.Fail($"cannot be read ({ex.Message})", move: true);
        }
    }
}

/// <summary>An open batch of preference changes; disposing it writes them in one save.</summary>
public readonly struct PreferenceBatch : IDisposable
{
    private readonly PreferenceStore? store;

    internal PreferenceBatch(PreferenceStore store)
    {
        this.store = store;
    }

    public void Dispose() => store?.EndBatch();
}

/// <summary>What reading one save file gave: the values, or why it is unusable.</summary>
internal sealed class SaveRead(string file)
{
    public string File { get; } = file;

    public Dictionary<string, int>? Values { get; set; }

    public byte[]? Bytes { get; set; }

    public string? Problem { get; private set; }

    /// <summary>True when the unusable file is to be moved aside rather than copied (not a small readable file).</summary>
    public bool MoveAside { get; private set; }

    public List<string> Warnings { get; } = [];

    public SaveRead Fail(string problem, bool move = false)
    {
        Values = null;
        Problem = problem;
        MoveAside = move;
        return this;
    }
}

/// <summary>The save's text: one JSON object of whole numbers. Read strictly, so anything else is a damaged file.</summary>
internal static class SaveFormat
{
    public static SaveRead Parse(byte[] bytes, SaveRead read)
    {
        var text = bytes.AsSpan();
        if (text.StartsWith(Encoding.UTF8.Preamble))
        {
            text = text[Encoding.UTF8.Preamble.Length..];
        }

        if (text.Trim(" \t\r\n"u8).IsEmpty)
        {
            return read.Fail("is empty");
        }

        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            var reader = new Utf8JsonReader(text);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return read.Fail($"is damaged (it holds {Token(reader.TokenType)}, not an object of values)");
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number)
                {
                    return read.Fail($"is damaged (\"{key}\" holds {Token(reader.TokenType)}, not a whole number)");
                }

                if (!WholeNumber(ref reader, key, read, out var value))
                {
                    return read.Fail($"is damaged (\"{key}\" holds {Encoding.UTF8.GetString(reader.ValueSpan)}, not a whole number)");
                }

                if (!values.TryAdd(key, value))
                {
                    read.Warnings.Add($"\"{key}\" appears more than once; the last value ({value}) is used");
                    values[key] = value;
                }
            }

            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
            {
                return read.Fail("is damaged (not one object of values)");
            }
        }
        catch (JsonException ex)
        {
            return read.Fail($"is damaged ({ex.Message})");
        }

        read.Values = values;
        read.Bytes = bytes;
        return read;
    }

    private static bool WholeNumber(ref Utf8JsonReader reader, string key, SaveRead read, out int value)
    {
        value = 0;
        if (reader.TryGetInt32(out value))
        {
            return true;
        }

        // A whole number too large for the store is clamped, not a reason to throw the save away.
        if (!reader.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Floor(d) != d)
        {
            return false;
        }

        value = (int)Math.Clamp(d, int.MinValue, int.MaxValue);
        if (value != d)
        {
            read.Warnings.Add($"\"{key}\" is {Encoding.UTF8.GetString(reader.ValueSpan)}, beyond a 32-bit integer; {value} is used");
        }

        return true;
    }

    private static string Token(JsonTokenType token) => token switch
    {
        JsonTokenType.String => "a text",
        JsonTokenType.StartArray => "a list",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.True or JsonTokenType.False => "true or false",
        JsonTokenType.Null => "null",
        JsonTokenType.Number => "a number",
        _ => "something else",
    };
}
