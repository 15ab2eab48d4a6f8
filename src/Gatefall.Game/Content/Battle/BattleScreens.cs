using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Rendering;
using Gatefall.Engine.UI;
using Gatefall.Game.Battle.Core;

namespace Gatefall.Game.Content.Battle;

/// <summary>The battle's screens: the in-battle bar (level and coins), and the win and lose cards.</summary>
internal static class BattleScreens
{
    public sealed record Screens(SceneObject Game, SceneObject Win, SceneObject Lose, Label LevelText, Label MoneyText);

    public static Screens Build(SceneBuilder b, BattlePalette p, ECSGameController driver)
    {
        var game = b.Create("Game Screen");
        var levelBar = game.AddChild("Level Bar").AddComponent<Panel>();
        levelBar.Anchor = new Vector2(0.5f, 0f);
        levelBar.Pivot = new Vector2(0.5f, 0f);
        levelBar.Offset = new Vector2(0, 18);
        levelBar.Size = new Vector2(230, 58);
        levelBar.Color = new Color(0.08f, 0.1f, 0.16f, 0.7f);
        levelBar.CornerRadius = 0.5f;
        levelBar.RaycastTarget = false;
        var levelText = levelBar.SceneObject.AddChild("Level Text").AddComponent<Label>();
        levelText.Stretch = true;
        levelText.FontSize = 34;
        levelText.Outline = true;
        levelText.Text = "LEVEL 1";

        var purse = game.AddChild("Purse").AddComponent<Panel>();
        purse.Anchor = new Vector2(1f, 0f);
        purse.Pivot = new Vector2(1f, 0f);
        purse.Offset = new Vector2(-16, 22);
        purse.Size = new Vector2(118, 50);
        purse.Color = new Color(0.08f, 0.1f, 0.16f, 0.7f);
        purse.CornerRadius = 0.5f;
        purse.RaycastTarget = false;
        var coin = purse.SceneObject.AddChild("Coin").AddComponent<Icon>();
        coin.Shape = IconShape.Circle;
        coin.Anchor = new Vector2(0f, 0.5f);
        coin.Offset = new Vector2(26, 0);
        coin.Size = new Vector2(32, 32);
        coin.Color = p.Gold.Color;
        var moneyText = purse.SceneObject.AddChild("Money Text").AddComponent<Label>();
        moneyText.Anchor = new Vector2(0f, 0.5f);
        moneyText.Pivot = new Vector2(0f, 0.5f);
        moneyText.Offset = new Vector2(48, 0);
        moneyText.Size = new Vector2(64, 40);
        moneyText.FontSize = 30;
        moneyText.Alignment = TextAlignment.Left;
        moneyText.Outline = true;
        moneyText.Text = "0";

        var win = Card(b, "Win Screen", "VICTORY", "The enemy castle has fallen!", "CONTINUE", Color.FromHex(0x3D8BFF), driver);
        var lose = Card(b, "Lose Screen", "DEFEAT", "Your castle has fallen.", "TRY AGAIN", Color.FromHex(0xE8383D), driver);
        return new Screens(game, win, lose, levelText, moneyText);
    }

    private static SceneObject Card(SceneBuilder b, string name, string title, string line, string action, Color accent, ECSGameController driver)
    {
        var screen = b.Create(name);
        var dim = screen.AddComponent<Panel>();
        dim.Stretch = true;
        dim.Color = new Color(0, 0, 0, 0.55f);
        dim.CornerRadius = 0f;
        dim.Order = 10;

        var card = screen.AddChild("Card").AddComponent<Panel>();
        card.Size = new Vector2(420, 360);
        card.Color = new Color(0.97f, 0.96f, 0.92f);
        card.BorderColor = accent;
        card.BorderWidth = 6;
        card.CornerRadius = 0.12f;

        var heading = card.SceneObject.AddChild("Title").AddComponent<Label>();
        heading.Anchor = new Vector2(0.5f, 0f);
        heading.Offset = new Vector2(0, 80);
        heading.Size = new Vector2(380, 80);
        heading.FontSize = 64;
        heading.Color = accent;
        heading.Outline = true;
        heading.OutlineColor = new Color(0.1f, 0.1f, 0.15f);
        heading.Text = title;

        var text = card.SceneObject.AddChild("Line").AddComponent<Label>();
        text.Anchor = new Vector2(0.5f, 0f);
        text.Offset = new Vector2(0, 160);
        text.Size = new Vector2(380, 40);
        text.FontSize = 26;
        text.Color = new Color(0.2f, 0.22f, 0.28f);
        text.Text = line;

        var button = card.SceneObject.AddChild("Button").AddComponent<Button>();
        button.Anchor = new Vector2(0.5f, 1f);
        button.Offset = new Vector2(0, -70);
        button.Size = new Vector2(260, 74);
        button.FontSize = 34;
        button.Color = accent;
        button.Text = action;
        button.OnClick = new UiAction(driver, nameof(ECSGameController.LoadMenu));

        screen.SetActive(false);
        return screen;
    }
}
