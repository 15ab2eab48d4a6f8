/*
 * Turns the JSON level file into a LevelSet, or throws a ContentException at the first fault it
 * meets. Load reads the text and hands it to Parse, which checks the root object and sends both
 * arrays through ReadSet to ReadLevel. ReadLevel draws its values through typed readers (Text,
 * Integer, Number, Seconds, Points) that check type and range before a LevelDefinition is built. A
 * Where value travels down through these calls and carries the file, level number and name into
 * the message. No state is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Gatefall.Game.Content.Battle;

/// <summary>The tuning of one lane-battle level as the level file gives it.</summary>
public sealed record LevelDefinition(
    string Name,
    string Scenery,
    int EnemyBaseHealth,
    float EnemyCooldown,
    int EnemyCount,
    IReadOnlyList<Vector3> EnemyPos,
    float UnitsCooldown,
    int UnitsCount,
    IReadOnlyList<Vector3> UnitsPos,
    float SpeedBoost);

/// <summary>The two level sets: the campaign and the "creative" set used in debug mode.</summary>
public sealed record LevelSet(IReadOnlyList<LevelDefinition> Levels, IReadOnlyList<LevelDefinition> Creative);

/// <summary>
/// Reads and checks the level file. Anything unusable is refused with a <see cref="ContentException"/>
/// whose message names the file, the level and the field, so a broken file never starts a game.
/// </summary>
public static class LevelFile
{
    public const string FileName = "levels.json";

    /// <summary>Waves larger than this would stall a frame on cloning alone.</summary>
    public const int MaxUnitsPerWave = 1000;

    public const float MaxCooldown = 600f;

    /// <summary>The shortest time between two waves of one tower, however the player has upgraded.</summary>
    public const float MinCooldown = 0.2f;

    /// <summary>
    /// Units a side's towers may release per second at their fastest: a unit takes some fifteen
    /// seconds to cross the lane, so this keeps each side under about 750 before gates multiply it,
    /// well inside the few thousand a battle draws smoothly.
    /// </summary>
    public const float MaxUnitsPerSecond = 50f;

    /// <summary>How much faster the friendly towers get with every spawn-rate upgrade bought.</summary>
    public static float FullyUpgradedSpeedUp => -Gatefall.Game.Battle.Core.LevelSystem.CooldownPerSpawnUpgrade * Economy.ShopController.MaxLevel;

    /// <summary>
    /// The closed list of names a level may use, compared in exact case. ReadLevel also requires
    /// all ten, so a new LevelDefinition value needs both an entry here and a read there; without
    /// the entry, a file that uses it is refused as a typo.
    /// </summary>
    private static readonly string[] LevelFields =
        ["name", "scenery", "enemyBaseHealth", "enemyCooldown", "enemyCount", "enemyPos", "unitsCooldown", "unitsCount", "unitsPos", "speedBoost"];

    /// <summary>Where the game looks for the file: next to the program, under Content.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Content", FileName);

    /// <summary>
    /// Reads the whole file before parsing. A missing file or folder raises a kind of IOException,
    /// so it becomes a ContentException just as a locked or forbidden file does, with the system's
    /// error kept as the inner exception.
    /// </summary>
    public static LevelSet Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{path}: the level file cannot be read ({ex.Message}).", ex);
        }

        return Parse(text, path);
    }

    /// <summary>
    /// Does the checking without touching the disk; the file argument only labels messages. The
    /// result stays usable after the JsonDocument is disposed, because strings and numbers are
    /// copied out and both lists are filled before the using block ends.
    /// </summary>
    public static LevelSet Parse(string json, string file)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new ContentException($"{file}: not valid JSON (line {(ex.LineNumber ?? 0) + 1}, position {(ex.BytePositionInLine ?? 0) + 1}): {ex.Message}", ex);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException($"{file}: the file must hold an object with \"levels\" and \"creative\", not {Describe(root)}.");
            }

            // Unknown names are refused before the sets are read, so a misspelt "level" is
            // reported by its own name and not as a missing 'levels'. A name given twice passes,
            // and TryGetProperty then takes the last one.
            foreach (var property in root.EnumerateObject())
            {
                if (property.Name is not ("levels" or "creative"))
                {
                    throw new ContentException($"{file}: field '{property.Name}' is not known (expected \"levels\" and \"creative\").");
                }
            }

            var levels = ReadSet(root, "levels", "level", file);
            var creative = ReadSet(root, "creative", "creative level", file);
            if (creative.Count < levels.Count)
            {
                throw new ContentException(
                    $"{file}: field 'creative' has {creative.Count} levels but needs at least as many as 'levels' ({levels.Count}), since debug mode picks from it by the same index.");
            }

            return new LevelSet(levels, creative);
        }
    }

    private static List<LevelDefinition> ReadSet(JsonElement root, string field, string what, string file)
    {
        if (!root.TryGetProperty(field, out var array))
        {
            throw new ContentException($"{file}: field '{field}' is missing.");
        }

        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() == 0)
        {
            throw new ContentException($"{file}: field '{field}' must be a non-empty array of levels, not {Describe(array)}.");
        }

        var result = new List<LevelDefinition>();
        var number = 0;
        foreach (var element in array.EnumerateArray())
        {
            number++;
            result.Add(ReadLevel(element, new Where(file, what, number, null)));
        }

        return result;
    }

    /// <summary>
    /// Checks one level in a fixed order: its shape, unknown fields, name, scenery, then numbers
    /// and points. Only the first fault is reported, so a file with three mistakes is refused three
    /// times before it loads.
    /// </summary>
    private static LevelDefinition ReadLevel(JsonElement level, Where at)
    {
        if (level.ValueKind != JsonValueKind.Object)
        {
            throw at.Fail(null, $"must be an object, not {Describe(level)}");
        }

        // The name is fetched early and without failing, so that a complaint about an unknown
        // field can already quote it. Null means missing or not a text; both are refused after the
        // field loop.
        var name = level.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : null;
        at = at with { Name = name };
        foreach (var property in level.EnumerateObject())
        {
            if (Array.IndexOf(LevelFields, property.Name) < 0)
            {
                throw at.Fail(property.Name, "is not a level field (a typo?)");
            }
        }

        if (name is null || name.Trim().Length == 0)
        {
            throw at.Fail("name", level.TryGetProperty("name", out _) ? "must be a non-empty text" : "is missing");
        }

        var scenery = Text(level, "scenery", at);
        if (!LevelScenery.Kinds.Contains(scenery, StringComparer.Ordinal))
        {
            throw at.Fail("scenery", $"'{scenery}' is not a known scenery (known: {string.Join(", ", LevelScenery.Kinds)})");
        }

        var enemyCooldown = Seconds(level, "enemyCooldown", MinCooldown, at);
        var enemyCount = Integer(level, "enemyCount", 0, MaxUnitsPerWave, at);
        // The shop's spawn upgrades shorten the friendly interval; it must stay playable fully upgraded.
        var unitsCooldown = Seconds(level, "unitsCooldown", MinCooldown + FullyUpgradedSpeedUp, at);
        var unitsCount = Integer(level, "unitsCount", 0, MaxUnitsPerWave, at);
        CheckRate("enemyCount", enemyCount, enemyCooldown, "", at);
        // The friendly side is judged at its fastest, with all upgrades bought. Seconds lets a
        // value lie up to 0.0001 under its minimum, so Max keeps the divisor from dropping below
        // MinCooldown.
        CheckRate("unitsCount", unitsCount, Math.Max(MinCooldown, unitsCooldown - FullyUpgradedSpeedUp), " fully upgraded", at);
        return new LevelDefinition(
            name,
            scenery,
            Integer(level, "enemyBaseHealth", 1, int.MaxValue, at),
            enemyCooldown,
            enemyCount,
            Points(level, "enemyPos", at),
            unitsCooldown,
            unitsCount,
            Points(level, "unitsPos", at),
            Number(level, "speedBoost", 0f, 100f, at));
    }

    /// <summary>
    /// Limits units per second, not wave size alone: at 0.2 s a wave may hold 10 units (10 / 0.2 =
    /// 50), while the full 1000 need at least 20 s. The 0.001 absorbs float rounding at the limit.
    /// A count of 0 passes.
    /// </summary>
    private static void CheckRate(string field, int count, float fastestCooldown, string when, Where at)
    {
        var rate = count / fastestCooldown;
        if (rate > MaxUnitsPerSecond + 0.001f)
        {
            throw at.Fail(field, $"is {count} units every {Show(fastestCooldown)} s{when}, {Show(rate)} a second; at most {Show(MaxUnitsPerSecond)} a second fit on the field");
        }
    }

    private static JsonElement Field(JsonElement level, string field, Where at) =>
        level.TryGetProperty(field, out var value) ? value : throw at.Fail(field, "is missing");

    private static string Text(JsonElement level, string field, Where at)
    {
        var value = Field(level, field, at);
        return value.ValueKind == JsonValueKind.String ? value.GetString()! : throw at.Fail(field, $"must be a text, not {Describe(value)}");
    }

    /// <summary>
    /// TryGetInt32 fails on a fraction and on a number outside the int range, so 2.5 and 3000000000
    /// both get the whole-number message. Both bounds are inclusive.
    /// </summary>
    private static int Integer(JsonElement level, string field, int min, int max, Where at)
    {
        var value = Field(level, field, at);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var v))
        {
            throw at.Fail(field, $"must be a whole number, not {Describe(value)}");
        }

        if (v < min)
        {
            throw at.Fail(field, min == 0 ? $"must not be negative (is {v})" : $"must be at least {min} (is {v})");
        }

        return v <= max ? v : throw at.Fail(field, $"must be at most {max} (is {v})");
    }

    /// <summary>
    /// The range is tested on the float, after rounding from double. A finite double too big for a
    /// float, such as 1e39, turns into infinity there and fails the upper bound even when max is
    /// float.MaxValue.
    /// </summary>
    private static float Number(JsonElement level, string field, float min, float max, Where at)
    {
        var value = Field(level, field, at);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var d) || !double.IsFinite(d))
        {
            throw at.Fail(field, $"must be a number, not {Describe(value)}");
        }

        var v = (float)d;
        return v >= min && v <= max
            ? v
            : throw at.Fail(field, $"must be between {Show(min)} and {Show(max)} (is {Show(v)})");
    }

    /// <summary>
    /// Gives Number the full float range so that the real limits are tested here and the message
    /// can speak of seconds.
    /// </summary>
    private static float Seconds(JsonElement level, string field, float min, Where at)
    {
        var v = Number(level, field, float.MinValue, float.MaxValue, at);

        // A hair of slack: the shortest allowed interval is a sum of float steps.
        return v >= min - 0.0001f && v <= MaxCooldown
            ? v
            : throw at.Fail(field, $"must be at least {Show(min)} and at most {Show(MaxCooldown)} seconds (is {Show(v)})");
    }

    /// <summary>
    /// Keeps the points in file order, which matters because the first one is the lane goal.
    /// </summary>
    private static Vector3[] Points(JsonElement level, string field, Where at)
    {
        var value = Field(level, field, at);
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw at.Fail(field, $"must be an array of [x, y, z] points, not {Describe(value)}");
        }

        if (value.GetArrayLength() == 0)
        {
            throw at.Fail(field, "has no point: its first point is the lane goal");
        }

        var points = new List<Vector3>();
        foreach (var p in value.EnumerateArray())
        {
            var ok = p.ValueKind == JsonValueKind.Array && p.GetArrayLength() == 3;
            var xyz = new float[3];
            var k = 0;
            if (ok)
            {
                foreach (var c in p.EnumerateArray())
                {
                    // Once a coordinate fails, ok stays false and the rest become 0, so GetDouble
                    // is not called on a non-number. The length of three was confirmed above,
                    // which keeps k inside xyz. Coordinates beyond 10000 either way are refused
                    // too.
                    ok &= c.ValueKind == JsonValueKind.Number && c.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) <= 10000;
                    xyz[k++] = ok ? (float)c.GetDouble() : 0f;
                }
            }

            if (!ok)
            {
                // Only good points have been added, so Count + 1 is the place of the bad one.
                throw at.Fail(field, $"point {points.Count + 1} must be [x, y, z] with three finite numbers, not {Describe(p)}");
            }

            points.Add(new Vector3(xyz[0], xyz[1], xyz[2]));
        }

        return [.. points];
    }

    /// <summary>
    /// Invariant culture keeps the decimal point on any machine, and three decimals at most are
    /// shown: 33.33333 prints as 33.333.
    /// </summary>
    private static string Show(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => $"{e.GetRawText()}",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private readonly record struct Where(string File, string What, int Number, string? Name)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write the throw inside a
        /// conditional expression. A null field blames the level as a whole. Level 2 named Ford
        /// might read: level 2 ("Ford"), field 'unitsCount' must not be negative (is -1).
        /// </summary>
        public ContentException Fail(string? field, string problem)
        {
            var level = Name is null ? $"{What} {Number}" : $"{What} {Number} (\"{Name}\")";
            return new ContentException(field is null
                ? $"{File}: {level} {problem}."
                : $"{File}: {level}, field '{field}' {problem}.");
        }
    }
}
