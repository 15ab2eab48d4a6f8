using Gatefall.Engine.UI;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Tests.Economy;

internal static class BattleScreens
{
    /// <summary>The battle's screens: an in-battle screen and hidden win and lose screens, with a coin label.</summary>
    public static UIComponent Screens(this PipelineWorld game, string coinText = "0")
    {
        var root = game.Engine.CreateObject("Screens");
        var ui = new UIComponent
        {
            moneyText = root.AddChild("Coins").AddComponent<Label>(),
            gameScreen = root.AddChild("Game"),
            winScreen = root.AddChild("Win"),
            loseScreen = root.AddChild("Lose"),
        };
        ui.moneyText.Text = coinText;
        ui.winScreen.SetActive(false);
        ui.loseScreen.SetActive(false);
        game.New(ui);
        return ui;
    }
}
