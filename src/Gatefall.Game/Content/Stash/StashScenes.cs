/*
 * Registers one scene per stash level and builds that scene from code when the engine calls for
 * it. Register ties each level to an index, a name and a callback into Build, which creates the
 * camera, light, ground, bosses, stash and UI and wires them together by setting fields on the
 * components. The order in Build matters, since later steps take objects that earlier ones return:
 * the stash needs the enemy boss and the camera, and the UI needs the controller. One palette and
 * one set of templates are made per build and shared by all the steps.
 */
using System.Globalization;
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Navigation;
using Gatefall.Engine.Physics;
using Gatefall.Engine.Rendering;
using Gatefall.Engine.UI;
using Gatefall.Game.Stash;

namespace Gatefall.Game.Content.Stash;

/// <summary>The stash-battle level scenes, "Level_1", "Level_2", ..., after the battle's index.</summary>
public static class StashScenes
{
    /// <summary>
    /// Level scenes take consecutive indices from here, so the first entry of StashLevels.All gets
    /// 10 and the second 11. Other scenes must stay out of that range.
    /// </summary>
    public const int FirstIndex = 10;

    /// <summary>
    /// These three layers together form the mask given to DragAndDrop in Build. Creatures are put
    /// on layer 10 by StashTemplates and so fall outside that mask.
    /// </summary>
    public const int StashLayer = 6;
    public const int BattleGroundLayer = 7;
    public const int SpawnZoneLayer = 8;

    /// <summary>Where the player's fighters head for, and the enemy's come from.</summary>
    public static readonly Vector3 EnemyBossPosition = new(0, 0, 12.2f);

    public static readonly Vector3 OurBossPosition = new(0, 0, -3.4f);

    /// <summary>
    /// The length of this array sets how many platforms BuildStash creates. The entries stand about
    /// 2.13 apart and centred on zero, well inside the deck, which reaches 4.7 to each side.
    /// </summary>
    public static readonly float[] PlatformXs = [-3.2f, -1.07f, 1.07f, 3.2f];

    public const float PlatformZ = -6.3f;

    /// <summary>The spawn zones, as centre and size on the ground.</summary>
    public static readonly (Vector3 Center, Vector3 Size)[] SpawnZones =
    [
        (new Vector3(-2.7f, 0.02f, -1.2f), new Vector3(3f, 0.08f, 5.2f)),
        (new Vector3(2.7f, 0.02f, -1.2f), new Vector3(3f, 0.08f, 5.2f)),
    ];

    /// <summary>
    /// Filled once, from the same list Register walks, so a level added to StashLevels.All gets its
    /// name and its scene together. Names follow the level's Id while scene indices follow its
    /// position, so reordering the list moves indices but not names.
    /// </summary>
    public static IReadOnlyList<string> LevelNames { get; } =
        [.. StashLevels.All.Select(l => StashNames.LevelScenePrefix + l.Id)];

    public static void Register(EngineContext engine)
    {
        for (var i = 0; i < StashLevels.All.Length; i++)
        {
            // The callback runs later, when the scene is built, so it must capture a variable of
            // its own per turn. Capturing i instead would leave all callbacks seeing the loop's
            // final value, which is past the end of the list.
            var level = StashLevels.All[i];
            engine.Scenes.Register(FirstIndex + i, StashNames.LevelScenePrefix + level.Id, b => Build(b, level));
        }
    }

    /// <summary>
    /// Null gives false, and the match is exact and case-sensitive, so a name that differs only in
    /// case is not a stash level.
    /// </summary>
    public static bool IsStashLevel(string? sceneName) =>
        sceneName is not null && LevelNames.Contains(sceneName, StringComparer.Ordinal);

    private static void Build(SceneBuilder b, StashLevel level)
    {

        // Made inside Build and not kept in a static field, so loading a level again starts with
        // new materials and empty template caches.
        var p = new StashPalette();
        var templates = new StashTemplates(p, new StashAnimations());
        var camera = BuildCamera(b, p);
        BuildLight(b);
        BuildGround(b, p);
        var zones = BuildBattleGround(b, p);

        // Our boss keeps yaw 0 and the enemy boss is turned by 180 degrees, so the two face each
        // other along z. Only the enemy boss also gets a BossCollider, which points back at it.
        var ourBoss = BuildBoss<OurBoss>(b, p, templates, StashLevels.OurBoss(level), OurBossPosition, 0f);
        var enemyBoss = BuildBoss<Boss>(b, p, templates, StashLevels.EnemyBoss(level), EnemyBossPosition, 180f);
        enemyBoss.SceneObject.AddComponent<BossCollider>()._mainEnemy = enemyBoss;

        var controllerObject = b.Create("LevelController");
        var controller = controllerObject.AddComponent<LevelController>();
        controller._currentLevelID = level.Id;
        controller._goldCount = level.Gold;

        // The returned list holds the figures on the deck and also the queued, inactive ones, so
        // the controller knows of every figure the level starts with.
        var figures = BuildStash(b, p, templates, level, enemyBoss.Node, camera.Node);
        controller._figuresInGame = [.. figures.Select(f => f.SceneObject)];

        var drag = b.Create("DragAndDrop").AddComponent<DragAndDrop>();
        drag._touchPosition = b.Create("TouchPosition").Node;
        drag._spawnZones = zones;
        drag._figureLayer = LayerMask.Of(StashLayer, BattleGroundLayer, SpawnZoneLayer);

        var spawner = b.Create("EnemySpawner").AddComponent<EnemySpawner>();
        // Templates are cached by kind, so a level listing the same enemy three times gets three
        // entries that refer to one template object. The array keeps the order of level.Enemies.
        spawner._enemies = [.. level.Enemies.Select(templates.EnemyFigure)];
        spawner._delays = level.Delays;
        // The spawner is handed our boss, while the stash figures are built with the enemy boss,
        // so each side holds the opposing one.
        spawner._boss = ourBoss.Node;
        spawner._camera = camera.Node;
        // The spread runs the Select exactly once, which matters because Point creates a scene
        // object on each call. The three points lie at z 9.6, which is 2.6 in front of the enemy
        // boss.
        spawner._positions = [.. new[] { -2.6f, 0f, 2.6f }.Select((x, i) => Point(b, $"EnemySpawnPoint{i}", new Vector3(x, 0, 9.6f)))];

        BuildUi(b, p, controller);
    }

    private static Camera BuildCamera(SceneBuilder b, StashPalette p)
    {
        var obj = b.Create("MainCamera");
        // The deck fills the bottom of a portrait screen and the enemy boss's bar sits just under the HUD.
        obj.Node.Position = new Vector3(0, 19f, -15f);
        // Aiming depends on where the camera stands, so the position must be set first. From y 19
        // and z -15 to the target at z 2.6 it looks about 47 degrees downward.
        obj.Node.LookAt(new Vector3(0, 0, 2.6f));
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 51f;
        camera.Background = p.Sky;
        // Takes its value from the camera just configured, so the field of view is written in one
        // place only.
        obj.AddComponent<DeckWidthFit>().fieldOfView = camera.FieldOfView;
        return camera;
    }

    private static void BuildLight(SceneBuilder b)
    {
        var obj = b.Create("Sun");
        obj.Node.LocalEulerAngles = new Vector3(55, -35, 0);
        var light = obj.AddComponent<DirectionalLight>();
        light.Color = Color.FromHex(0xFFF4E0);
        light.Intensity = 1.1f;
        light.Ambient = new Color(0.55f, 0.58f, 0.65f);
    }

    private static void BuildGround(SceneBuilder b, StashPalette p)
    {
        // The meadow is centred at y -0.35 and 0.5 thick, so its top is at -0.1. The battlefield's
        // turf ends at 0, and this gap keeps the two surfaces from flickering through each other
        // where they overlap.
        var ground = b.Create("Scenery");
        // The meadow runs on past any window's edges, so a wide window shows land, never a slab in the sky.
        ModelParts.Mesh(ground, "Meadow", PrimitiveMesh.Cube, p.Grass, new Vector3(0, -0.35f, 40), new Vector3(320, 0.5f, 300));
        for (var i = 0; i < 7; i++)
        {
            // The remainders of i vary side offset and scale without any randomness, so the row
            // looks the same on every load. For i = 1 the tree stands at x -6.7, z -1 with scale
            // 1.05, and the pine at x 6.4, z 0.2 with scale 1.02.
            var z = -4f + (i * 3f);
            StashModels.Tree(ground, p, new Vector3(-6.3f - (0.4f * (i % 2)), 0, z), 0.9f + (0.15f * (i % 3)));
            StashModels.Pine(ground, p, new Vector3(6.4f + (0.4f * ((i + 1) % 2)), 0, z + 1.2f), 0.9f + (0.12f * (i % 2)));
        }

        // Woods further out on both sides, seen only by wide windows.
        for (var i = 0; i < 16; i++)
        {
            var z = -8f + (i * 2.3f);
            // Cycles through six distances between 10 and 17.1: i = 0 gives 10, i = 3 gives 10.9
            // and i = 5 gives 17.1. Even turns add another pair about 8 units further out.
            var x = 10f + (3.1f * (i % 3)) + (0.9f * (i % 2));
            StashModels.Pine(ground, p, new Vector3(-x, 0, z), 1f + (0.1f * (i % 4)));
            StashModels.Tree(ground, p, new Vector3(x + 1.2f, 0, z + 0.8f), 0.95f + (0.12f * (i % 3)));
            if (i % 2 == 0)
            {
                StashModels.Tree(ground, p, new Vector3(-x - 8f, 0, z + 1.1f), 1.1f);
                StashModels.Pine(ground, p, new Vector3(x + 8.5f, 0, z - 0.6f), 1.1f);
            }
        }

        StashModels.Rock(ground, p, new Vector3(-5.2f, 0, 1.5f), 0.8f);
        StashModels.Rock(ground, p, new Vector3(5.3f, 0, 7.8f), 1f);
        StashModels.Rock(ground, p, new Vector3(-5.4f, 0, 11f), 0.7f);

        // A windmill on the enemy's side, its sails turning all level long.
        var mill = ModelParts.Empty(ground, "Windmill", new Vector3(-6.5f, 0, 15f));
        ModelParts.Mesh(mill, "Tower", PrimitiveMesh.Cylinder, p.Stone, new Vector3(0, 1.4f, 0), new Vector3(1.4f, 2.8f, 1.4f));
        ModelParts.Mesh(mill, "Roof", PrimitiveMesh.Cone, p.Roof, new Vector3(0, 3.2f, 0), new Vector3(1.7f, 1f, 1.7f));
        // The blades hang under a node of their own so that WheelController turns them and not the
        // tower. At z -0.8 they clear the tower's radius of 0.7 on the side facing the camera.
        var sails = ModelParts.Empty(mill, "Sails", new Vector3(0, 2.6f, -0.8f));
        sails.AddComponent<WheelController>().rotateDirection = Vector3.UnitZ;
        ModelParts.Mesh(sails, "SailA", PrimitiveMesh.Cube, p.White, default, new Vector3(0.3f, 3f, 0.05f));
        ModelParts.Mesh(sails, "SailB", PrimitiveMesh.Cube, p.White, default, new Vector3(3f, 0.3f, 0.05f));
    }

    private static SceneObject[] BuildBattleGround(SceneBuilder b, StashPalette p)
    {
        var field = b.Create("BattleGround");
        field.Tag = StashNames.BattleGroundTag;
        field.Layer = BattleGroundLayer;
        field.Node.Position = new Vector3(0, 0, 4.75f);
        var collider = field.AddComponent<BoxCollider>();
        // Half the height below the origin, which puts the collider's top exactly at y 0, level
        // with the top of the turf. Changing the height means changing this centre too.
        collider.Center = new Vector3(0, -0.25f, 0);
        collider.Size = new Vector3(9.4f, 0.5f, 18.5f);
        // The rectangle stays just inside the collider, whose half extents are 4.7 and 9.25, so
        // the walkable area ends before the ground does.
        field.AddComponent<NavSurfaceSource>().Surface = NavSurface.Rectangle(new NavRect(-4.5f, -9.2f, 4.5f, 9.2f));
        ModelParts.Mesh(field, "Turf", PrimitiveMesh.Cube, p.Field, new Vector3(0, -0.2f, 0), new Vector3(9.4f, 0.4f, 18.5f));
        for (var i = 0; i < 6; i++)
        {
            ModelParts.Mesh(field, $"Stripe{i}", PrimitiveMesh.Cube, p.FieldStripe, new Vector3(0, 0.005f, -7.7f + (i * 3.1f)), new Vector3(9.4f, 0.01f, 1.4f));
        }

        var stash = b.Create("StashDeck");
        stash.Tag = StashNames.StashTag;
        stash.Layer = StashLayer;
        // The deck covers z -8.2 to -4.6 and the field begins at -4.5, so their colliders do not
        // overlap and a point on the ground belongs to only one of them. The deck's top is at y
        // 0.2, the height at which BuildStash sets the platforms.
        stash.Node.Position = new Vector3(0, 0, -6.4f);
        var deck = stash.AddComponent<BoxCollider>();
        deck.Center = new Vector3(0, -0.05f, 0);
        deck.Size = new Vector3(9.4f, 0.5f, 3.6f);
        ModelParts.Mesh(stash, "Deck", PrimitiveMesh.Cube, p.Wood, new Vector3(0, -0.05f, 0), new Vector3(9.4f, 0.5f, 3.6f));
        for (var i = 0; i < 3; i++)
        {
            ModelParts.Mesh(stash, $"Plank{i}", PrimitiveMesh.Cube, p.WoodDark, new Vector3(0, 0.205f, -0.9f + (i * 0.9f)), new Vector3(9.4f, 0.01f, 0.06f));
        }

        ModelParts.Mesh(stash, "Edge", PrimitiveMesh.Cube, p.WoodDark, new Vector3(0, 0.06f, -1.83f), new Vector3(9.6f, 0.34f, 0.14f));
        ModelParts.Mesh(stash, "Lip", PrimitiveMesh.Cube, p.WoodDark, new Vector3(0, 0.21f, 1.8f), new Vector3(9.4f, 0.04f, 0.1f));

        var zones = new List<SceneObject>();
        for (var i = 0; i < SpawnZones.Length; i++)
        {
            // The zone's node sits at the centre, so collider and meshes need only the size. The
            // left zone covers x -4.2 to -1.2 and the right one 1.2 to 4.2, leaving a lane in the
            // middle where our boss stands.
            var (center, size) = SpawnZones[i];
            var zone = b.Create($"SpawnZone{i}");
            zone.Tag = StashNames.SpawnZoneTag;
            zone.Layer = SpawnZoneLayer;
            zone.Node.Position = center;
            zone.AddComponent<BoxCollider>().Size = size;
            ModelParts.Mesh(zone, "Glow", PrimitiveMesh.Cube, p.SpawnZone, default, size).CastShadows = false;

            // A bright frame, so the spot to drop on reads against the light field.
            const float rim = 0.14f;
            // Each strip is moved inwards by half its width to keep its outer edge flush with the
            // zone. With a width of 3, half.X is 1.5, the left strip's centre is -1.43 and it
            // covers -1.5 to -1.36. The strips also rise 0.01 above the glow, so they stay visible
            // on it.
            var half = size / 2f;
            var frame = new (Vector3 At, Vector3 Size)[]
            {
                (new Vector3(-half.X + (rim / 2f), 0.03f, 0), new Vector3(rim, 0.04f, size.Z)),
                (new Vector3(half.X - (rim / 2f), 0.03f, 0), new Vector3(rim, 0.04f, size.Z)),
                (new Vector3(0, 0.03f, -half.Z + (rim / 2f)), new Vector3(size.X, 0.04f, rim)),
                (new Vector3(0, 0.03f, half.Z - (rim / 2f)), new Vector3(size.X, 0.04f, rim)),
            };
            for (var k = 0; k < frame.Length; k++)
            {
                ModelParts.Mesh(zone, $"Rim{k}", PrimitiveMesh.Cube, p.SpawnZoneRim, frame[k].At, frame[k].Size).CastShadows = false;
            }

            var hint = zone.AddChild("Hint", new Vector3(0, 0.1f, 0)).AddComponent<Icon>();
            hint.WorldSpace = true;
            hint.Shape = IconShape.Arrow;
            hint.Size = new Vector2(54, 54);
            hint.Rotation = 180f;
            hint.Color = Color.FromHex(0xE9FFF0, 0.9f);
            // Zones start hidden, and glow, frame and arrow go with them because they are
            // children. The references are still collected, since DragAndDrop receives them
            // through its _spawnZones.
            zone.SetActive(false);
            zones.Add(zone);
        }

        return [.. zones];
    }

    private static T BuildBoss<T>(SceneBuilder b, StashPalette p, StashTemplates templates, FighterStats stats, Vector3 at, float yaw)
        where T : Creature, new()
    {
        // T chooses the creature script, but side, tag and colours come from stats.Look.Friendly,
        // so callers must pass a type and stats that belong to the same side. The dais hangs on
        // the root beside the animated model and scales with the fighter's size.
        var root = b.Create(stats.Name);
        root.Node.Position = at;
        root.Node.LocalEulerAngles = new Vector3(0, yaw, 0);
        var boss = templates.Creature<T>(root, stats, boss: true);
        var dais = ModelParts.Empty(root, "Dais");
        var friendly = stats.Look.Friendly;
        StashModels.Platform(dais, p, 0.5f * stats.Look.Size, friendly ? p.BlueDark : p.RedDark);
        return boss;
    }

    private static List<Figure> BuildStash(SceneBuilder b, StashPalette p, StashTemplates templates, StashLevel level, Node enemyBoss, Node camera)
    {
        var stashObject = b.Create("Stash");
        var stash = stashObject.AddComponent<Game.Stash.Stash>();
        var startStash = b.Create("StartStash");
        // A holder below and behind the deck, out of play, under which the queued figures are
        // parked.
        startStash.Node.Position = new Vector3(0, -5, -12);
        var platforms = new List<PlatformForFigure>();
        for (var i = 0; i < PlatformXs.Length; i++)
        {
            var platform = b.Create($"Platform{i}");
            platform.Node.Position = new Vector3(PlatformXs[i], 0.2f, PlatformZ);
            StashModels.Platform(platform, p, 0.75f);
            platforms.Add(platform.AddComponent<PlatformForFigure>());
        }

        stash._platforms = [.. platforms];
        var figures = new List<Figure>();
        var context = new FigureFactory(p, templates, enemyBoss, camera, stash, startStash.Node);
        foreach (var kind in level.Stash)
        {
            // Names are numbered by the running total, so they stay unique across both loops: with
            // four figures on the deck, the first queued one becomes Figure4.
            var f = context.Build(b, kind, $"Figure{figures.Count}");
            stash._stashOfFiguresActive.Add(f);
            figures.Add(f);
        }

        foreach (var kind in level.Queue)
        {
            var f = context.Build(b, kind, $"Figure{figures.Count}");
            // A queued figure is switched off and moved under the holder without keeping its world
            // pose, so it does not stay where it was built. It goes into the inactive list, and
            // the order of level.Queue is kept.
            f.SceneObject.SetActive(false);
            f.Node.SetParent(startStash.Node, keepWorldPose: false);
            stash._stashOfFiguresInactive.Add(f);
            figures.Add(f);
        }

        return figures;
    }

    private static void BuildUi(SceneBuilder b, StashPalette p, LevelController controller)
    {
        var hud = b.Create("Hud");
        var goldBack = hud.AddComponent<Panel>();
        goldBack.Anchor = new Vector2(0, 0);
        goldBack.Pivot = new Vector2(0, 0.5f);
        goldBack.Offset = new Vector2(20, 52);
        goldBack.Size = new Vector2(150, 58);
        goldBack.Color = Color.FromHex(0x2A2230, 0.55f);
        goldBack.CornerRadius = 0.5f;
        // The backing is decoration only and must not catch touches meant for the game behind it.
        goldBack.RaycastTarget = false;
        var coin = hud.AddChild("Coin").AddComponent<Icon>();
        coin.Shape = IconShape.Circle;
        coin.Anchor = new Vector2(0, 0.5f);
        coin.Offset = new Vector2(30, 0);
        coin.Size = new Vector2(40, 40);
        coin.Color = p.Gold.Color;
        var gold = hud.AddChild("Gold").AddComponent<Label>();
        gold.Anchor = new Vector2(0, 0.5f);
        gold.Pivot = new Vector2(0, 0.5f);
        gold.Offset = new Vector2(58, 0);
        gold.Size = new Vector2(90, 50);
        gold.FontSize = 40;
        gold.Alignment = TextAlignment.Left;
        gold.Color = Color.FromHex(0xFFE066);
        gold.Outline = true;
        // The label gets no text here; the controller holds the reference and is the one to write
        // the gold into it.
        controller._text = gold;

        var levelLabel = b.Create("LevelLabel").AddComponent<Label>();
        levelLabel.Anchor = new Vector2(0.5f, 0);
        levelLabel.Offset = new Vector2(70, 52);
        levelLabel.Size = new Vector2(220, 56);
        levelLabel.FontSize = 40;
        levelLabel.Outline = true;

        // Buttons name their controller methods through nameof, so renaming a method cannot leave
        // a button with an outdated string.
        var win = PopUpMenu(b, "WinMenu", "VICTORY!", Color.FromHex(0xFFB300), 470,
            [("NEXT LEVEL", nameof(LevelController.LoadNextLevel), Color.FromHex(0x34C759), 330f), ("PLAY AGAIN", nameof(LevelController.RestartLevel), Color.FromHex(0x3D8BFF), 260f)],
            controller);
        Stars(win.Card);
        var lose = PopUpMenu(b, "LoseMenu", "DEFEAT", Color.FromHex(0xE5484D), 400,
            [("TRY AGAIN", nameof(LevelController.RestartLevel), Color.FromHex(0xFF9500), 330f)],
            controller);
        Emblem(lose.Card, IconShape.Cross, Color.FromHex(0xE5484D));
        controller._winMenu = win.Menu;
        controller._loseMenu = lose.Menu;
        // The level's name appears in three places, in the HUD and on both cards, so the
        // controller gets all three labels and none is given a text here.
        controller._levelPanels = [levelLabel, win.Level, lose.Level];

        // The pause sits at the top right, clear of the gold and the level's name.
        var pause = Battle.BattleScreens.Pause(b, b.Create("PauseCorner"), [win.Menu, lose.Menu], corner: new Vector2(1f, 0f), offset: new Vector2(-18, 24));
        pause.ownsWayBack = true;
    }

    /// <summary>
    /// A result pop-up: the screen dimmed, a card with a ribbon title, a picture, the level's name and
    /// the buttons stacked below, the first one the largest.
    /// </summary>
    private static (SceneObject Menu, SceneObject Card, Label Level) PopUpMenu(
        SceneBuilder b,
        string name,
        string title,
        Color ribbonColor,
        float height,
        (string Text, string Method, Color Color, float Width)[] buttons,
        LevelController controller)
    {
        var menu = b.Create(name);
        var shade = menu.AddComponent<Panel>();
        shade.Stretch = true;
        shade.Color = Color.FromHex(0x140F1E, 0.62f);
        shade.CornerRadius = 0;
        // The high order lifts the dimming panel over the rest of the screen, whose elements here
        // are given no order or a much lower one.
        shade.Order = 100;
        var card = menu.AddChild("Card").AddComponent<Panel>();
        card.Anchor = new Vector2(0.5f, 0.5f);
        card.Offset = new Vector2(0, 10);
        card.Size = new Vector2(430, height);
        card.Color = Color.FromHex(0xFFF8EC);
        card.BorderColor = Color.FromHex(0x5A3A00);
        card.BorderWidth = 4;
        card.CornerRadius = 0.12f;

        // The ribbon sits on the card's top edge, half over it, so the card reads as one badge.
        var ribbon = card.SceneObject.AddChild("Ribbon").AddComponent<Panel>();
        ribbon.Anchor = new Vector2(0.5f, 0);
        ribbon.Size = new Vector2(360, 84);
        ribbon.Color = ribbonColor;
        ribbon.BorderColor = Color.FromHex(0x5A3A00);
        ribbon.BorderWidth = 4;
        ribbon.CornerRadius = 0.5f;
        var heading = ribbon.SceneObject.AddChild("Title").AddComponent<Label>();
        heading.Stretch = true;
        heading.Text = title;
        heading.FontSize = 54;
        heading.Color = Color.White;
        heading.Outline = true;
        heading.OutlineColor = Color.FromHex(0x5A3A00);

        var level = card.SceneObject.AddChild("Level").AddComponent<Label>();
        level.Anchor = new Vector2(0.5f, 0);
        level.Offset = new Vector2(0, 196);
        level.Size = new Vector2(360, 48);
        level.FontSize = 34;
        level.Color = Color.FromHex(0x5A3A00);

        // Running top edge of the next button, measured down from the card's top. On the win card
        // the first button covers 270 to 354 and the second starts at 354 + 16 = 370 and ends at
        // 436, within the card's 470. A third button would need a taller card.
        var y = 270f;
        for (var i = 0; i < buttons.Length; i++)
        {
            var (text, method, color, width) = buttons[i];
            var main = i == 0;
            // The button's object is named after its method, so two buttons on one card that call
            // the same method would share a name.
            var button = card.SceneObject.AddChild(method).AddComponent<Button>();
            button.Anchor = new Vector2(0.5f, 0);
            button.Pivot = new Vector2(0.5f, 0);
            button.Offset = new Vector2(0, y);
            button.Size = new Vector2(width, main ? 84 : 66);
            button.Text = text;
            button.FontSize = main ? 36 : 28;
            button.Color = color;
            button.OnClick = new UiAction(controller, method);
            y += button.Size.Y + 16;
        }

        // Hidden only after everything is attached; the controller keeps the menu object as its
        // handle for showing it.
        menu.SetActive(false);
        return (menu, card.SceneObject, level);
    }

    /// <summary>Three gold stars over the level's name, the middle one raised and larger.</summary>
    private static void Stars(SceneObject card)
    {
        // Offsets grow downwards, so the middle star's 120 puts it higher than its neighbours at
        // 138. At size 100 it ends at 170, just above the level label, which starts at 172.
        var stars = new (float X, float Y, float Size, float Turn)[] { (-110, 138, 76, -12), (0, 120, 100, 0), (110, 138, 76, 12) };
        for (var i = 0; i < stars.Length; i++)
        {
            var star = card.AddChild($"Star{i}").AddComponent<Icon>();
            star.Shape = IconShape.Star;
            star.Anchor = new Vector2(0.5f, 0);
            star.Offset = new Vector2(stars[i].X, stars[i].Y);
            star.Size = new Vector2(stars[i].Size, stars[i].Size);
            star.Rotation = stars[i].Turn;
            star.Color = Color.FromHex(0xFFC928);
        }
    }

    /// <summary>One large sign over the level's name (the cross of a lost level).</summary>
    private static void Emblem(SceneObject card, IconShape shape, Color color)
    {
        // Disc and sign share one centre, so the 60 wide sign leaves an 18 wide border of the 96
        // wide disc around it. Move both offsets together.
        var disc = card.AddChild("EmblemDisc").AddComponent<Icon>();
        disc.Shape = IconShape.Circle;
        disc.Anchor = new Vector2(0.5f, 0);
        disc.Offset = new Vector2(0, 126);
        disc.Size = new Vector2(96, 96);
        disc.Color = Color.FromHex(0xFFE3E0);
        var sign = card.AddChild("Emblem").AddComponent<Icon>();
        sign.Shape = shape;
        sign.Anchor = new Vector2(0.5f, 0);
        sign.Offset = new Vector2(0, 126);
        sign.Size = new Vector2(60, 60);
        sign.Color = color;
    }

    private static Node Point(SceneBuilder b, string name, Vector3 at)
    {
        var point = b.Create(name);
        point.Node.Position = at;
        return point.Node;
    }
}
