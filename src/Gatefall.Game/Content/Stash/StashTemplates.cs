/*
 * Assembles the objects a stash level is stocked with, wiring scripts, colliders, animators and
 * models together by hand. Templates for placed figures and enemy figures are built on first
 * request and cached by kind, while the pop-ups and the death effect are made in the constructor
 * because creatures refer to them. Creature does the shared work for fighters of both sides and
 * also for the bosses, whose roots StashScenes creates in the scene itself. In each animated
 * object the controller is assigned only after its model nodes exist.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Animation;
using Gatefall.Engine.Navigation;
using Gatefall.Engine.Physics;
using Gatefall.Engine.Rendering;
using Gatefall.Engine.UI;
using Gatefall.Game.Stash;

namespace Gatefall.Game.Content.Stash;

/// <summary>The object templates of one stash level: creatures, battle figures, enemy figures, zones and pop-ups.</summary>
internal sealed class StashTemplates
{
    public const int FigureLayer = 9;
    public const int CreatureLayer = 10;

    private readonly StashPalette p;
    private readonly StashAnimations anims;
    /// <summary>
    /// One template per kind for the life of this object. The same instance is returned each time,
    /// so a change made to it reaches everyone who holds it.
    /// </summary>
    private readonly Dictionary<FigureKind, SceneObject> battleFigures = [];
    private readonly Dictionary<EnemyKind, SceneObject> enemyFigures = [];

    public StashTemplates(StashPalette palette, StashAnimations animations)
    {
        // The palette must be stored before BuildPoof runs, since that reads it. The pop-ups and
        // the poof must in turn exist before the first call to Creature, which would otherwise
        // store null.
        p = palette;
        anims = animations;
        CostPopUp = PopUp("CostPopUp", "-", Color.FromHex(0xFFE066));
        RewardPopUp = PopUp("RewardPopUp", "+", Color.FromHex(0xFFF3A0));
        Poof = BuildPoof();
    }

    public SceneObject CostPopUp { get; }

    public SceneObject RewardPopUp { get; }

    public SceneObject Poof { get; }

    public StashAnimations Animations => anims;

    /// <summary>What a placed figure of this kind turns into.</summary>
    public SceneObject BattleFigure(FigureKind kind)
    {
        if (!battleFigures.TryGetValue(kind, out var template))
        {
            // The multiplier is a zone and not a fighter, so it is branched off before any fighter
            // stats are looked up for it.
            template = kind == FigureKind.Multiplier ? BuildMultiplierZone() : BuildFriendly(StashLevels.Of(kind));
            battleFigures[kind] = template;
        }

        return template;
    }

    /// <summary>An enemy figure that falls onto the field and becomes an enemy creature.</summary>
    public SceneObject EnemyFigure(EnemyKind kind)
    {
        if (!enemyFigures.TryGetValue(kind, out var template))
        {
            template = BuildEnemyFigure(StashLevels.Of(kind));
            enemyFigures[kind] = template;
        }

        return template;
    }

    /// <summary>
    /// A creature's object: scripts, agent, body and contact volumes on the root; the animated
    /// model below it; its health bar above.
    /// </summary>
    public T Creature<T>(SceneObject root, FighterStats stats, bool boss)
        where T : Creature, new()
    {
        var friendly = stats.Look.Friendly;
        var s = stats.Look.Size;
        root.Tag = friendly ? StashNames.UnitTag : StashNames.EnemyTag;
        root.Layer = CreatureLayer;
        var creature = root.AddComponent<T>();
        creature._health = stats.Health;
        creature._damage = stats.Damage;
        creature._rewardValue = stats.Reward;
        creature._movementSpeed = stats.Speed;
        creature._isItBoss = boss;
        // Only enemies get the reward pop-up; friendly creatures have null here, although their
        // reward value is still copied.
        creature._rewardAnim = friendly ? null : RewardPopUp;
        var body = root.AddComponent<SphereCollider>();
        body.IsTrigger = true;
        // Radius and centre scale together, so the sphere stays just off the ground: at size 1 it
        // reaches from 0.08 to 0.92 in height.
        body.Radius = 0.42f * s;
        body.Center = new Vector3(0, 0.5f * s, 0);
        creature._collider = body;
        // Bosses get no agent and hold their place, so _navMeshAgent is left unset on them.
        if (!boss)
        {
            var agent = root.AddComponent<NavAgent>();
            agent.Speed = stats.Speed;
            agent.Radius = 0.3f * s;
            agent.StoppingDistance = 0.2f;
            creature._navMeshAgent = agent;
        }

        CreatureCollider contact = friendly ? root.AddComponent<FrandlyUnitCollider>() : root.AddComponent<EnemyCreatureCollider>();
        contact._creature = creature;
        // The contact script looks for the opposite side's tag, the reverse of the tag set on the
        // root above. Swapping one without the other would make a creature react to its own side.
        contact._collidersName = friendly ? StashNames.EnemyTag : StashNames.UnitTag;

        var animator = root.AddComponent<Animator>();
        creature._animator = animator;
        var visual = root.AddComponent<VisualForBattleFigure>();
        visual._creature = creature;
        visual._particlesDie = Poof;

        var model = ModelParts.Empty(root, StashAnimations.Model);
        // The size sits on a node of its own below the model node, so the fighter's scale is kept
        // apart from whatever the animator does to the model node.
        var size = ModelParts.Empty(model, "Size", default, s);
        var torso = StashModels.Fighter(size, p, stats.Look);
        creature._skinnedMeshes = [torso];
        // Kept next to the glow material so the creature has the torso's normal look at hand after
        // showing the other one.
        creature._originalMaterial = torso.Material;
        creature._glowMaterial = friendly ? p.BlueGlow : p.RedGlow;
        // The height follows the size, with a larger margin for bosses: at size 1 a fighter's bar
        // is at 1.85 and a boss's at 2.05.
        creature._healthBar = HealthBar(root, friendly, boss ? (1.8f * s) + 0.25f : (1.75f * s) + 0.1f, boss);

        // Last, once the model is there: the animator finds the nodes of its first state when it gets its controller.
        animator.Controller = boss ? anims.Boss : anims.Fighter;
        return creature;
    }

    private HealthBar HealthBar(SceneObject root, bool friendly, float height, bool boss)
    {
        var holder = root.AddChild("HealthBar", new Vector3(0, height, 0));
        var bar = holder.AddComponent<HealthBar>();
        // The script sits on the holder and the images under this child, so hiding the bar does
        // not switch off the script that controls it.
        var visible = holder.AddChild("Bar");

        // A fighter's bar appears at its first hit; a boss shows what it has left from the start.
        visible.SetActive(boss);
        var size = boss ? new Vector2(150, 18) : new Vector2(70, 11);
        // All three images share size and position, so only the order separates them: background
        // 0, trail 1, health 2. The trail can be seen just where it is longer than the health
        // fill.
        FillImage Fill(string name, Color color, int order)
        {
            var image = visible.AddChild(name).AddComponent<FillImage>();
            image.WorldSpace = true;
            image.Size = size;
            image.Color = color;
            image.Order = order;
            image.CornerRadius = 0.5f;
            return image;
        }

        Fill("Back", Color.FromHex(0x2A2230, 0.85f), 0);
        bar._smothHealth = Fill("Trail", Color.FromHex(0xFFE066), 1);
        bar._currentHealth = Fill("Health", friendly ? Color.FromHex(0x4CD964) : Color.FromHex(0xFF4D4D), 2);
        bar._healthBar = visible;
        bar._delay = 0.35f;
        bar._stepOfTheDamage = 0.012f;
        return bar;
    }

    private SceneObject BuildFriendly(FighterStats stats)
    {
        var root = new SceneObject(stats.Name);
        var creature = Creature<FrandlyCreature>(root, stats, boss: false);
        // Cannot be null here, because Creature has just added this component to the same root.
        var visual = root.GetComponent<VisualForBattleFigure>()!;
        var platform = ModelParts.Empty(root, "Platform");
        StashModels.Platform(platform, p);
        visual._platform = platform;
        var burst = ModelParts.Empty(root, "PlatformBurst");
        StashModels.Pieces(burst, p.Stone, 8, 0.45f, 0.2f);
        var puff = burst.AddComponent<Burst>();
        puff._duration = 0.5f;
        puff._speed = 2.5f;
        // The burst is a child of the figure and waits inactive, so its pieces do not fly as soon
        // as the figure appears.
        burst.SetActive(false);
        visual._particles = burst;

        // A second, marked-volume sensor: lets the fighter take on the enemy boss from its reach.
        var sensor = root.AddChild("FightTrigger", new Vector3(0, 0.5f * stats.Look.Size, 0));
        sensor.Layer = CreatureLayer;
        var reach = sensor.AddComponent<SphereCollider>();
        reach.IsTrigger = true;
        // Repeats the body sphere's radius and height from Creature, so a change to the body's
        // volume needs the same change here.
        reach.Radius = 0.42f * stats.Look.Size;
        sensor.AddComponent<FightTrigger>()._control = creature;
        return root;
    }

    private SceneObject BuildEnemyCreature(FighterStats stats)
    {
        var root = new SceneObject(stats.Name);
        Creature<Enemy>(root, stats, boss: false);
        return root;
    }

    private SceneObject BuildEnemyFigure(FighterStats stats)
    {
        var root = new SceneObject("Enemy" + stats.Name + "Figure");
        var spawn = root.AddComponent<RedFigureSpawn>();
        // The figure carries a complete creature template, which is what it turns into, so both
        // are built from the same stats.
        spawn._unit = BuildEnemyCreature(stats);
        root.AddComponent<EnemyFigureAnimatorHelper>()._redFigureSpawn = spawn;
        var model = ModelParts.Empty(root, StashAnimations.Model);
        ModelParts.Mesh(model, "Base", PrimitiveMesh.Cylinder, p.RedDark, new Vector3(0, 0.06f, 0), new Vector3(1f, 0.12f, 1f));
        // Raised by 0.12 to stand on the base, whose top is at 0.06 + 0.06, and shrunk to 85
        // percent of the creature's own size.
        var size = ModelParts.Empty(model, "Size", new Vector3(0, 0.12f, 0), stats.Look.Size * 0.85f);
        StashModels.Fighter(size, p, stats.Look);
        root.AddComponent<Animator>().Controller = anims.EnemyFigure;
        return root;
    }

    private SceneObject BuildMultiplierZone()
    {
        // One radius drives both the trigger and the visible disc, so what the player sees matches
        // the area that counts. The disc is 3.2 across and the ring 3.32, which leaves a rim of
        // 0.06 all round.
        const float radius = 1.6f;
        var root = new SceneObject("MultiplierZone");
        // Built without Creature, so the zone gets no health, tag, agent or health bar, only the
        // fields set here.
        var inert = root.AddComponent<x2Creature>();
        var zone = root.AddComponent<ColliderForX2>();
        var volume = root.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = radius;
        volume.Center = new Vector3(0, 0.5f, 0);
        var animator = root.AddComponent<Animator>();
        inert._animator = animator;
        inert._collider = volume;
        var visual = root.AddComponent<VisualForBattleFigure>();
        visual._creature = inert;
        visual._colliderForX2 = zone;
        var model = ModelParts.Empty(root, StashAnimations.Model);
        ModelParts.Mesh(model, "Disc", PrimitiveMesh.Cylinder, p.PurpleZone, new Vector3(0, 0.04f, 0), new Vector3(radius * 2f, 0.08f, radius * 2f));
        ModelParts.Mesh(model, "Ring", PrimitiveMesh.Cylinder, p.Purple, new Vector3(0, 0.02f, 0), new Vector3((radius * 2f) + 0.12f, 0.04f, (radius * 2f) + 0.12f));
        ModelParts.Mesh(model, "Core", PrimitiveMesh.Cylinder, p.Purple, new Vector3(0, 0.1f, 0), new Vector3(0.5f, 0.12f, 0.5f));
        var label = model.AddChild("Sign", new Vector3(0, 0.6f, 0)).AddComponent<Label>();
        label.WorldSpace = true;
        label.Text = "x2";
        label.FontSize = 46;
        label.Size = new Vector2(90, 56);
        label.Color = Color.White;
        label.Outline = true;
        label.OutlineColor = Color.FromHex(0x4A1E8C);
        var platform = ModelParts.Empty(root, "Platform");
        StashModels.Platform(platform, p, 0.5f);
        visual._platform = platform;
        var burst = ModelParts.Empty(root, "PlatformBurst");
        StashModels.Pieces(burst, p.Purple, 10, 0.6f, 0.18f, PrimitiveMesh.Sphere);
        burst.AddComponent<Burst>()._duration = 0.5f;
        burst.SetActive(false);
        visual._particles = burst;
        animator.Controller = anims.Multiplier;
        return root;
    }

    private SceneObject BuildPoof()
    {
        var root = new SceneObject("Poof");
        StashModels.Pieces(root, p.Spark, 8, 0.3f, 0.16f, PrimitiveMesh.Sphere);
        var burst = root.AddComponent<Burst>();
        // Unlike the platform bursts, the poof belongs to no figure and starts active, so it has
        // to remove itself once it has played.
        burst._destroyWhenDone = true;
        burst._duration = 0.55f;
        burst._speed = 2.2f;
        return root;
    }

    private static SceneObject PopUp(string name, string sign, Color color)
    {
        var root = new SceneObject(name);
        var text = root.AddComponent<Label>();
        text.WorldSpace = true;
        text.FontSize = 40;
        text.Size = new Vector2(110, 50);
        text.Color = color;
        text.Outline = true;
        text.OutlineColor = Color.FromHex(0x5A3A00);
        // Drawn above the health bars, whose images use orders 0 to 2.
        text.Order = 10;
        var visual = root.AddComponent<MinusGoldVisual>();
        // The sign is all that tells a cost from a reward besides the colour. The label is left
        // without text and handed to the same component, which has both parts to work with.
        visual._type = sign;
        visual._text = text;
        root.AddComponent<PopUpLifetime>();
        return root;
    }
}
