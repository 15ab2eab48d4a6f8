/*
 * Builds the crowded scene that a frame-rate measurement draws: fixed scenery, a random crowd and
 * a screen of UI controls. DesktopHost calls Load before the game's first step when stress units
 * are asked for, and the builder registered there lays out the world, copies the units from two
 * templates and then adds the controls. From then on each unit's StressWalker moves it at every
 * update and puts it back at its starting end once it leaves the lane. The walkers neither add nor
 * remove units, so the crowd keeps its size for the whole run. Build and the walkers share
 * LaneHalfLength, which ties spawning, castles and turn-round together.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Animation;
using Gatefall.Engine.Rendering;
using Gatefall.Engine.UI;
using Gatefall.Game.Battle.Core;

namespace Gatefall.Desktop.Stress;

/// <summary>
/// A lane full of walking and fighting units, two castles and a glowing zone: what a big battle asks of
/// the drawing, for measuring frame rates (the hidden --bench-units option). Lives only in the window.
/// </summary>
internal static class StressScene
{
    public const int SceneIndex = 900;
    public const string SceneName = "DesktopStress";
    /// <summary>
    /// Units spawn within plus or minus this Z and wrap at it, and the castles stand 4 further out,
    /// at Z -22 and 22. The lane box is 46 long in its own right, so a change here needs that
    /// length checked too.
    /// </summary>
    public const float LaneHalfLength = 18f;

    /// <summary>
    /// The count is captured when the scene is registered, so a later call with another count loads
    /// the scene with the first one.
    /// </summary>
    public static void Load(EngineContext engine, int units)
    {
        if (!engine.Scenes.Has(SceneIndex))
        {
            engine.Scenes.Register(SceneIndex, SceneName, scene => Build(scene, units));
        }

        engine.Scenes.Load(SceneIndex);
    }

    private static void Build(SceneBuilder scene, int units)
    {
        var engine = scene.Engine;
        var friendly = new Material("Friendly", Color.FromHex(0x3D8BFF));
        var enemy = new Material("Enemy", Color.FromHex(0xFF4D4D));
        var skin = new Material("Skin", Color.FromHex(0xFFD2A6));
        var grass = new Material("Grass", Color.FromHex(0x79C25B));
        var path = new Material("Path", Color.FromHex(0xE8CF92));
        var stone = new Material("Stone", Color.FromHex(0xD8DCE6));
        var roofBlue = new Material("RoofBlue", Color.FromHex(0x2F6FE0));
        var roofRed = new Material("RoofRed", Color.FromHex(0xE03A3A));
        var glow = new Material("Glow", Color.FromHex(0xFFE45C, 0.35f)) { Transparent = true, Emission = Color.FromHex(0x665500) };

        var camera = scene.Create("Camera");
        camera.Node.Position = new Vector3(0, 30f, -46f);
        camera.Node.LookAt(new Vector3(0, 0, 2f));
        camera.AddComponent<Camera>().FieldOfView = 50f;

        var sun = scene.Create("Sun");
        // The direction points down (negative Y) and slightly along X and Z, so shadows fall to
        // one side of what casts them.
        sun.Node.Rotation = Node.LookRotation(new Vector3(0.45f, -1f, 0.35f), Vector3.UnitY);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Ambient = new Color(0.5f, 0.52f, 0.6f);

        Box(scene, "Ground", PrimitiveMesh.Plane, new Vector3(0, 0, 0), new Vector3(80f, 1f, 120f), grass).CastShadows = false;
        // Centred at -0.02 and 0.06 high, the lane's top lies at 0.01, just above the ground plane
        // at 0, so the two surfaces do not flicker through each other.
        Box(scene, "Lane", PrimitiveMesh.Cube, new Vector3(0, -0.02f, 0), new Vector3(9f, 0.06f, 46f), path).CastShadows = false;
        Castle(scene, new Vector3(0, 0, -LaneHalfLength - 4f), stone, roofBlue);
        Castle(scene, new Vector3(0, 0, LaneHalfLength + 4f), stone, roofRed);
        Box(scene, "Zone", PrimitiveMesh.Cylinder, new Vector3(0, 0.05f, 0), new Vector3(5f, 0.05f, 5f), glow).CastShadows = false;

        var random = engine.Random;
        // The templates are not placed in the scene themselves; they only serve as sources for the
        // copies below, one for each team colour.
        var template = UnitTemplate(friendly, skin);
        var enemyTemplate = UnitTemplate(enemy, skin);
        var friendlyCount = 0;
        for (var i = 0; i < units; i++)
        {
            // Even indices are friendly, so an odd count gives that side one more: 5 units make 3
            // friendly and 2 enemy.
            var mine = i % 2 == 0;
            friendlyCount += mine ? 1 : 0;
            var unit = scene.AddCopy(mine ? template : enemyTemplate);
            // Each unit draws three random numbers in a fixed order: X, Z, then speed. Another
            // draw in between, or another order, changes the whole layout for the same random
            // state.
            unit.Node.Position = new Vector3(random.Range(-3.8f, 3.8f), 0, random.Range(-LaneHalfLength, LaneHalfLength));
            // The half turn makes an enemy face -Z, the way its Direction below sends it.
            unit.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, mine ? 0f : MathF.PI);
            var walker = unit.GetComponent<StressWalker>()!;
            walker.Direction = mine ? 1f : -1f;
            walker.Speed = random.Range(1.6f, 2.6f);
        }

        engine.Shared.Set(new BattleCounts { FriendlyUnits = friendlyCount, EnemyUnits = units - friendlyCount, Entities = units + 6 });

        Hud(scene, units);
    }

    /// <summary>The controls a battle shows, so a stress run draws a full screen of UI too.</summary>
    private static void Hud(SceneBuilder scene, int units)
    {
        var bar = scene.Create("TopBar").AddComponent<Panel>();
        bar.Anchor = new Vector2(0.5f, 0f);
        bar.Pivot = new Vector2(0.5f, 0f);
        bar.Offset = new Vector2(0, 14);
        bar.Size = new Vector2(510, 76);
        bar.Color = new Color(0.08f, 0.1f, 0.2f, 0.55f);
        bar.CornerRadius = 0.5f;

        var coin = bar.SceneObject.AddChild("Coin").AddComponent<Icon>();
        coin.Anchor = new Vector2(0f, 0.5f);
        coin.Offset = new Vector2(42, 0);
        coin.Size = new Vector2(44, 44);
        coin.Color = Color.FromHex(0xFFC933);
        var coins = bar.SceneObject.AddChild("Coins").AddComponent<Label>();
        coins.Anchor = new Vector2(0f, 0.5f);
        coins.Pivot = new Vector2(0f, 0.5f);
        coins.Offset = new Vector2(74, 0);
        coins.Size = new Vector2(110, 60);
        coins.Alignment = TextAlignment.Left;
        coins.Text = "1,250";
        coins.FontSize = 36;
        coins.Outline = true;

        var title = bar.SceneObject.AddChild("Title").AddComponent<Label>();
        title.Offset = new Vector2(50, 0);
        title.Size = new Vector2(180, 60);
        title.Text = $"{units} units";
        title.FontSize = 34;
        title.Outline = true;

        var menu = bar.SceneObject.AddChild("Menu").AddComponent<Button>();
        menu.Anchor = new Vector2(1f, 0.5f);
        menu.Offset = new Vector2(-70, -3);
        menu.Size = new Vector2(110, 54);
        menu.Text = "Menu";
        menu.FontSize = 28;
        menu.Color = Color.FromHex(0xFF9F1C);

        var health = scene.Create("EnemyHealth");
        // Hangs over the enemy castle, whose roofs end at about 7, so the bar at 9 clears them.
        health.Node.Position = new Vector3(0, 9f, LaneHalfLength + 4f);
        var bar2 = health.AddComponent<Slider>();
        // A world-space control gets its place from the node's position, which is why no anchor or
        // offset is set here.
        bar2.WorldSpace = true;
        bar2.Size = new Vector2(180, 26);
        bar2.Value = 0.7f;
        bar2.FillColor = Color.FromHex(0xFF4D4D);

        var gateLabel = scene.Create("GateLabel");
        gateLabel.Node.Position = new Vector3(0, 3f, 0);
        var gateText = gateLabel.AddComponent<Label>();
        gateText.WorldSpace = true;
        gateText.Size = new Vector2(120, 70);
        gateText.Text = "x3";
        gateText.FontSize = 56;
        gateText.Outline = true;
        gateText.Color = Color.FromHex(0x7CFF6B);

        var fill = scene.Create("Spawn").AddComponent<FillImage>();
        fill.Anchor = new Vector2(0.5f, 1f);
        fill.Offset = new Vector2(0, -50);
        fill.Size = new Vector2(300, 22);
        fill.FillAmount = 0.45f;
        fill.CornerRadius = 1f;
        fill.Color = Color.FromHex(0x4CD964);

        var toggle = scene.Create("Sound").AddComponent<Toggle>();
        toggle.Anchor = new Vector2(0f, 1f);
        toggle.Pivot = new Vector2(0f, 0.5f);
        toggle.Offset = new Vector2(24, -110);
        toggle.Size = new Vector2(200, 44);
        toggle.Text = "Sound";
        toggle.IsOn = true;

        var name = scene.Create("Name");
        var field = name.AddComponent<InputField>();
        field.Anchor = new Vector2(1f, 1f);
        field.Pivot = new Vector2(1f, 0.5f);
        field.Offset = new Vector2(-24, -110);
        field.Size = new Vector2(250, 52);
        field.Placeholder = "Your name";
        field.Text = "Captain";
        // Has to sit on the same object as the input field, because it looks the field up among
        // its own object's components.
        name.AddComponent<FocusOnStart>();
    }

    /// <summary>
    /// The walker and the animator sit on the root and the meshes on its children, so moving the
    /// root carries body and head together. Build relies on the StressWalker being here when it
    /// configures each copy.
    /// </summary>
    private static SceneObject UnitTemplate(Material team, Material skin)
    {
        var unit = new SceneObject("Unit") { Tag = "Unit" };
        unit.AddComponent<VertexAnimator>();
        unit.AddComponent<StressWalker>();
        var body = unit.AddChild("Body", new Vector3(0, 0.45f, 0));
        body.Node.LocalScale = new Vector3(0.55f, 0.9f, 0.5f);
        body.AddComponent<SkinnedMeshRenderer>().Mesh = PrimitiveMesh.Capsule;
        body.GetComponent<SkinnedMeshRenderer>()!.Material = team;
        var head = unit.AddChild("Head", new Vector3(0, 1.08f, 0));
        head.Node.LocalScale = new Vector3(0.42f, 0.42f, 0.42f);
        var headRenderer = head.AddComponent<SkinnedMeshRenderer>();
        headRenderer.Mesh = PrimitiveMesh.Sphere;
        headRenderer.Material = skin;
        return unit;
    }

    /// <summary>
    /// The given point is the castle's middle at ground level, so each part is raised by half its
    /// height: the keep, 4 high, is centred at 2, and a tower, 5 high, at 2.5. A roof centred at 6
    /// and 2 high then spans 5 to 7, starting where its tower ends.
    /// </summary>
    private static void Castle(SceneBuilder scene, Vector3 at, Material walls, Material roof)
    {
        var keep = Box(scene, "Castle", PrimitiveMesh.Cube, at + new Vector3(0, 2f, 0), new Vector3(7f, 4f, 3f), walls);
        keep.Materials = [walls, roof];
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Box(scene, "Tower", PrimitiveMesh.Cylinder, at + new Vector3(side * 4f, 2.5f, 0), new Vector3(2f, 5f, 2f), walls);
            Box(scene, "Roof", PrimitiveMesh.Cone, at + new Vector3(side * 4f, 6f, 0), new Vector3(2.6f, 2f, 2.6f), roof);
        }
    }

    /// <summary>
    /// Returns the renderer so that callers can switch off shadows or replace the materials
    /// afterwards.
    /// </summary>
    private static MeshRenderer Box(SceneBuilder scene, string name, PrimitiveMesh mesh, Vector3 position, Vector3 scale, Material material)
    {
        var obj = scene.Create(name);
        obj.Node.Position = position;
        obj.Node.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return renderer;
    }
}

/// <summary>Walks a stress unit down the lane, fighting for a while in the middle, and round again.</summary>
internal sealed class StressWalker : SceneScript
{
    /// <summary>
    /// Must be 1 or -1: Update uses it both as a factor on the speed and as the sign in its
    /// end-of-lane test.
    /// </summary>
    public float Direction = 1f;

    public float Speed = 2f;

    /// <summary>
    /// Looked up in Start on the walker's own object, so each copy drives its own animator. When it
    /// is null the unit still walks, only without changing clips.
    /// </summary>
    [Transient]
    private VertexAnimator? animator;

    protected override void Start()
    {
        animator = GetComponent<VertexAnimator>();
        animator?.Play(1);
    }

    protected override void Update()
    {
        var p = Node.Position;
        // The fighting stretch is 3 long, centred on the middle of the lane; position alone
        // decides it, whether or not an opponent is near.
        var fighting = MathF.Abs(p.Z) < 1.5f;
        if (animator is not null)
        {
            var clip = fighting ? 0 : 1;
            // Play is called only when the clip has to change, so a running clip is not started
            // again at every update.
            if (animator.Clip != clip)
            {
                animator.Play(clip);
            }
        }

        // At speed 2 a fighting unit moves 0.3 a second and needs 10 seconds for the stretch
        // instead of 1.5, which crowds units together in the middle.
        var speed = fighting ? Speed * 0.15f : Speed;
        p.Z += Direction * speed * Engine.Time.DeltaTime;
        // Multiplying by Direction lets one test serve both ways: an enemy at -18.1 gives 18.1,
        // which is past 18, and is put back at 18. The overshoot is dropped.
        if (p.Z * Direction > StressScene.LaneHalfLength)
        {
            p.Z = -Direction * StressScene.LaneHalfLength;
        }

        // The position was read into a local copy, so nothing moves until it is written back.
        Node.Position = p;
    }
}

/// <summary>Puts the keyboard into the stress scene's text field, so its caret is drawn too.</summary>
internal sealed class FocusOnStart : SceneScript
{
    /// <summary>
    /// While the field has the focus, DesktopHost's M key does not toggle the sound. Without an
    /// input field on the object, nothing happens.
    /// </summary>
    protected override void Start()
    {
        if (GetComponent<InputField>() is { } field)
        {
            Engine.Ui.Focus(field);
        }
    }
}
