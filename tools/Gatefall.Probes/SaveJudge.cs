using System.Text.Json;

namespace Gatefall.Probes;

/// <summary>One save as the file holds it: the whole numbers under their keys.</summary>
public sealed record SaveState(IReadOnlyDictionary<string, int> Values)
{
    public int Level => Values.GetValueOrDefault("Level");

    public int Coins => Values.GetValueOrDefault("Coins");

    public static SaveState Empty { get; } = new(new Dictionary<string, int>());

    /// <summary>The save in a file; null when there is none; throws when it is not a save (a torn write).</summary>
    public static SaveState? Read(string file)
    {
        if (!File.Exists(file))
        {
            return null;
        }

        var values = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(file))
            ?? throw new JsonException("the file holds null");
        return new SaveState(values);
    }

    public override string ToString() => $"level {Level}, coins {Coins}";
}

/// <summary>
/// Says whether a save could have been left by completed events only. Without shop purchases
/// (the built-in player buys nothing) the only events that change progress are wins, and a won
/// battle pays at least one coin (the probe checks that on the analytics), so level and coins move
/// together: more levels bring at least as many more coins, and coins never come without a level.
/// </summary>
public static class SaveJudge
{
    public const string BackupBehind = "the backup is more than one win behind";

    /// <summary>Null when <paramref name="later"/> can follow <paramref name="earlier"/> through whole wins; else what is wrong.</summary>
    public static string? Follows(SaveState earlier, SaveState later)
    {
        var levels = (long)later.Level - earlier.Level;
        var coins = (long)later.Coins - earlier.Coins;
        if (levels < 0)
        {
            return $"progress went backwards ({earlier} then {later})";
        }

        if (coins < 0)
        {
            return $"coins went backwards with no purchase ({earlier} then {later})";
        }

        if (levels > 0 && coins < levels)
        {
            return $"a level without its coins ({earlier} then {later})";
        }

        if (levels == 0 && coins > 0)
        {
            return $"coins without their level ({earlier} then {later})";
        }

        return null;
    }

    /// <summary>The backup is the save before the file's: one completed event (or none) apart.</summary>
    public static string? BackupFits(SaveState backup, SaveState main)
    {
        if (Follows(backup, main) is { } problem)
        {
            return $"backup and file disagree: {problem}";
        }

        return main.Level - backup.Level > 1 ? $"{BackupBehind} ({backup} then {main})" : null;
    }
}
