/*
 * Creates the battle's user interface as scene objects and wires it to the components that drive
 * it. Build makes the top bar first, because the banner and both result cards take its level label
 * as their source, and hands the pieces back in a Screens record. Pause needs that record's result
 * cards, so it comes after Build. Result cards and the pause overlay share DimmedCard and start
 * inactive. Stacking goes by Order: banner and hand at 5, result cards at 10, pause overlay at 20.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Rendering;
using Gatefall.Engine.UI;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Gates;
using Gatefall.Game.Feel;

namespace Gatefall.Game.Content.Battle;

/// <summary>The battle's screens: the in-battle bar (level and coins), and the win and lose cards.</summary>
internal static class BattleScreens
{
    /// <summary>
    /// The handles the scene passes on to the battle's components. Win and Lose are already
    /// inactive when the record is returned.
    /// </summary>
    public sealed record Screens(SceneObject Game, SceneObject Win, SceneObject Lose, Label LevelText, Label MoneyText);

    public static Screens Build(SceneBuilder b, BattlePalette p, ECSGameController driver)
    {
        var game = b.Create("Game Screen");
        var levelBar = game.AddChild("Level Bar").AddComponent<Panel>();
        // Anchor and pivot count from the top left with y growing downwards, so (0.5, 0) is the
        // top centre. The bar ends at 18 + 58 = 76 pixels, inside the 92 of
        // BattleScene.TopBarHeight; keep it below that, since the gate drop area uses the same
        // height.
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
        // Pinned to the top right corner by both anchor and pivot, so x has to be negative to move
        // inwards: -16 leaves a 16 pixel margin.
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
        // Starts right of the coin and runs from 48 to 48 + 64 = 112, just inside the purse's
        // width of 118. A longer amount needs both sizes raised.
        moneyText.Offset = new Vector2(48, 0);
        moneyText.Size = new Vector2(64, 40);
        moneyText.FontSize = 30;
        moneyText.Alignment = TextAlignment.Left;
        moneyText.Outline = true;
        moneyText.Text = "0";

        // The level label must have its text by now, because the banner copies it while it is
        // built.
        Banner(b, levelText);
        // The suffixes begin with a space because they are joined directly to the level text:
        // "LEVEL 1" and " COMPLETE!" give "LEVEL 1 COMPLETE!".
        var win = Card(b, "Win Screen", "VICTORY", " COMPLETE!", "CONTINUE", Color.FromHex(0x3D8BFF), Color.FromHex(0x2361C9), driver, levelText, won: true);
        var lose = Card(b, "Lose Screen", "DEFEAT", " FAILED", "TRY AGAIN", Color.FromHex(0xE8383D), Color.FromHex(0xA81E27), driver, levelText, won: false);
        return new Screens(game, win, lose, levelText, moneyText);
    }

    /// <summary>
    /// The pause: a button at the top bar's left end and the overlay it opens (a dimmed battle, a card
    /// with Resume, Menu and the sound and music switches), above everything else.
    /// </summary>
    public static BattlePause Pause(SceneBuilder b, SceneObject gameScreen, Screens screens) =>
        Pause(b, gameScreen, [screens.Win, screens.Lose], corner: new Vector2(0f, 0f), offset: new Vector2(16, 20));

    /// <summary>The pause for any battle scene: its button in a top corner (anchor and pivot), offset in reference pixels.</summary>
    public static BattlePause Pause(SceneBuilder b, SceneObject buttonParent, SceneObject[] results, Vector2 corner, Vector2 offset)
    {
        // The component lives on its own object rather than on the overlay, so it stays active
        // while the overlay is hidden and the button can still reach it.
        var pause = b.Create("Pause").AddComponent<BattlePause>();
        pause.results = results;

        var button = buttonParent.AddChild("Pause Button").AddComponent<Button>();
        // Using the corner as pivot too keeps the button's own corner at the offset. For the top
        // right corner (1, 0) the offset's x must therefore be negative.
        button.Anchor = corner;
        button.Pivot = corner;
        button.Offset = offset;
        button.Size = new Vector2(58, 54);
        button.Color = new Color(0.08f, 0.1f, 0.16f, 0.7f);
        button.CornerRadius = 0.5f;
        // Actions name their method by string; nameof makes a rename on BattlePause show up when
        // compiling.
        button.OnClick = new UiAction(pause, nameof(BattlePause.Pause));
        var bars = button.SceneObject.AddChild("Bars").AddComponent<Icon>();
        bars.Shape = IconShape.Pause;
        bars.Size = new Vector2(30, 30);
        bars.Color = Color.White;

        // Order 20 puts the overlay above the result cards at 10, whichever of them is open.
        var (overlay, o) = DimmedCard(b, "Pause Screen", order: 20, 0.62f, new Vector2(400, 430), Vector2.Zero, Color.FromHex(0x3D8BFF));

        var title = o.AddChild("Title").AddComponent<Label>();
        title.Anchor = new Vector2(0.5f, 0f);
        title.Offset = new Vector2(0, 56);
        title.Size = new Vector2(360, 70);
        title.FontSize = 56;
        title.Color = Color.White;
        title.Outline = true;
        title.OutlineColor = Color.FromHex(0x2361C9);
        title.Text = "PAUSED";

        // Each button is 76 high, so Resume covers 132 to 208 and Menu 226 to 302 from the card's
        // top. The switches start at 430 - 40 - 40 = 350, which leaves 48 pixels free below Menu.
        Action(o, "Resume", "RESUME", 132, Color.FromHex(0x35C759), new UiAction(pause, nameof(BattlePause.Resume)));
        Action(o, "Menu", "MENU", 226, Color.FromHex(0x3D8BFF), new UiAction(pause, nameof(BattlePause.LoadMenu)));
        // At 150 wide, the switches span -175 to -25 and 25 to 175 around the card's middle,
        // within its half width of 200.
        pause.soundToggle = Switch(o, "Sound", "Sound", -100, new UiAction(pause, nameof(BattlePause.ChangeSound)));
        pause.musicToggle = Switch(o, "Music", "Music", 100, new UiAction(pause, nameof(BattlePause.ChangeMusic)));

        // Hidden only after its contents are built; BattlePause keeps the reference it needs to
        // show it again.
        overlay.SetActive(false);
        pause.overlay = overlay;
        return pause;
    }

    /// <summary>A screen that dims the battle under it and holds a light card with a coloured rim in the middle.</summary>
    private static (SceneObject Screen, SceneObject Card) DimmedCard(SceneBuilder b, string name, int order, float dimAlpha, Vector2 size, Vector2 offset, Color accent)
    {
        // The root carries the dimming panel and the card is its child, so switching the root
        // hides both. Callers therefore get the two objects: Screen to show, hide and animate,
        // Card to fill with contents. Only the dimming panel is given the order.
        var screen = b.Create(name);
        var dim = screen.AddComponent<Panel>();
        dim.Stretch = true;
        dim.Color = new Color(0.02f, 0.03f, 0.08f, dimAlpha);
        dim.CornerRadius = 0f;
        dim.Order = order;

        var card = screen.AddChild("Card").AddComponent<Panel>();
        card.Size = size;
        card.Offset = offset;
        card.Color = new Color(0.97f, 0.96f, 0.92f);
        card.BorderColor = accent;
        card.BorderWidth = 6;
        card.CornerRadius = 0.1f;
        return (screen, card.SceneObject);
    }

    /// <summary>
    /// Adds a centred button to a card. Top is the distance from the card's top edge to the
    /// button's top edge, because anchor and pivot both sit at the top.
    /// </summary>
    private static void Action(SceneObject card, string name, string text, float top, Color color, UiAction action)
    {
        var button = card.AddChild(name).AddComponent<Button>();
        button.Anchor = new Vector2(0.5f, 0f);
        button.Pivot = new Vector2(0.5f, 0f);
        button.Offset = new Vector2(0, top);
        button.Size = new Vector2(280, 76);
        button.FontSize = 36;
        button.Color = color;
        button.Text = text;
        button.OnClick = action;
    }

    /// <summary>
    /// Adds a switch along the card's bottom edge. Anchor and pivot sit at the bottom, so the y
    /// offset of -40 lifts it 40 pixels; x is measured from the card's middle.
    /// </summary>
    private static Toggle Switch(SceneObject card, string name, string text, float x, UiAction action)
    {
        var toggle = card.AddChild(name).AddComponent<Toggle>();
        toggle.Anchor = new Vector2(0.5f, 1f);
        toggle.Pivot = new Vector2(0.5f, 1f);
        toggle.Offset = new Vector2(x, -40);
        toggle.Size = new Vector2(150, 40);
        toggle.Text = text;
        toggle.FontSize = 28;
        toggle.TextColor = Color.White;
        // Set before the action is attached, so giving the switch its starting state cannot call
        // ChangeSound or ChangeMusic.
        toggle.IsOn = true;
        toggle.OnValueChanged = action;
        return toggle;
    }

    /// <summary>The first-battle hand, over the battle and under the cards.</summary>
    public static FirstGateGuide Guide(SceneBuilder b)
    {
        // The script sits on the parent and the hand on a child, so the hand can be inactive while
        // the guide itself stays active.
        var guide = b.Create("First Gate Guide").AddComponent<FirstGateGuide>();
        var hand = guide.SceneObject.AddChild("Hand").AddComponent<Icon>();
        hand.Shape = IconShape.Hand;
        hand.Size = new Vector2(110, 110);
        hand.Color = Color.White;
        hand.Order = 5;
        hand.SceneObject.SetActive(false);
        guide.hand = hand;
        return guide;
    }

    // The opening banner: a ribbon across the upper lane with the level's number and its name.
    private static void Banner(SceneBuilder b, Label levelText)
    {
        var holder = b.Create("Level Banner");
        var ribbon = holder.AddChild("Ribbon").AddComponent<Panel>();
        // Y counts from the top, so 0.3 places the ribbon 30 percent of the way down the screen.
        ribbon.Anchor = new Vector2(0.5f, 0.3f);
        ribbon.Size = new Vector2(470, 132);
        ribbon.Color = new Color(0.09f, 0.12f, 0.24f, 0.88f);
        ribbon.BorderColor = Color.FromHex(0xFFC933);
        ribbon.BorderWidth = 5;
        ribbon.CornerRadius = 0.35f;
        ribbon.RaycastTarget = false;
        ribbon.Order = 5;
        var number = ribbon.SceneObject.AddChild("Number").AddComponent<Label>();
        number.Anchor = new Vector2(0.5f, 0f);
        number.Pivot = new Vector2(0.5f, 0f);
        number.Offset = new Vector2(0, 10);
        number.Size = new Vector2(440, 64);
        number.FontSize = 58;
        number.Color = Color.FromHex(0xFFE066);
        number.Outline = true;
        // This copies the text once, at build time. The label itself is also handed to LevelBanner
        // as levelSource, since the level's text can change after the scene is built.
        number.Text = levelText.Text;
        // No text is set here: the label goes to LevelBanner as its title.
        var name = ribbon.SceneObject.AddChild("Name").AddComponent<Label>();
        name.Anchor = new Vector2(0.5f, 1f);
        name.Pivot = new Vector2(0.5f, 1f);
        name.Offset = new Vector2(0, -12);
        name.Size = new Vector2(440, 44);
        name.FontSize = 36;
        name.Outline = true;
        var banner = holder.AddComponent<LevelBanner>();
        banner.ribbon = ribbon;
        banner.number = number;
        banner.title = name;
        banner.levelSource = levelText;
    }

    /// <summary>Height of a result card; its coin line sits at <see cref="CoinsTop"/> from the card's top.</summary>
    public const float CardHeight = 470f;

    /// <summary>
    /// Measured in a card 470 high, this leaves 184 pixels for the coin line and the button, which
    /// is anchored to the bottom edge. Change it together with CardHeight and the level line above
    /// it.
    /// </summary>
    public const float CoinsTop = 286f;

    // A card with a ribbon across its top edge, a row of stars (lit by how the castle held on a
    // win, all grey on a loss), the level line, the coins (added by ResultCoins) and the button.
    private static SceneObject Card(SceneBuilder b, string name, string title, string levelSuffix, string action, Color accent, Color accentDark, ECSGameController driver, Label levelText, bool won)
    {
        // Order 10 covers the banner and the guide's hand at 5 and stays under the pause overlay
        // at 20. The offset moves the card 20 pixels below the screen's middle.
        var (screen, o) = DimmedCard(b, name, order: 10, 0.6f, new Vector2(420, CardHeight), new Vector2(0, 20), accent);

        // The ribbon's folded ends peek out below it on both sides.
        foreach (var side in new[] { -1f, 1f })
        {
            // A tail is 70 wide around x = 215, so it spans 180 to 250. The ribbon ends at 200,
            // which hides 20 pixels of the tail and shows 50.
            var tail = o.AddChild(side < 0 ? "RibbonTailL" : "RibbonTailR").AddComponent<Panel>();
            tail.Anchor = new Vector2(0.5f, 0f);
            tail.Offset = new Vector2(side * 215, 14);
            tail.Size = new Vector2(70, 64);
            tail.Color = accentDark;
            tail.CornerRadius = 0.15f;
            tail.RaycastTarget = false;
        }

        var ribbon = o.AddChild("Ribbon").AddComponent<Panel>();
        ribbon.Anchor = new Vector2(0.5f, 0f);
        ribbon.Offset = new Vector2(0, 0);
        ribbon.Size = new Vector2(400, 88);
        ribbon.Color = accent;
        ribbon.BorderColor = accentDark;
        ribbon.BorderWidth = 4;
        ribbon.CornerRadius = 0.3f;
        ribbon.RaycastTarget = false;
        var heading = ribbon.SceneObject.AddChild("Title").AddComponent<Label>();
        heading.Stretch = true;
        heading.FontSize = 62;
        heading.Color = Color.White;
        heading.Outline = true;
        heading.OutlineColor = new Color(0.08f, 0.08f, 0.14f);
        heading.Text = title;

        var stars = new Icon[3];
        for (var i = 0; i < stars.Length; i++)
        {
            // The middle star is larger and 18 pixels higher (128 against 146 from the top). The
            // outer two mirror each other: index 0 gets x = -104 and a turn of -12, index 2 gets
            // 104 and 12.
            var middle = i == 1;
            var star = o.AddChild($"Star{i + 1}").AddComponent<Icon>();
            star.Shape = IconShape.Star;
            star.Anchor = new Vector2(0.5f, 0f);
            star.Offset = new Vector2((i - 1) * 104, middle ? 128 : 146);
            star.Size = middle ? new Vector2(104, 104) : new Vector2(80, 80);
            star.Rotation = (i - 1) * 12f;
            // Every star starts in the unlit grey; ResultStars receives the array in left to right
            // order.
            star.Color = Color.FromHex(0xC9C4B8);
            stars[i] = star;
        }

        var line = o.AddChild("Level Line").AddComponent<Label>();
        line.Anchor = new Vector2(0.5f, 0f);
        line.Offset = new Vector2(0, 226);
        line.Size = new Vector2(380, 40);
        line.FontSize = 30;
        line.Color = won ? Color.FromHex(0x2A3350) : accentDark;
        // Starting text only. ResultStars gets the line, the level label and the suffix, which are
        // the parts needed to write it for another level.
        line.Text = "LEVEL 1" + levelSuffix;

        var starsScript = o.AddComponent<ResultStars>();
        starsScript.stars = stars;
        starsScript.levelSource = levelText;
        starsScript.levelLine = line;
        starsScript.suffix = levelSuffix;
        // The wait ends halfway through the card's slide. It is derived from ResultEntrance's own
        // timings so that the stars stay in step when those change.
        starsScript.entranceDelay = ResultEntrance.Hold + (ResultEntrance.SlideDuration * 0.5f);
        // The entrance sits on the screen's root but moves the card, whose Panel was added by
        // DimmedCard and so is found here.
        var entrance = screen.AddComponent<ResultEntrance>();
        entrance.card = o.GetComponent<Panel>();

        var button = o.AddChild("Button").AddComponent<Button>();
        button.Anchor = new Vector2(0.5f, 1f);
        button.Offset = new Vector2(0, -68);
        button.Size = new Vector2(280, 80);
        button.FontSize = 36;
        button.Color = won ? Color.FromHex(0x35C759) : accent;
        button.Text = action;
        // Win and lose buttons call the same method on the battle's controller; the won flag only
        // changes the button's colour.
        button.OnClick = new UiAction(driver, nameof(ECSGameController.LoadMenu));

        // Deactivated last, once everything is wired. The battle receives the screen through
        // UIComponent and has to activate it to show the result.
        screen.SetActive(false);
        return screen;
    }
}
