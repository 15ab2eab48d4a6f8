using System.Globalization;
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Rendering;
using Gatefall.Engine.UI;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Content.Battle;

/// <summary>
/// The coin line of a result screen: the purse as it stood when the battle was decided (on a
/// win, exactly what was banked), written when the screen is shown.
/// </summary>
public sealed class ResultCoins : SceneScript
{
    public Label label = null!;

    /// <summary>Put before the number ("+" on the win screen, where the coins are banked).</summary>
    public string prefix = string.Empty;

    /// <summary>Put after the number (the lose screen says the coins are lost).</summary>
    public string suffix = string.Empty;

    /// <summary>Adds the coin lines to the win screen (the banked purse) and the lose screen (the purse lost).</summary>
    public static void AddTo(SceneObject winScreen, SceneObject loseScreen, Color coinColor)
    {
        AddTo(winScreen.Node.Find("Card")?.SceneObject ?? winScreen, "+", string.Empty, coinColor);
        AddTo(loseScreen.Node.Find("Card")?.SceneObject ?? loseScreen, string.Empty, " lost", coinColor);
    }

    /// <summary>Adds a coin line (coin and number) to a result screen's card, between its text and its button.</summary>
    public static ResultCoins AddTo(SceneObject card, string prefix, string suffix, Color coinColor)
    {
        var row = card.AddChild("Coins").AddComponent<Panel>();
        row.Anchor = new Vector2(0.5f, 0f);
        row.Offset = new Vector2(0, BattleScreens.CoinsTop);
        row.Size = new Vector2(230, 56);
        row.Color = Color.FromHex(0x2A2230, 0.85f);
        row.CornerRadius = 0.5f;
        row.RaycastTarget = false;
        var coin = row.SceneObject.AddChild("Coin").AddComponent<Icon>();
        coin.Shape = IconShape.Circle;
        coin.Anchor = new Vector2(0f, 0.5f);
        coin.Offset = new Vector2(32, 0);
        coin.Size = new Vector2(38, 38);
        coin.Color = coinColor;
        var amount = row.SceneObject.AddChild("Amount").AddComponent<Label>();
        amount.Anchor = new Vector2(0f, 0.5f);
        amount.Pivot = new Vector2(0f, 0.5f);
        amount.Offset = new Vector2(60, 0);
        amount.Size = new Vector2(160, 46);
        amount.FontSize = 36;
        amount.Alignment = TextAlignment.Left;
        amount.Color = Color.FromHex(0xFFE066);
        amount.Outline = true;
        amount.Text = prefix + "0" + suffix;
        var script = row.SceneObject.AddComponent<ResultCoins>();
        script.label = amount;
        script.prefix = prefix;
        script.suffix = suffix;
        return script;
    }

    protected override void OnEnable()
    {
        if (Engine.FindScript<ECSGameController>()?.World is not { IsAlive: true } world)
        {
            return;
        }

        var purses = world.GetFilter<Filter<MoneyComponent>>();
        if (purses.Count > 0)
        {
            label.Text = prefix + purses.Get1(0).money.ToString(CultureInfo.InvariantCulture) + suffix;
        }
    }
}
