/*
 * Tests MenuController against a small engine with a built menu scene and an almost empty battle
 * scene. MenuFixture registers both scenes, and a test writes its preferences before OpenMenu,
 * because the controller reads them while the menu starts. Scene changes take effect in a frame,
 * so tests call Frame after an action before they look at the result. Level templates carry a
 * LevelTag and a position equal to their index, which lets a test tell which one was brought into
 * the battle.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Input;
using Gatefall.Engine.UI;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Economy;

namespace Gatefall.Game.Tests.Economy;

public sealed class MenuTests
{
    /// <summary>
    /// Where BuildMenu puts the player. An unchanged position after the first start proves that no
    /// camera framing was applied.
    /// </summary>
    private static readonly Vector3 Authored = new(1, 12, -19);

    [Fact]
    public void The_first_start_moves_nothing_reports_level_zero_and_keeps_the_authored_toggles()
    {
        var game = new MenuFixture();

        game.OpenMenu();

        Assert.Equal(Authored, game.Player.Position);
        Assert.Equal(0, game.Menu.curLevel);
        var report = Assert.Single(game.Engine.Analytics.Events);
        Assert.Equal(("game_started", "0"), (report.Name, report.Fields["level"]));
        Assert.Equal((true, false), (game.Menu.themeChanger.IsOn, game.Menu.winLoseChanger.IsOn));
        Assert.Equal(60, game.Engine.Time.TargetFrameRate);
        // Opening the menu must write no preferences, not even defaults.
        Assert.Empty(game.Engine.Prefs.All);
    }

    [Fact]
    public void Stored_options_switch_the_toggles()
    {
        var game = new MenuFixture();
        game.Engine.Prefs.SetInt(PrefKeys.Theme, 1);
        game.Engine.Prefs.SetInt(PrefKeys.EasyMode, 1);

        game.OpenMenu();

        // The theme is stored the other way round from its toggle: a stored 1 switches the theme
        // toggle off but the easy mode toggle on.
        Assert.Equal((false, true), (game.Menu.themeChanger.IsOn, game.Menu.winLoseChanger.IsOn));
    }

    [Theory]
    [InlineData(true, 0, 0)]
    [InlineData(false, 1, 1)]
    public void The_toggles_store_their_state(bool on, int theme, int easy)
    {
        var game = new MenuFixture();
        game.OpenMenu();

        // Both toggles get opposite states, so the two stored numbers come out equal: on gives
        // theme 0 and easy 0, off gives 1 and 1. BuildMenu connects no handlers to the toggles,
        // hence the direct calls.
        game.Menu.themeChanger.IsOn = on;
        game.Menu.ChangeTheme();
        game.Menu.winLoseChanger.IsOn = !on;
        game.Menu.ChangeWinLose();

        Assert.Equal((theme, easy), (game.Engine.Prefs.GetInt(PrefKeys.Theme), game.Engine.Prefs.GetInt(PrefKeys.EasyMode)));
    }

    [Fact]
    public void Play_carries_the_saved_level_into_the_battle_and_the_next_menu_removes_it()
    {
        var game = new MenuFixture();
        game.Engine.Prefs.SetInt(PrefKeys.Level, 4);
        game.OpenMenu();

        game.Menu.StartLevel();
        // A second press before the scene has changed must not bring a second level along, which
        // Assert.Single checks below.
        game.Menu.StartLevel();
        game.Frame();

        Assert.Equal("Battle", game.Engine.Scenes.Active!.Name);
        var level = Assert.Single(game.LevelObjects());
        Assert.Equal("Level 4", level.Name);
        // Template 4 was built at z = 4, so the level arrives with its template's position.
        Assert.Equal(new Vector3(0, 0, 4), level.Node.Position);

        game.Engine.Scenes.Load(0);
        game.Frame();
        // Coming back from a battle, the player starts at the battle framing and reaches the menu
        // framing within the next 40 frames. The first start, by contrast, leaves the authored
        // position alone.
        Assert.Equal(MenuController.BattleFraming, game.Player.Position);
        game.Frame(40);

        Assert.Empty(game.LevelObjects());
        // The held reference shows that the object itself was destroyed and did not just drop out
        // of the search.
        Assert.False(level.Exists);
        Assert.Equal(MenuController.MenuFraming, game.Player.Position);
    }

    /// <summary>
    /// The five templates have indexes 0 to 4, so 5 is the first level without one and 40 lies far
    /// beyond.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(40)]
    public void Past_the_last_template_every_battle_is_a_random_one_and_the_saved_level_stays(int saved)
    {
        var picked = new HashSet<string>();
        // One seed gives one pick, so twelve seeds are tried and at least three different levels
        // must turn up.
        for (var seed = 1; seed <= 12; seed++)
        {
            var game = new MenuFixture(seed);
            game.Engine.Prefs.SetInt(PrefKeys.Level, saved);
            game.OpenMenu();
            game.Menu.StartLevel();
            game.Frame();
            picked.Add(Assert.Single(game.LevelObjects()).Name);
            // The random pick must not overwrite the player's progress.
            Assert.Equal(saved, game.Engine.Prefs.GetInt(PrefKeys.Level));
        }

        Assert.True(picked.Count > 2, string.Join(", ", picked));
        Assert.All(picked, name => Assert.Matches("^Level [0-4]$", name));
    }

    [Fact]
    public void A_negative_saved_level_from_a_damaged_file_still_starts_a_battle()
    {
        var game = new MenuFixture();
        // A negative number can't index the templates, yet exactly one level must still arrive and
        // no error be logged.
        game.Engine.Prefs.SetInt(PrefKeys.Level, -3);
        game.OpenMenu();

        game.Menu.StartLevel();
        game.Frame();

        Assert.Equal("Battle", game.Engine.Scenes.Active!.Name);
        Assert.Single(game.LevelObjects());
        Assert.Equal(0, game.Engine.Log.ErrorCount);
    }

    /// <summary>
    /// Outside debug mode a whole number of zero or more is stored, with spaces and a plus sign
    /// allowed; 99999999999 is refused because it doesn't fit an int. In debug mode 5 is refused
    /// too, since the creative templates end at index 4.
    /// </summary>
    [Theory]
    [InlineData(false, "7", 7)]
    [InlineData(false, "  +3 ", 3)]
    [InlineData(false, "", null)]
    [InlineData(false, "seven", null)]
    [InlineData(false, "2.5", null)]
    [InlineData(false, "-2", null)]
    [InlineData(false, "99999999999", null)]
    [InlineData(true, "5", null)]
    [InlineData(true, "-1", null)]
    public void A_typed_level_that_is_no_playable_number_is_refused_with_nothing_written(bool debug, string text, int? stored)
    {
        var game = new MenuFixture(debug: debug);
        game.OpenMenu();
        // Taken after the menu has opened, because debug mode writes its coins at that point, and
        // copied so that later writes can't change it.
        var before = new Dictionary<string, int>(game.Engine.Prefs.All);

        game.Menu.setLevelInput.Text = text;
        game.Menu.SetLevel();
        game.Frame();

        // Even an accepted level leaves the menu open here; outside debug mode it is stored and
        // waits for play.
        Assert.Equal("Menu", game.Engine.Scenes.Active!.Name);
        if (stored is { } level)
        {
            Assert.Equal(level, game.Engine.Prefs.GetInt(PrefKeys.Level));
        }
        else
        {
            Assert.Equal(before, game.Engine.Prefs.All);
        }

        // Whatever was typed, play must still work afterwards. The stored 7, for instance, lies
        // past the templates and gets a random one.
        game.Menu.StartLevel();
        game.Frame();
        Assert.Equal("Battle", game.Engine.Scenes.Active!.Name);
    }

    [Fact]
    public void In_debug_mode_a_typed_level_is_saved_and_its_creative_template_played_at_once()
    {
        var game = new MenuFixture(debug: true);
        game.OpenMenu();

        game.Menu.setLevelInput.Text = "3";
        game.Menu.SetLevel();
        game.Frame();

        Assert.Equal(3, game.Engine.Prefs.GetInt(PrefKeys.Level));
        // No StartLevel call was needed: in debug mode SetLevel starts the battle itself.
        Assert.Equal("Battle", game.Engine.Scenes.Active!.Name);
        Assert.Equal("Creative 3", Assert.Single(game.LevelObjects()).Name);
    }

    /// <summary>
    /// The controls disappear when both conditions hold, level 11 and a spawn boost below 2. The
    /// last two rows each break one of them.
    /// </summary>
    [Theory]
    [InlineData(11, 0, false)]
    [InlineData(11, 1, false)]
    [InlineData(11, 2, true)]
    [InlineData(10, 0, true)]
    public void Debug_mode_sets_the_debug_coins_and_hides_the_debug_controls_only_at_level_eleven_with_little_spawn_rate(int level, int spawn, bool shown)
    {
        var game = new MenuFixture(debug: true);
        game.Engine.Prefs.SetInt(PrefKeys.Level, level);
        game.Engine.Prefs.SetInt(PrefKeys.SpawnBoost, spawn);

        game.OpenMenu();

        Assert.Equal(76172, game.Engine.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(shown, game.Menu.debugUi.ActiveSelf);
    }

    /// <summary>A menu scene with five level templates (five creative ones in debug mode) and an empty battle scene.</summary>
    private sealed class MenuFixture
    {
        /// <summary>
        /// Built once per fixture and handed to every menu that BuildMenu creates. They are not
        /// made through the engine, so LevelObjects finds the battle's level and not the templates.
        /// </summary>
        private readonly SceneObject[] levels = Templates("Level", 5);
        private readonly SceneObject[] creative = Templates("Creative", 5);
        private readonly bool debug;

        public MenuFixture(int seed = 1, bool debug = false)
        {
            this.debug = debug;
            Engine = new EngineContext(new EngineOptions { Seed = seed });
            Engine.Scenes.Register(0, "Menu", BuildMenu);
            Engine.Scenes.Register(1, "Battle", scene => scene.Create("Driver"));
        }

        public EngineContext Engine { get; }

        /// <summary>
        /// Looked up anew at each access, because loading the menu again creates a new controller.
        /// It must not be used while the battle scene is active, where there is none to find.
        /// </summary>
        public MenuController Menu => Engine.FindScript<MenuController>()!;

        public Node Player => Menu.player;

        public void OpenMenu()
        {
            Engine.Scenes.Load(0);
            Frame();
        }

        public void Frame(int frames = 1) => Engine.Frames(frames);

        public List<SceneObject> LevelObjects() => [.. Engine.FindScripts<LevelTag>(includeInactive: true).Select(t => t.SceneObject)];

        private static SceneObject[] Templates(string name, int count)
        {
            var templates = new SceneObject[count];
            for (var i = 0; i < count; i++)
            {
                templates[i] = new SceneObject($"{name} {i}");
                templates[i].AddComponent<LevelTag>();
                templates[i].Node.Position = new Vector3(0, 0, i);
            }

            return templates;
        }

        /// <summary>
        /// Runs at each load of scene 0. The theme toggle starts on and the easy toggle off, which
        /// matches stored values of 0 for both.
        /// </summary>
        private void BuildMenu(SceneBuilder scene)
        {
            var player = scene.Create("player");
            player.Node.Position = Authored;
            var root = scene.Create("Menu");
            var menu = root.AddComponent<MenuController>();
            menu.levelGO = levels;
            menu.creativeLevelGO = creative;
            menu.player = player.Node;
            menu.isVideo = debug;
            menu.debugUi = root.AddChild("Debug");
            menu.setLevelInput = menu.debugUi.AddChild("Level").AddComponent<InputField>();
            menu.themeChanger = root.AddChild("Theme").AddComponent<Toggle>();
            menu.themeChanger.IsOn = true;
            menu.winLoseChanger = root.AddChild("Easy").AddComponent<Toggle>();
        }
    }
}
