/*
 * Assembles the whole menu: camera rig, sun, meadow, controllers and UI. Build creates the models
 * first because the shop needs their nodes, then the two controllers, and then the UI, whose
 * helpers store the widgets in the controllers' fields and point the widgets' actions back at
 * controller methods. The UI is laid out by hand: anchors pick a screen edge or corner, and
 * offsets run right and down from it, so elements at the bottom have negative y offsets. Several
 * panels are stacked by such numbers and must be moved together.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Rendering;
using Gatefall.Engine.UI;
using Gatefall.Game.Content.Battle;
using Gatefall.Game.Economy;

namespace Gatefall.Game.Content.Menu;

/// <summary>
/// The menu scene (index 0): the player's castle and towers on a meadow behind the options, the
/// level, the coin total, the upgrade shop and the play control; debug mode adds a level input.
/// </summary>
public static class MenuScene
{
    /// <summary>How far the menu camera looks down (degrees); the battle camera starts its tilt from here.</summary>
    public const float CameraPitch = 21f;

    /// <summary>Per-level growth of the tower models (the speed and spawn-rate models are the same towers).</summary>
    public static readonly Vector3 SpeedScale = new(0.035f, 0.015f, 0.035f);

    /// <summary>
    /// Mostly height, where SpeedScale is mostly width, so the shape of a tower shows which of the
    /// two upgrades has grown it.
    /// </summary>
    public static readonly Vector3 SpawnScale = new(0.01f, 0.045f, 0.01f);

    /// <summary>
    /// Equal on the three axes, so the castle keeps its proportions as it grows.
    /// </summary>
    public static readonly Vector3 HealthScale = new(0.03f, 0.03f, 0.03f);

    /// <summary>
    /// Nine rising prices, the same count as in the speed and health lists. The readonly keyword
    /// fixes the array reference but not its elements, which is why Build hands the shop copies.
    /// </summary>
    public static readonly int[] SpawnRateCost = [30, 60, 100, 150, 220, 300, 400, 520, 650];

    public static readonly int[] SpeedCost = [25, 50, 90, 140, 200, 280, 380, 500, 640];

    public static readonly int[] HealthCost = [20, 45, 80, 125, 180, 250, 340, 450, 580];

    /// <summary>Builds the menu; <paramref name="levels"/> and <paramref name="creative"/> are the level templates.</summary>
    public static void Build(SceneBuilder b, SceneObject[] levels, SceneObject[] creative)
    {
        // One palette serves the whole build; a second one would create a second set of materials
        // under the same names.
        var p = new MenuPalette();
        var debug = b.Engine.DebugMode;

        var player = BuildPlayer(b, p);
        BuildLight(b);
        // The nodes returned here are the ones the shop scales, so the meadow has to exist before
        // the shop is wired below.
        var (castle, towers) = BuildMeadow(b, p);

        // The menu script comes first: in debug mode it writes the coin total the shop then shows.
        var menuObject = b.Create("MenuController");
        var menu = menuObject.AddComponent<MenuController>();
        menu.levelGO = levels;
        menu.creativeLevelGO = creative;
        menu.player = player;
        menu.isVideo = debug;

        var shop = b.Create("Shop").AddComponent<ShopController>();
        // The spread makes a new array, so a change to the shop's prices cannot reach the shared
        // static list.
        shop.spawnRateCost = [.. SpawnRateCost];
        shop.speedCost = [.. SpeedCost];
        shop.healthCost = [.. HealthCost];
        shop.speedScale = SpeedScale;
        shop.spawnScale = SpawnScale;
        shop.healthScale = HealthScale;
        // Both upgrades get the same array of the same two nodes, so whatever scales a tower must
        // account for both levels together; writing one upgrade's scale alone would wipe out the
        // other's.
        shop.speedBoostObjects = towers;
        shop.spawnBoostObjects = towers;
        shop.healthBoostObjects = [castle];

        BuildTopBar(b, p, menu, shop);
        BuildShop(b, p, shop);
        BuildPlay(b, p, menu);
        menu.debugUi = BuildDebug(b, p, menu);
        // The debug panel is built in either mode and merely switched off outside debug mode, so
        // the menu's debugUi and setLevelInput references are set in both cases.
        menu.debugUi.SetActive(debug);
    }

    private static Node BuildPlayer(SceneBuilder b, MenuPalette p)
    {
        var player = b.Create("player");
        // The rig holds the position and its child camera the pitch, so the rig can be moved
        // without touching the tilt. The menu controller receives the rig's node, not the
        // camera's.
        player.Node.Position = MenuController.MenuFraming;
        var eye = player.AddChild("MainCamera");
        eye.Node.LocalEulerAngles = new Vector3(CameraPitch, 0, 0);
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.Background = p.Sky;

        // Back from a battle the rig glides down from the battle framing: the view lifts with it.
        var tilt = eye.AddComponent<CameraTiltIn>();
        tilt.fromPitch = BattleScene.CameraPitch;
        tilt.duration = MenuController.MenuMoveDuration;
        tilt.onlyWhenAway = true;
        // The same constant that places the rig above, just as the duration is the controller's
        // own move time. Change the constants rather than these lines, or the tilt and the rig's
        // move fall out of step.
        tilt.restingPosition = MenuController.MenuFraming;
        return player.Node;
    }

    private static void BuildLight(SceneBuilder b)
    {
        var sun = b.Create("Sun");
        sun.Node.LocalEulerAngles = new Vector3(50, -30, 0);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = Color.FromHex(0xFFF4E0);
        light.Intensity = 1.1f;
        // Ambient light is set on the sun's own component. It is stronger in blue (0.65) than in
        // red (0.55), so faces turned away from the warm sun stay lit in a cooler tone.
        light.Ambient = new Color(0.55f, 0.58f, 0.65f);
    }

    private static (Node Castle, Node[] Towers) BuildMeadow(SceneBuilder b, MenuPalette p)
    {
        var meadow = b.Create("Meadow");
        // The ground layers overlap, so their tops are stepped to avoid flicker: grass at 0, lawn
        // at 0.02 and path at 0.04. Grass at exactly 0 is also what the models' bases rely on.
        ModelParts.Mesh(meadow, "Grass", PrimitiveMesh.Cube, p.Grass, new Vector3(0, -0.25f, 10), new Vector3(90, 0.5f, 90));
        ModelParts.Mesh(meadow, "Lawn", PrimitiveMesh.Cylinder, p.GrassDark, new Vector3(0, 0.01f, 4.5f), new Vector3(17f, 0.02f, 11f));
        ModelParts.Mesh(meadow, "Path", PrimitiveMesh.Cube, p.Path, new Vector3(0, 0.02f, -4f), new Vector3(1.8f, 0.04f, 16f));

        var castle = MenuModels.Castle(meadow, p, new Vector3(0, 0, 7f));
        Node[] towers =
        [
            MenuModels.Tower(meadow, p, "LeftTower", new Vector3(-5.1f, 0, 2.6f)).Node,
            MenuModels.Tower(meadow, p, "RightTower", new Vector3(5.1f, 0, 2.6f)).Node,
        ];

        // Woods behind the castle make the horizon; a few trees line the meadow.
        for (var i = 0; i < 14; i++)
        {
            // The 14 trees run from x = -19.5 to 19.5, with depth cycling through 17, 19.2 and
            // 21.4. Positions and sizes come from the index alone, so the wood looks the same on
            // each build. For i = 3 the result is a round tree at x = -10.5, z = 17, with size 1.4
            // + 0.25 * 3 = 2.15.
            var x = -19.5f + (i * 3f);
            var z = 17f + (2.2f * (i % 3));
            if (i % 2 == 0)
            {
                MenuModels.Pine(meadow, p, new Vector3(x, 0, z), 1.5f + (0.3f * (i % 3)));
            }
            else
            {
                MenuModels.Tree(meadow, p, new Vector3(x, 0, z), 1.4f + (0.25f * (i % 4)));
            }
        }

        for (var i = 0; i < 4; i++)
        {
            // Four rows at z = -3, 0.4, 3.8 and 7.2. The left tree steps outwards on odd rows
            // (-8.6, then -9.2) and the right pine on even ones (9.3, then 8.7), with the pine 1.3
            // further back, so the two sides do not mirror each other.
            var z = -3f + (i * 3.4f);
            MenuModels.Tree(meadow, p, new Vector3(-8.6f - (0.6f * (i % 2)), 0, z), 1f + (0.15f * (i % 3)));
            MenuModels.Pine(meadow, p, new Vector3(8.7f + (0.6f * ((i + 1) % 2)), 0, z + 1.3f), 1f + (0.12f * (i % 2)));
        }

        MenuModels.Rock(meadow, p, new Vector3(-2.6f, 0, -2.5f), 0.7f);
        MenuModels.Rock(meadow, p, new Vector3(3f, 0, -4f), 0.9f);
        MenuModels.Rock(meadow, p, new Vector3(-6.5f, 0, 9f), 1.1f);
        for (var i = 0; i < 10; i++)
        {
            // Flowers alternate left and right of the path at 1.4, 1.75 or 2.1 from its middle,
            // clear of its half width of 0.9. For i = 5 that gives x = 2.1 and z = 1.5 - 5.5 = -4.
            var x = (i % 2 == 0 ? -1 : 1) * (1.4f + (0.35f * (i % 3)));
            ModelParts.Mesh(meadow, "Flower", PrimitiveMesh.Sphere, p.Flower, new Vector3(x, 0.12f, 1.5f - (i * 1.1f)), new Vector3(0.22f));
        }

        return (castle.Node, towers);
    }

    private static void BuildTopBar(SceneBuilder b, MenuPalette p, MenuController menu, ShopController shop)
    {
        var options = b.Create("Options");
        // Toggles are 36 high, so the two at y = 12 and 58 end at 48 and 94 inside the panel's
        // 104. A third would need a taller panel.
        TopPanel(options, p, corner: new Vector2(0, 0), new Vector2(14, 14), new Vector2(236, 104), 0.3f);
        // UiAction takes the handler's name as a string; nameof makes a renamed method a compile
        // error here instead of a broken button.
        menu.themeChanger = OptionToggle(options, "ThemeToggle", "Classic look", 12, on: true, new UiAction(menu, nameof(MenuController.ChangeTheme)));
        menu.winLoseChanger = OptionToggle(options, "EasyModeToggle", "Easy mode", 58, on: false, new UiAction(menu, nameof(MenuController.ChangeWinLose)));

        // Under the coins, clear of the title: the player's sound and music switches.
        var sound = b.Create("SoundOptions");
        // The coin panel below covers y = 14 to 74 in the same corner, so starting at 84 leaves a
        // gap of 10.
        TopPanel(sound, p, corner: new Vector2(1, 0), new Vector2(-14, 84), new Vector2(262, 50), 0.4f);
        menu.soundToggle = OptionToggle(sound, "SoundToggle", "Sound", 7, on: true, new UiAction(menu, nameof(MenuController.ChangeSound)), width: 118);
        menu.musicToggle = OptionToggle(sound, "MusicToggle", "Music", 7, on: true, new UiAction(menu, nameof(MenuController.ChangeMusic)), width: 118);
        // OptionToggle places a toggle at x = 12, so this one is moved beside the first, which
        // ends at 12 + 118 = 130. It then spans 136 to 254 within the panel's 262. The y of 7 has
        // to be repeated because the whole offset is replaced.
        menu.musicToggle.Offset = new Vector2(136, 7);

        var coins = b.Create("Coins");
        TopPanel(coins, p, corner: new Vector2(1, 0), new Vector2(-14, 14), new Vector2(190, 60), 0.5f).RaycastTarget = false;
        var coin = coins.AddChild("Coin").AddComponent<Icon>();
        coin.Anchor = new Vector2(0, 0.5f);
        coin.Offset = new Vector2(32, 0);
        coin.Size = new Vector2(40, 40);
        coin.Color = p.Coin;
        var total = coins.AddChild("CoinTotal");
        var label = total.AddComponent<Label>();
        label.Anchor = new Vector2(0, 0.5f);
        // With the pivot on the left edge the label spans 60 to 184 of the 190 wide panel, and a
        // longer total extends to the right, away from the coin.
        label.Pivot = new Vector2(0, 0.5f);
        label.Offset = new Vector2(60, 0);
        label.Size = new Vector2(124, 50);
        label.FontSize = 38;
        label.Alignment = TextAlignment.Left;
        label.Color = p.CoinText;
        label.Outline = true;
        label.Text = "0";
        // The follower must sit on the label's own object because it reads that node's scale. It
        // takes the font size at Start as its base, so 38 is the size at scale 1, and a scale of
        // 1.2 on both x and y shows as 45.6.
        total.AddComponent<LabelScaleFollower>().label = label;
        shop.coinsText = label;

        var title = b.Create("Title").AddComponent<Label>();
        title.Anchor = new Vector2(0.5f, 0);
        title.Offset = new Vector2(0, 178);
        title.Size = new Vector2(500, 84);
        title.Text = "GATEFALL";
        title.FontSize = 76;
        title.Color = p.Title;
        title.Outline = true;
        title.OutlineColor = p.CardRim;

        var levelObject = b.Create("LevelLabel");
        var level = levelObject.AddComponent<Label>();
        level.Anchor = new Vector2(0.5f, 0);
        level.Offset = new Vector2(0, 250);
        level.Size = new Vector2(300, 56);
        level.FontSize = 44;
        level.Outline = true;
        // Text to show until MenuLevelLabel's Start replaces it with the saved level plus one; a
        // saved 4 reads "LEVEL 5".
        level.Text = MenuLevelLabel.Prefix + "1";
        levelObject.AddComponent<MenuLevelLabel>().label = level;
    }

    /// <summary>A shaded panel in a corner of the screen (its anchor and pivot both at the corner).</summary>
    private static Panel TopPanel(SceneObject obj, MenuPalette p, Vector2 corner, Vector2 offset, Vector2 size, float cornerRadius)
    {
        var panel = obj.AddComponent<Panel>();
        panel.Anchor = corner;
        // With the pivot at the same corner as the anchor, the offset is the margin from that
        // corner. On the right side x must be negative: -14 keeps the right edge 14 inside the
        // screen.
        panel.Pivot = corner;
        panel.Offset = offset;
        panel.Size = size;
        panel.Color = p.Shade;
        panel.CornerRadius = cornerRadius;
        return panel;
    }

    /// <summary>
    /// Adds a labelled switch at a fixed left margin of 12. The default width of 212 leaves the
    /// same margin on the right of the 236 wide options panel.
    /// </summary>
    private static Toggle OptionToggle(SceneObject parent, string name, string text, float y, bool on, UiAction action, float width = 212)
    {
        var toggle = parent.AddChild(name).AddComponent<Toggle>();
        toggle.Anchor = new Vector2(0, 0);
        toggle.Pivot = new Vector2(0, 0);
        toggle.Offset = new Vector2(12, y);
        toggle.Size = new Vector2(width, 36);
        toggle.Text = text;
        toggle.FontSize = 26;
        // The starting state is set before the action is attached, so setting it cannot call the
        // controller while the menu is still being built.
        toggle.IsOn = on;
        toggle.OnValueChanged = action;
        return toggle;
    }

    private static void BuildShop(SceneBuilder b, MenuPalette p, ShopController shop)
    {
        var panel = b.Create("UpgradeShop");
        var back = panel.AddComponent<Panel>();
        back.Anchor = new Vector2(0.5f, 1);
        back.Pivot = new Vector2(0.5f, 1);
        // The panel covers 150 to 412 above the bottom edge. The play button ends at 130 below it
        // and the debug panel starts at 424 above it, so a change of height or offset here affects
        // both neighbours.
        back.Offset = new Vector2(0, -150);
        back.Size = new Vector2(516, 262);
        back.Color = p.Shade;
        back.CornerRadius = 0.12f;

        var heading = panel.AddChild("Heading").AddComponent<Label>();
        heading.Anchor = new Vector2(0.5f, 0);
        heading.Offset = new Vector2(0, 22);
        heading.Size = new Vector2(300, 36);
        heading.Text = "UPGRADES";
        heading.FontSize = 30;
        heading.Color = p.Title;
        heading.Outline = true;

        // Cards are 158 wide and their centres 170 apart, which leaves gaps of 12. The row spans
        // -249 to 249 within the panel's half width of 258, so a fourth card would not fit.
        var spawn = Card(panel, p, "SpawnRate", "SPAWN", IconShape.Plus, -170, new UiAction(shop, nameof(ShopController.BuySpawnRate)));
        shop.spawnRateText = spawn.Level;
        shop.spawnCostText = spawn.Price;
        shop.spawnRateUpg = spawn.Marker;
        var speed = Card(panel, p, "Speed", "SPEED", IconShape.Arrow, 0, new UiAction(shop, nameof(ShopController.BuySpeed)));
        shop.speedBoostText = speed.Level;
        shop.speedCostText = speed.Price;
        shop.speedBoostUpg = speed.Marker;
        var health = Card(panel, p, "Health", "CASTLE", IconShape.Star, 170, new UiAction(shop, nameof(ShopController.BuyHealth)));
        shop.healthLevelText = health.Level;
        shop.healthCostText = health.Price;
        shop.healthLevelUpg = health.Marker;
    }

    /// <summary>
    /// Builds one upgrade card and returns the three pieces that change with the player's progress:
    /// the level text, the price text and the marker for too few coins. BuildShop stores them in
    /// the shop's fields for that upgrade; the rest of the card is fixed here.
    /// </summary>
    private static (Label Level, Label Price, SceneObject Marker) Card(SceneObject parent, MenuPalette p, string name, string title, IconShape shape, float x, UiAction buy)
    {
        var card = parent.AddChild(name).AddComponent<Panel>();
        card.Anchor = new Vector2(0.5f, 0);
        card.Pivot = new Vector2(0.5f, 0);
        card.Offset = new Vector2(x, 48);
        card.Size = new Vector2(158, 200);
        card.Color = p.Card;
        card.BorderColor = p.CardRim;
        card.BorderWidth = 3;
        card.CornerRadius = 0.15f;
        var o = card.SceneObject;

        var heading = o.AddChild("Title").AddComponent<Label>();
        heading.Anchor = new Vector2(0.5f, 0);
        heading.Offset = new Vector2(0, 22);
        heading.Size = new Vector2(150, 30);
        heading.Text = title;
        heading.FontSize = 26;
        heading.Color = p.Ink;

        var badge = o.AddChild("Badge").AddComponent<Icon>();
        badge.Shape = IconShape.Circle;
        badge.Anchor = new Vector2(0.5f, 0);
        badge.Offset = new Vector2(0, 66);
        badge.Size = new Vector2(52, 52);
        badge.Color = p.Buy;
        var icon = o.AddChild("Icon").AddComponent<Icon>();
        icon.Shape = shape;
        icon.Anchor = new Vector2(0.5f, 0);
        // Same centre as the badge; 32 inside 52 leaves a ring of 10 around the icon.
        icon.Offset = new Vector2(0, 66);
        icon.Size = new Vector2(32, 32);
        icon.Color = Color.White;

        var level = o.AddChild("Level").AddComponent<Label>();
        level.Anchor = new Vector2(0.5f, 0);
        level.Offset = new Vector2(0, 110);
        level.Size = new Vector2(150, 28);
        level.FontSize = 24;
        level.Color = p.CardRim;
        level.Text = ShopController.LevelPrefix + "0";

        var button = o.AddChild("Buy").AddComponent<Button>();
        button.Anchor = new Vector2(0.5f, 1);
        button.Pivot = new Vector2(0.5f, 1);
        button.Offset = new Vector2(0, -12);
        button.Size = new Vector2(134, 50);
        button.Color = p.Play;
        button.OnClick = buy;
        var coin = button.SceneObject.AddChild("Coin").AddComponent<Icon>();
        coin.Anchor = new Vector2(0, 0.5f);
        coin.Offset = new Vector2(28, 0);
        coin.Size = new Vector2(26, 26);
        coin.Color = p.Coin;
        // The text is left unset here, since the amount is the shop's to write through the
        // returned label. The label spans 46 to 130 of the 134 wide button.
        var price = button.SceneObject.AddChild("Price").AddComponent<Label>();
        price.Anchor = new Vector2(0, 0.5f);
        price.Pivot = new Vector2(0, 0.5f);
        price.Offset = new Vector2(46, 0);
        price.Size = new Vector2(84, 40);
        price.FontSize = 28;
        price.Alignment = TextAlignment.Left;
        price.Outline = true;

        // Shown while the coins fall short: it greys the price, and presses still reach the
        // button underneath, whose refusal shakes the coin total.
        var marker = button.SceneObject.AddChild("TooFewCoins");
        var shade = marker.AddComponent<Panel>();
        shade.Stretch = true;
        shade.Color = Color.FromHex(0x2A2230, 0.5f);
        shade.CornerRadius = 0.3f;
        shade.RaycastTarget = false;
        return (level, price, marker);
    }

    private static void BuildPlay(SceneBuilder b, MenuPalette p, MenuController menu)
    {
        var play = b.Create("PlayButton").AddComponent<Button>();
        play.Anchor = new Vector2(0.5f, 1);
        play.Pivot = new Vector2(0.5f, 1);
        // Covers 30 to 130 above the bottom edge, 20 below the upgrade panel.
        play.Offset = new Vector2(0, -30);
        play.Size = new Vector2(340, 100);
        play.Text = "PLAY";
        play.FontSize = 56;
        play.Color = p.Play;
        play.CornerRadius = 0.45f;
        play.OnClick = new UiAction(menu, nameof(MenuController.StartLevel));
    }

    /// <summary>
    /// Builds the level input and its GO button, and stores the input in the menu itself. The root
    /// object is returned so that Build can switch the whole group on or off.
    /// </summary>
    private static SceneObject BuildDebug(SceneBuilder b, MenuPalette p, MenuController menu)
    {
        // Just above the shop, clear of the debug overlay in the top-left corner.
        var debug = b.Create("DebugUi");
        var back = debug.AddComponent<Panel>();
        back.Anchor = new Vector2(0, 1);
        back.Pivot = new Vector2(0, 1);
        // The bottom edge lies 424 above the screen's bottom, 12 clear of the shop's top at 150 +
        // 262 = 412.
        back.Offset = new Vector2(14, -424);
        back.Size = new Vector2(236, 60);
        back.Color = Color.FromHex(0x6A1B9A, 0.7f);
        back.CornerRadius = 0.3f;
        var input = debug.AddChild("LevelInput").AddComponent<InputField>();
        input.Anchor = new Vector2(0, 0.5f);
        input.Pivot = new Vector2(0, 0.5f);
        input.Offset = new Vector2(8, 0);
        input.Size = new Vector2(140, 46);
        input.Placeholder = "level";
        // Six characters hold at most 999999, which fits easily in an int.
        input.CharacterLimit = 6;
        input.FontSize = 26;
        menu.setLevelInput = input;
        var go = debug.AddChild("SetLevel").AddComponent<Button>();
        go.Anchor = new Vector2(1, 0.5f);
        go.Pivot = new Vector2(1, 0.5f);
        // Measured from the right edge, the button spans 156 to 228 of the 236 wide panel, 8 clear
        // of the input, which ends at 148.
        go.Offset = new Vector2(-8, 0);
        go.Size = new Vector2(72, 46);
        go.Text = "GO";
        go.FontSize = 26;
        go.Color = p.Buy;
        go.OnClick = new UiAction(menu, nameof(MenuController.SetLevel));
        return debug;
    }
}
