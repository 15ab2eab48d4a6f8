using Gatefall.Engine;
using Gatefall.Engine.Input;
using Gatefall.Engine.UI;
using Gatefall.Game.Economy;

namespace Gatefall.Game.Tests.Economy;

/// <summary>The authored menu scene: its controls, its debug tools and what a plain start reports.</summary>
public sealed class MenuContentTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), $"gatefall-menu-{Guid.NewGuid():N}");

    [Fact]
    public void EveryControlOfTheMenuIsBoundToAPublicOperationOfItsScript()
    {
        var engine = Start(debug: true);
        var actions = engine.Ui.Elements
            .Select(e => e switch { Button b => b.OnClick, Toggle t => t.OnValueChanged, InputField f => f.OnEndEdit, _ => default })
            .Where(a => a.IsBound)
            .ToList();

        Assert.Equal(
            [nameof(MenuController.ChangeTheme), nameof(MenuController.ChangeWinLose), nameof(ShopController.BuySpawnRate), nameof(ShopController.BuySpeed), nameof(ShopController.BuyHealth), nameof(MenuController.StartLevel), nameof(MenuController.SetLevel)],
            actions.Select(a => a.Method));
        Assert.All(actions, a => Assert.NotNull(a.Target!.GetType().GetMethod(a.Method, Type.EmptyTypes)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDebugControlsShowOnlyInDebugMode(bool debug)
    {
        var engine = Start(debug);

        Assert.Equal(debug, engine.FindObject("DebugUi")!.ActiveSelf);
        Assert.Equal(debug, engine.FindScript<MenuController>()!.isVideo);
    }

    [Fact]
    public void PressingTheThemeToggleStoresTheBrightLookAndAPlainStartReportsTheSaves()
    {
        var first = Start(debug: false);
        first.Prefs.SetInt(PrefKeys.Level, 4);
        first.Prefs.SetInt(PrefKeys.Coins, 77);
        var toggle = first.FindObject("ThemeToggle")!.GetComponent<Toggle>()!;
        var at = first.Ui.GetScreenRect(toggle)!.Value.Center;
        first.Tick(1f / 60f, new PointerSample(true, true, false, at));
        first.Tick(1f / 60f, new PointerSample(false, false, true, at));
        Assert.Equal(1, first.Prefs.GetInt(PrefKeys.Theme));

        var again = Start(debug: false);
        var summary = GameSummary.Collect(again);
        Assert.Equal(("Menu", 4, 77), (summary["scene"], summary["level"], summary["coins"]));
        Assert.False(again.FindObject("ThemeToggle")!.GetComponent<Toggle>()!.IsOn);
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDir))
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private EngineContext Start(bool debug)
    {
        var engine = GatefallGame.Create(new EngineOptions { DataDirectory = dataDir }, new GameLaunchOptions { Debug = debug });
        engine.Tick(1f / 60f, default);
        engine.Tick(1f / 60f, default);
        return engine;
    }
}
