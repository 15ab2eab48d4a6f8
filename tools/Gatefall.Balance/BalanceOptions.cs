/*
 * Turns the command line into an immutable record of settings, starting from defaults that cover
 * every level and model. Parse walks the arguments once and replaces the record with a changed
 * copy per option, so a repeated option takes its last value. Anything it can't accept raises an
 * ArgumentException, whose message Main prints above the usage text.
 */
using System.Globalization;
using Gatefall.Game.Lab;

namespace Gatefall.Balance;

/// <summary>What the lab was asked to play, read from its command line.</summary>
internal sealed record BalanceOptions
{
    public const string Usage =
        "Usage: gatefall-balance [--battles N] [--levels 1-8,Level_1-Level_3] [--models none,careless,autoplay] " +
        "[--workers N] [--out DIR] [--fresh]";

    /// <summary>
    /// The order matters: a range in --levels is a slice of this array, so inserting or moving a
    /// name changes what existing ranges cover.
    /// </summary>
    public static readonly string[] AllLevels = ["1", "2", "3", "4", "5", "6", "7", "8", "Level_1", "Level_2", "Level_3"];

    public int Battles { get; init; } = 100;

    public IReadOnlyList<string> Levels { get; init; } = AllLevels;

    public IReadOnlyList<PlayerModel> Models { get; init; } = [PlayerModel.None, PlayerModel.Careless, PlayerModel.Autoplay];

    public int Workers { get; init; } = Environment.ProcessorCount;

    public string Out { get; init; } = "balance";

    /// <summary>Start over instead of carrying on from the battles already in the results file.</summary>
    public bool Fresh { get; init; }

    /// <summary>Play the jobs read from standard input and print a result line each (the stash battles' helper processes).</summary>
    public bool Worker { get; init; }

    public static BalanceOptions Parse(string[] args)
    {
        var options = new BalanceOptions();
        for (var i = 0; i < args.Length; i++)
        {
            // Takes the next argument and moves i onto it, so the loop does not read the value as
            // an option: for "--battles 50" at 0 and 1, the loop goes on at 2. When no argument
            // follows, i has not moved and the message names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            options = args[i] switch
            {
                "--battles" => options with { Battles = Number(Value(), "--battles", 1, 100_000) },
                "--workers" => options with { Workers = Number(Value(), "--workers", 1, 1024) },
                "--levels" => options with { Levels = ParseLevels(Value()) },
                "--models" => options with { Models = ParseModels(Value()) },
                "--out" => options with { Out = Value() },
                "--fresh" => options with { Fresh = true },
                "--worker" => options with { Worker = true },
                var other => throw new ArgumentException($"unknown option {other}"),
            };
        }

        return options;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-5", "+5" and "1,000" are refused; a number too
    /// large for int fails the same way.
    /// </summary>
    private static int Number(string text, string name, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n
            : throw new ArgumentException($"{name} takes a whole number from {min} to {max}, not '{text}'");

    private static List<string> ParseLevels(string text)
    {
        var levels = new List<string>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var range = part.Split('-');
            // Both ends must be known names in array order. "7-Level_2" finds indexes 6 and 9 and
            // yields 7, 8, Level_1 and Level_2; the slice end is exclusive, hence b + 1. A
            // reversed range such as "8-1" falls through to the error below.
            if (range.Length == 2 && Array.IndexOf(AllLevels, range[0]) is var a and >= 0 && Array.IndexOf(AllLevels, range[1]) is var b and >= 0 && a <= b)
            {
                levels.AddRange(AllLevels[a..(b + 1)]);
            }
            else if (Array.IndexOf(AllLevels, part) >= 0)
            {
                levels.Add(part);
            }
            else
            {
                throw new ArgumentException($"--levels: '{part}' is not a level; the levels are {string.Join(", ", AllLevels)}");
            }
        }

        // "1-3,2" would otherwise list level 2 twice and so queue the same battles twice.
        return [.. levels.Distinct()];
    }

    /// <summary>
    /// Names match in any letter case, and repeats are dropped for the same reason as with levels.
    /// </summary>
    private static List<PlayerModel> ParseModels(string text) =>
        [.. text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(m =>
            Enum.TryParse<PlayerModel>(m, ignoreCase: true, out var model)
                ? model
                : throw new ArgumentException($"--models: '{m}' is not a player model; the models are none, careless, autoplay")).Distinct()];
}
