/*
 * Checks what LevelSystem does when a battle starts: it combines the authored level with saved
 * progress and upgrades, writes the results to the label, the level and the towers, and moves the
 * player node to its battle position over the next frames. Preferences and entities must be in
 * place before Init, because the values are read and applied there. The helpers give the label,
 * player and towers starting values that reveal whether they were written.
 */
using System.Numerics;
using Gatefall.Engine.UI;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Tests.Battle;

public sealed class LevelSystemTests
{
    /// <summary>
    /// The saved level counts from zero, so 4 reads "LEVEL 5". Three spawn boosts take 0.1 s each
    /// off the friendly cooldown, 2.0 to 1.7, and two speed boosts raise 0.5 to 0.7. Theme and
    /// EasyMode act only on the value 1; the rows with 2 show that other numbers are ignored. Sums
    /// are written out instead of rounded because the test compares floats exactly.
    /// </summary>
    public static TheoryData<string, string, int, float, float, float> Preferences => new()
    {
        // prefs "key=value;...", label, theme events, speedBoost (authored 0.5), friendly cooldown (authored 2.0), enemy cooldown (authored 4.0)
        { "", "LEVEL 1", 0, 0.5f, 2f, 4f },
        { "Theme=1", "LEVEL 1", 1, 0.5f, 2f, 4f },
        { "Theme=2", "LEVEL 1", 0, 0.5f, 2f, 4f },
        { "Level=4", "LEVEL 5", 0, 0.5f, 2f, 4f },
        { "SpawnBoost=3", "LEVEL 1", 0, 0.5f, 2f + (3 * -0.1f), 4f },
        { "SpeedBoost=2", "LEVEL 1", 0, (2 * 0.1f) + 0.5f, 2f, 4f },
        { "EasyMode=1", "LEVEL 1", 0, 0.5f, 2f, 4f * LevelSystem.EasyEnemyCooldownFactor },
        { "EasyMode=2", "LEVEL 1", 0, 0.5f, 2f, 4f },
        { "EasyMode=1;SpawnBoost=3", "LEVEL 1", 0, 0.5f, 2f + (3 * -0.1f), 4f * LevelSystem.EasyEnemyCooldownFactor },
    };

    [Theory]
    [MemberData(nameof(Preferences))]
    public void Applies_saved_progress_and_upgrades_once_at_start(string prefs, string label, int themeEvents, float speedBoost, float friendlyCooldown, float enemyCooldown)
    {
        var f = new BattleFixture(new LevelSystem());
        foreach (var pair in prefs.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=');
            f.Engine.Prefs.SetInt(kv[0], int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
        }

        var (levelText, player) = Game(f);
        var level = f.Level(speedBoost: 0.5f);
        // Differs from the friendly cooldown of 2, so mixing up the two sides would show.
        level.Get<LevelComponent>().enemyCooldown = 4f;
        var friendly = Tower(f, enemy: false);
        var enemy = Tower(f, enemy: true);
        f.Init();

        // No frame has run yet, so these values can only come from Init.
        Assert.Equal(label, levelText.Text);
        var themes = f.All<ChangeThemeEvent>();
        Assert.Equal(themeEvents, themes.Count);
        // Passes on an empty list too; the count above decides whether an event is due.
        Assert.All(themes, t => Assert.False(t.isDarkTheme));
        Assert.Equal(speedBoost, level.Get<LevelComponent>().speedBoost);
        Assert.Equal(friendlyCooldown, friendly.Get<TowerComponent>().cooldown);
        Assert.Equal(1, friendly.Get<TowerComponent>().unitsCount);
        Assert.Equal(enemyCooldown, enemy.Get<TowerComponent>().cooldown);
        Assert.Equal(2, enemy.Get<TowerComponent>().unitsCount);

        f.Frames(8);
        // The move ends close to its target, not exactly on it, hence the small tolerance.
        Assert.True(Vector3.Distance(LevelSystem.BattleFraming, player.Position) < 1e-3f);
    }

    [Fact]
    public void Without_a_level_nothing_is_written_and_the_camera_stays()
    {
        var f = new BattleFixture(new LevelSystem());
        var (levelText, player) = Game(f);
        var tower = Tower(f, enemy: false);
        f.Init();
        f.Frames(8);

        // With no level entity, the label, position and tower must keep the values that the
        // helpers gave them.
        Assert.Equal("authored", levelText.Text);
        Assert.Equal(new Vector3(0, 30, -30), player.Position);
        Assert.Equal(9f, tower.Get<TowerComponent>().cooldown);
        Assert.Equal(7, tower.Get<TowerComponent>().unitsCount);
    }

    private static (Label Text, Engine.Node Player) Game(BattleFixture f)
    {
        var text = f.Engine.CreateObject("Level label").AddComponent<Label>();
        text.Text = "authored";
        var player = f.Engine.CreateObject("player").Node;
        player.Position = new Vector3(0, 30, -30);
        f.World.NewEntity().Get<GameComponent>() = new GameComponent { levelText = text, player = player };
        return (text, player);
    }

    private static Engine.Ecs.Entity Tower(BattleFixture f, bool enemy)
    {
        var e = f.World.NewEntity();
        // Cooldown 9 and count 7 match no value expected from the level, so a tower that was
        // skipped can't pass for one that was set.
        e.Get<TowerComponent>() = new TowerComponent { isEnemy = enemy, cooldown = 9f, unitsCount = 7, transform = f.Engine.CreateObject("Tower").Node };
        return e;
    }
}
