/*
 * Starts the game without naming a scene, which lands in the menu, and checks its control
 * bindings, its debug tools and its saved choices. Start opens each run on the same temporary data
 * directory, so a second start inside one test sees what the first one saved. xUnit makes a new
 * instance of the class for each test, so saves do not pass between tests.
 */
using Gatefall.Engine;
using Gatefall.Engine.Input;
using Gatefall.Engine.UI;
using Gatefall.Game.Economy;

namespace Gatefall.Game.Tests.Economy;

/// <summary>The authored menu scene: its controls, its debug tools and what a plain start reports.</summary>
public sealed class MenuContentTests : IDisposable
{
    private readonly TempFolder dataDir = new("gatefall-menu");

    [Fact]
    public void Every_control_of_the_menu_is_bound_to_a_public_operation_of_its_script()
    {
        var engine = Start(debug: true);
        // Other elements fall to a default action, which the IsBound filter drops along with
        // controls bound to nothing.
        var actions = engine.Ui.Elements
            .Select(e => e switch { Button b => b.OnClick, Toggle t => t.OnValueChanged, InputField f => f.OnEndEdit, _ => default })
            .Where(a => a.IsBound)
            .ToList();

        // The comparison is ordered, so moving a control in the scene changes the expected list
        // too.
        Assert.Equal(
            [nameof(MenuController.ChangeTheme), nameof(MenuController.ChangeWinLose), nameof(MenuController.ChangeSound), nameof(MenuController.ChangeMusic), nameof(ShopController.BuySpawnRate), nameof(ShopController.BuySpeed), nameof(ShopController.BuyHealth), nameof(MenuController.StartLevel), nameof(MenuController.SetLevel)],
            actions.Select(a => a.Method));
        // This lookup finds only public methods without parameters; anything else returns null and
        // fails.
        Assert.All(actions, a => Assert.NotNull(a.Target!.GetType().GetMethod(a.Method, Type.EmptyTypes)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_debug_controls_show_only_in_debug_mode(bool debug)
    {
        var engine = Start(debug);

        Assert.Equal(debug, engine.FindObject("DebugUi")!.ActiveSelf);
        Assert.Equal(debug, engine.FindScript<MenuController>()!.isVideo);
    }

    [Fact]
    public void Pressing_the_theme_toggle_stores_the_bright_look_and_a_plain_start_reports_the_saves()
    {
        var first = Start(debug: false);
        first.Prefs.SetInt(PrefKeys.Level, 4);
        first.Prefs.SetInt(PrefKeys.Coins, 77);
        var toggle = first.FindObject("ThemeToggle")!.GetComponent<Toggle>()!;
        var at = first.Ui.GetScreenRect(toggle)!.Value.Center;
        // A click takes two ticks, a press and then a release at the same point; the stored theme
        // is checked only after the release.
        first.Tick(1f / 60f, new PointerSample(true, true, false, at));
        first.Tick(1f / 60f, new PointerSample(false, false, true, at));
        Assert.Equal(1, first.Prefs.GetInt(PrefKeys.Theme));

        var again = Start(debug: false);
        var summary = GameSummary.Collect(again);
        Assert.Equal(("Menu", 4, 77), (summary.Scene, summary.Level, summary.Coins));
        // The toggle reads the other way round from the stored value: with theme 1 saved it comes
        // up off.
        Assert.False(again.FindObject("ThemeToggle")!.GetComponent<Toggle>()!.IsOn);
    }

    public void Dispose() => dataDir.Dispose();

    /// <summary>
    /// The host runs briefly before returning, so the menu is up and laid out when a test looks up
    /// its objects or screen positions.
    /// </summary>
    private EngineContext Start(bool debug)
    {
        var (engine, host) = GameRun.Start(new GameLaunchOptions { Debug = debug }, dataDirectory: dataDir);
        host.Run(2);
        return engine;
    }
}
