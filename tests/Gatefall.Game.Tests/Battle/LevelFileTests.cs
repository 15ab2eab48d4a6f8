/*
 * Checks how the level file is read and refused. Most tests damage one spot in a small valid text
 * and expect a ContentException that names the place and the field, whether the text goes through
 * Parse, Load or the start of the game. The last test loads the shipped file and checks that its
 * levels get harder.
 */
using Gatefall.Game.Content.Battle;

namespace Gatefall.Game.Tests.Battle;

public sealed class LevelFileTests
{
    /// <summary>
    /// The smallest useful file: two campaign levels and two creative ones, as there may not be
    /// fewer creative levels than campaign ones. Values differ between levels so that a replacement
    /// in Broken hits one level only; keep them distinct when editing.
    /// </summary>
    private const string Good = """
        { "levels": [
            { "name": "One", "scenery": "meadow", "enemyBaseHealth": 5, "enemyCooldown": 3, "enemyCount": 1, "unitsCooldown": 2, "unitsCount": 2, "speedBoost": 0, "enemyPos": [[0, 0, 23]], "unitsPos": [[0, 0, -7]] },
            { "name": "Two", "scenery": "forest", "enemyBaseHealth": 7, "enemyCooldown": 2.5, "enemyCount": 2, "unitsCooldown": 2, "unitsCount": 2, "speedBoost": 0.1, "enemyPos": [[0, 0, 22]], "unitsPos": [[0, 0, -6]] }
          ],
          "creative": [
            { "name": "Free", "scenery": "snow", "enemyBaseHealth": 30, "enemyCooldown": 3, "enemyCount": 2, "unitsCooldown": 2, "unitsCount": 3, "speedBoost": 0, "enemyPos": [[0, 0, 21]], "unitsPos": [[0, 0, -5]] },
            { "name": "Wide", "scenery": "night", "enemyBaseHealth": 31, "enemyCooldown": 3, "enemyCount": 2, "unitsCooldown": 2, "unitsCount": 3, "speedBoost": 0, "enemyPos": [[0, 0, 20]], "unitsPos": [[0, 0, -4]] }
          ] }
        """;

    /// <summary>
    /// Spawn limits concern units per second as well as plain counts. 1000 enemies every 2.5 s make
    /// 400 a second, over the limit of 50. 70 friendly units every 2 s would be only 35, but full
    /// upgrades cut the cooldown to 1.2 s, which makes about 58, so they are refused. Field names
    /// are case-sensitive, as the speedboost row shows, and levels and points are counted from one.
    /// The space after "at least 1 " keeps a longer number such as 1.5 from matching.
    /// </summary>
    public static TheoryData<string, string, string[]> Broken => new()
    {
        // what is replaced in the good file, by what, and what the message must name
        { "\"enemyCount\": 2, \"unitsCooldown\": 2, \"unitsCount\": 2", "\"enemyCount\": -2, \"unitsCooldown\": 2, \"unitsCount\": 2", ["level 2", "\"Two\"", "'enemyCount'", "negative"] },
        { "\"unitsPos\": [[0, 0, -7]]", "\"unitsPos\": []", ["level 1", "\"One\"", "'unitsPos'", "lane goal"] },
        { "\"enemyPos\": [[0, 0, 23]],", "", ["level 1", "'enemyPos'", "missing"] },
        { "\"unitsPos\": [[0, 0, -6]]", "\"unitsPos\": [[0, 0]]", ["level 2", "'unitsPos'", "point 1"] },
        { "\"enemyPos\": [[0, 0, 22]]", "\"enemyPos\": [[0, 1e999, 22]]", ["level 2", "'enemyPos'"] },
        { "\"enemyBaseHealth\": 5", "\"enemyBaseHealth\": 0", ["level 1", "'enemyBaseHealth'", "at least 1"] },
        { "\"enemyCooldown\": 2.5", "\"enemyCooldown\": 0", ["level 2", "'enemyCooldown'"] },
        { "\"enemyCooldown\": 2.5", "\"enemyCooldown\": \"fast\"", ["level 2", "'enemyCooldown'", "number"] },
        { "\"enemyCount\": 1", "\"enemyCount\": 1.5", ["level 1", "'enemyCount'", "whole number"] },
        { "\"unitsCount\": 2, \"speedBoost\": 0,", "\"unitsCount\": 100000, \"speedBoost\": 0,", ["level 1", "'unitsCount'", "at most"] },
        { "\"enemyCooldown\": 2.5", "\"enemyCooldown\": 0.001", ["level 2", "'enemyCooldown'", "at least 0.2"] },
        { "\"enemyCount\": 2, \"unitsCooldown\": 2, \"unitsCount\": 2", "\"enemyCount\": 1000, \"unitsCooldown\": 2, \"unitsCount\": 2", ["level 2", "'enemyCount'", "1000 units every 2.5 s", "at most 50 a second"] },
        { "\"enemyCount\": 2, \"unitsCooldown\": 2, \"unitsCount\": 2", "\"enemyCount\": 2, \"unitsCooldown\": 0.9, \"unitsCount\": 2", ["level 2", "'unitsCooldown'", "at least 1 "] },
        { "\"unitsCount\": 2, \"speedBoost\": 0,", "\"unitsCount\": 70, \"speedBoost\": 0,", ["level 1", "'unitsCount'", "70 units every 1.2 s fully upgraded"] },
        { "\"scenery\": \"forest\"", "\"scenery\": \"moon\"", ["level 2", "'scenery'", "moon"] },
        { "\"speedBoost\": 0.1", "\"speedboost\": 0.1", ["level 2", "'speedboost'"] },
        { "\"name\": \"Wide\"", "\"name\": \"\"", ["creative level 2", "'name'"] },
        { "\"enemyBaseHealth\": 30", "\"enemyBaseHealth\": -30", ["creative level 1", "\"Free\"", "'enemyBaseHealth'"] },
        { "\"creative\": [", "\"old\": 1, \"creative\": [", ["'old'"] },
        { "\"levels\": [", "\"stages\": [", ["'stages'"] },
        { "\"unitsPos\": [[0, 0, -4]] }", "\"unitsPos\": [[0, 0, -4]] ", ["not valid JSON", "line"] },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_refused_naming_the_file_the_level_and_the_field(string from, string to, string[] named)
    {
        // A raw string takes its line breaks from the source file, so they are made uniform
        // whatever the checkout uses.
        var good = Good.ReplaceLineEndings("\n");
        // Without this check, an edit to Good could turn the replacement into a no-op, and the row
        // would fail as if the parser had accepted a broken file.
        Assert.Contains(from, good, StringComparison.Ordinal);
        var broken = good.Replace(from, to, StringComparison.Ordinal);

        var error = Assert.Throws<ContentException>(() => LevelFile.Parse(broken, "content/levels.json"));

        // Parse gets the text itself and uses the second argument as the name in its messages, so
        // no file is needed here.
        Assert.StartsWith("content/levels.json", error.Message, StringComparison.Ordinal);
        foreach (var part in named)
        {
            Assert.Contains(part, error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Fewer_creative_levels_than_campaign_levels_are_refused()
    {
        var good = Good.ReplaceLineEndings("\n");
        // Cuts the text before the second creative level, drops the comma left after the first and
        // closes the array and the object. The result is valid JSON with one creative level
        // against two campaign levels, so only the count can be refused.
        var cut = good[..good.IndexOf("{ \"name\": \"Wide\"", StringComparison.Ordinal)].TrimEnd().TrimEnd(',') + "\n ] }";
        var error = Assert.Throws<ContentException>(() => LevelFile.Parse(cut, "levels.json"));
        Assert.Contains("'creative'", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_is_refused_naming_it()
    {
        // Nothing is written to this folder, so Load must turn the failed read into a
        // ContentException that carries the path.
        using var missing = new TempFolder("gatefall-missing");
        var path = missing.File("levels.json");
        var error = Assert.Throws<ContentException>(() => LevelFile.Load(path));
        Assert.Contains(path, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_game_will_not_start_on_a_broken_level_file()
    {
        using var dir = new TempFolder("gatefall-levels");
        Directory.CreateDirectory(dir.Path);
        var path = dir.File("levels.json");
        File.WriteAllText(path, Good.Replace("\"enemyBaseHealth\": 5", "\"enemyBaseHealth\": -1", StringComparison.Ordinal));
        // The refusal comes from Create itself, before a host has run any frame.
        var error = Assert.Throws<ContentException>(() => GatefallGame.Create(new Engine.EngineOptions(), new GameLaunchOptions { LevelFile = path }));
        Assert.Contains("'enemyBaseHealth'", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_file_holds_eight_levels_of_rising_difficulty_and_a_creative_set()
    {
        var set = LevelFile.Load(LevelFile.DefaultPath);

        Assert.True(set.Levels.Count >= 8);
        // The same rule that Parse enforces, here on the real content.
        Assert.True(set.Creative.Count >= set.Levels.Count);
        for (var i = 1; i < set.Levels.Count; i++)
        {
            var (a, b) = (set.Levels[i - 1], set.Levels[i]);
            Assert.True(b.EnemyBaseHealth > a.EnemyBaseHealth, $"level {i + 1} castle");
            // Pressure is enemies per second: 1 every 3 s is 0.33, 2 every 2.5 s is 0.8. It may
            // stay level from one battle to the next, while castle health must strictly rise.
            Assert.True(b.EnemyCount / b.EnemyCooldown >= a.EnemyCount / a.EnemyCooldown, $"level {i + 1} enemy pressure");
        }
    }
}
