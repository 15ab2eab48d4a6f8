using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Animation;
using Gatefall.Engine.Ecs.Conversion;
using Gatefall.Engine.Navigation;
using Gatefall.Engine.Physics;
using Gatefall.Engine.Rendering;
using Gatefall.Engine.UI;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Battle.Core.Providers;
using Gatefall.Game.Battle.Gates;
using Gatefall.Game.Battle.Units;
using Gatefall.Game.Feel;

namespace Gatefall.Game.Content.Battle;

/// <summary>
/// The lane-battle scene (index 1) as seen in a portrait window: the camera looks up the lane from
/// behind the player's castle at the bottom towards the enemy's castle at the top; towers stand
/// beside the lane on both sides, the stash podium sits in front of the player's castle.
/// </summary>
public static class BattleScene
{
    public const int GroundLayer = 9;
    public const int FigureLayer = 10;
    public const int UnitLayer = 11;
    public const int CastleLayer = 12;

    public const int PlayerCastleHealth = 10;

    /// <summary>Lane goals the levels use: each side walks into the other's castle.</summary>
    public static readonly Vector3 PlayerCastlePosition = new(0, 0, -7f);

    public static readonly Vector3 EnemyCastlePosition = new(0, 0, 21f);

    /// <summary>Where the camera rig stands before it glides to the battle framing (the menu's framing).</summary>
    public static readonly Vector3 RigStart = new(0f, 10.33f, -20.54f);

    public const float CameraPitch = 50f;

    /// <summary>Length of the glide to the battle framing.</summary>
    public const float FramingDuration = 0.7f;

    /// <summary>The walkable lane, castle to castle.</summary>
    public static readonly NavRect Lane = new(-4.6f, -9.5f, 4.6f, 25.5f);

    /// <summary>Height of the battle's top bar (level, coins, pause) in reference pixels.</summary>
    public const float TopBarHeight = 92f;

    /// <summary>
    /// Where a dropped gate may stand: its posts on the road (at most on the kerbs), in front of
    /// either castle's wall, and seen below the top bar.
    /// </summary>
    public static readonly GateDropArea DropArea = new()
    {
        minX = Lane.MinX + GateContent.DefaultGateRadius,
        maxX = Lane.MaxX - GateContent.DefaultGateRadius,
        minZ = PlayerCastlePosition.Z + CastleReach,
        maxZ = EnemyCastlePosition.Z - CastleReach,
        topBar = TopBarHeight,
    };

    /// <summary>How far a castle's wall reaches out from its centre along the lane.</summary>
    private const float CastleReach = 2.4f;

    /// <summary>How far unit centres keep from the lane's kerbs.</summary>
    public const float UnitBodyClearance = 0.32f;

    public static void Build(SceneBuilder b)
    {
        var p = new BattlePalette();
        var ground = new List<MeshRenderer>();
        var lanes = new List<MeshRenderer>();
        var podium = new List<MeshRenderer>();
        // The castles' and towers' stonework: the bright theme dresses all of it alike.
        var castles = new List<MeshRenderer>();

        var driver = b.Create("ECSGameController").AddComponent<ECSGameController>();
        var player = BuildCamera(b, p);
        var sun = BuildLight(b);
        var mood = driver.SceneObject.AddComponent<BattleMood>();
        mood.camera = player.GetComponentInChildren<Camera>();
        mood.sun = sun;
        mood.windows = p.Window;
        BuildGround(b, p, ground, lanes);
        var holders = BuildPodium(b, p, podium);

        castles.AddRange(BuildCastle(b, p, enemy: false));
        castles.AddRange(BuildCastle(b, p, enemy: true));
        castles.AddRange(BuildTower(b, p, new Vector3(-5.4f, 0, -3.6f), enemy: false, opens: true));
        castles.AddRange(BuildTower(b, p, new Vector3(5.4f, 0, -3.6f), enemy: false, opens: false));
        castles.AddRange(BuildTower(b, p, new Vector3(-5.4f, 0, 17.6f), enemy: true, opens: true));
        castles.AddRange(BuildTower(b, p, new Vector3(5.4f, 0, 17.6f), enemy: true, opens: false));

        var units = b.Create("Units");
        var screens = BattleScreens.Build(b, p, driver);
        BattleScreens.Guide(b);
        driver.pause = BattleScreens.Pause(b, screens.Game, screens);
        ResultCoins.AddTo(screens.Win, screens.Lose, p.Gold.Color);

        var singletons = b.Create("Battle");
        singletons.AddComponent<ConvertToEntity>();
        singletons.AddComponent<GameProvider>().value = new GameComponent
        {
            levelText = screens.LevelText,
            player = player.Node,

            // The gate figure, the gate and its drag preview come with the gates.
            stashGate = null!,
            gate = null!,
            flyGate = null!,
            unitsParent = units.Node,
            friendlyUnits = UnitTemplates.Build(p, enemy: false),
            enemyUnits = UnitTemplates.Build(p, enemy: true),
            gatesTimer = [6f, 8f, 8f, 8f],
            holders = holders,
            figureMask = LayerMask.Of(FigureLayer),
            groundMask = LayerMask.Of(GroundLayer),
            dropArea = DropArea,
        };
        singletons.AddComponent<MoneyProvider>().value = new MoneyComponent { money = 0 };
        singletons.AddComponent<UIProvider>().value = new UIComponent
        {
            moneyText = screens.MoneyText,
            gameScreen = screens.Game,
            winScreen = screens.Win,
            loseScreen = screens.Lose,
        };
        singletons.AddComponent<PlayerTagProvider>().value = new PlayerTag { gateTimer = 1f };
        singletons.AddComponent<ThemeProvider>().value = new ThemeComponent
        {
            materialsBright = p.Bright,
            ground0 = [.. ground],
            ground1 = [.. lanes],
            castles = [.. castles],
            podium = [.. podium],
        };
        GateContent.Author(singletons);
    }

    private static SceneObject BuildCamera(SceneBuilder b, BattlePalette p)
    {
        var rig = b.Create("player");
        rig.Node.Position = RigStart;
        var eye = rig.AddChild("Camera");
        eye.Node.LocalEulerAngles = new Vector3(CameraPitch, 0, 0);
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 200f;
        camera.Background = p.Sky;
        var tilt = eye.AddComponent<CameraTiltIn>();
        tilt.fromPitch = Menu.MenuScene.CameraPitch;
        tilt.duration = FramingDuration;
        return rig;
    }

    private static DirectionalLight BuildLight(SceneBuilder b)
    {
        var sun = b.Create("Sun");
        sun.Node.LocalEulerAngles = new Vector3(50f, -35f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.Intensity = 1.05f;
        light.Ambient = new Color(0.5f, 0.52f, 0.58f);
        return light;
    }

    private static void BuildGround(SceneBuilder b, BattlePalette p, List<MeshRenderer> ground, List<MeshRenderer> lanes)
    {
        var field = b.Create("Ground");
        field.Layer = GroundLayer;
        // Far wider than the picking surface: a landscape window sees the land go on to both sides.
        ground.Add(ModelParts.Mesh(field, "Grass", PrimitiveMesh.Plane, p.Grass, new Vector3(0, 0, 30), new Vector3(260, 1, 240)));
        foreach (var side in new[] { -1f, 1f })
        {
            ground.Add(ModelParts.Mesh(field, "Verge", PrimitiveMesh.Cube, p.GrassEdge, new Vector3(side * 5.4f, 0.02f, 7f), new Vector3(1.6f, 0.04f, 34f)));
        }

        // The picking surface for dropped gates: thin and just below the ground, so it never
        // reaches into a castle's trigger volume.
        var pick = field.AddComponent<BoxCollider>();
        pick.Size = new Vector3(60, 0.1f, 80);
        pick.Center = new Vector3(0, -0.06f, 10);

        var lane = b.Create("Lane");
        lane.Layer = GroundLayer;
        lanes.Add(ModelParts.Mesh(lane, "Road", PrimitiveMesh.Cube, p.Lane, new Vector3(0, 0.03f, 7f), new Vector3(9.2f, 0.04f, 33f)));
        foreach (var side in new[] { -1f, 1f })
        {
            lanes.Add(ModelParts.Mesh(lane, "Kerb", PrimitiveMesh.Cube, p.LaneEdge, new Vector3(side * 4.7f, 0.06f, 7f), new Vector3(0.25f, 0.1f, 33f)));
        }

        for (var z = -4f; z <= 16f; z += 4f)
        {
            lanes.Add(ModelParts.Mesh(lane, "Stripe", PrimitiveMesh.Cube, p.LaneEdge, new Vector3(0, 0.055f, z), new Vector3(0.25f, 0.02f, 1.6f)));
        }

        // Units walk with their whole body on the road: the sides are pulled in by a body's width.
        // The ends stay where they are so every unit still reaches the castle gates.
        lane.AddComponent<NavSurfaceSource>().Surface = NavSurface.Rectangle(
            new NavRect(Lane.MinX + UnitBodyClearance, Lane.MinZ, Lane.MaxX - UnitBodyClearance, Lane.MaxZ));
    }

    private static Node[] BuildPodium(SceneBuilder b, BattlePalette p, List<MeshRenderer> podium)
    {
        var stand = b.Create("Podium");
        stand.Node.Position = new Vector3(0, 0, -10.2f);
        podium.Add(ModelParts.Mesh(stand, "Board", PrimitiveMesh.Cube, p.Wood, new Vector3(0, 0.25f, 0), new Vector3(8.4f, 0.5f, 1.9f)));
        podium.Add(ModelParts.Mesh(stand, "Trim", PrimitiveMesh.Cube, p.WoodDark, new Vector3(0, 0.52f, 0.9f), new Vector3(8.6f, 0.08f, 0.16f)));
        var holders = new Node[3];
        for (var i = 0; i < holders.Length; i++)
        {
            var x = (i - 1) * 2.7f;
            podium.Add(ModelParts.Mesh(stand, "Pad", PrimitiveMesh.Cylinder, p.WoodDark, new Vector3(x, 0.56f, 0), new Vector3(1.5f, 0.08f, 1.5f)));
            ModelParts.Mesh(stand, "Ring", PrimitiveMesh.Cylinder, p.Gold, new Vector3(x, 0.58f, 0), new Vector3(1.62f, 0.03f, 1.62f)).CastShadows = false;

            // A holder is empty when it has no child: its pad and ring are its siblings.
            holders[i] = ModelParts.Empty(stand, $"Holder {i + 1}", new Vector3(x, 0.62f, 0)).Node;
        }

        return holders;
    }

    private static List<MeshRenderer> BuildCastle(SceneBuilder b, BattlePalette p, bool enemy)
    {
        var castle = b.Create(enemy ? "Enemy Castle" : "Player Castle");
        castle.Layer = CastleLayer;
        castle.Node.Position = enemy ? EnemyCastlePosition : PlayerCastlePosition;
        castle.Node.LocalEulerAngles = new Vector3(0, enemy ? 180f : 0f, 0);
        var walls = CastleModels.Castle(p, castle, enemy);

        var volume = castle.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(6.4f, 3.6f, 3.2f);
        volume.Center = new Vector3(0, 2f, 0.1f);
        castle.AddComponent<BaseController>().Author(enemy);
        var animator = castle.AddComponent<Animator>();
        animator.Controller = CastleModels.CastleController();

        // The enemy's bar stands at its gate, clear of the level label at the top of the screen.
        var barAt = enemy ? new Vector3(0, 0.4f, 2.3f) : new Vector3(0, 5.6f, 0);
        var bar = castle.AddChild("Health Bar", barAt);
        var slider = bar.AddComponent<Slider>();
        slider.WorldSpace = true;
        slider.Size = new Vector2(150, 18);
        slider.Color = new Color(0.1f, 0.1f, 0.12f, 0.75f);
        slider.FillColor = enemy ? Color.FromHex(0xFF5A4E) : Color.FromHex(0x4CD964);
        var tag = castle.AddChild("Health Label", barAt);
        var label = tag.AddComponent<Label>();
        label.WorldSpace = true;
        label.Offset = new Vector2(0, -26);
        label.Size = new Vector2(120, 36);
        label.FontSize = 28;
        label.Outline = true;
        label.Text = PlayerCastleHealth.ToString(System.Globalization.CultureInfo.InvariantCulture);

        castle.AddComponent<ConvertToEntity>();
        castle.AddComponent<BaseProvider>().value = new BaseComponent
        {
            transform = castle.Node,
            healthBar = slider,
            countText = label,
            isEnemyBase = enemy,
            health = PlayerCastleHealth,
        };
        castle.AddComponent<AnimatorProvider>().value = new AnimatorComponent { animator = animator };
        castle.AddComponent<NewEntityProvider>();
        return walls;
    }

    private static List<MeshRenderer> BuildTower(SceneBuilder b, BattlePalette p, Vector3 position, bool enemy, bool opens)
    {
        var tower = b.Create(enemy ? "Enemy Tower" : "Tower");
        tower.Node.Position = position;
        tower.Node.LocalEulerAngles = new Vector3(0, enemy ? 180f : 0f, 0);
        var stone = CastleModels.Tower(p, tower, enemy);
        tower.AddComponent<ConvertToEntity>();

        // The level decides the interval and the wave size at start; these are only defaults.
        tower.AddComponent<TowerProvider>().value = new TowerComponent { isEnemy = enemy, unitsCount = 1, cooldown = 3f, transform = tower.Node };
        if (opens)
        {
            var animator = tower.AddComponent<Animator>();
            animator.Controller = CastleModels.TowerController();
            tower.AddComponent<AnimatorProvider>().value = new AnimatorComponent { animator = animator };
        }

        return stone;
    }
}
