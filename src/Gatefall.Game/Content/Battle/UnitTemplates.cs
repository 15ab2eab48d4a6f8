/*
 * Assembles the template objects for one side's units, one for each entry in Kinds. The outer
 * Build walks that list and hands each entry with its index to the inner Build, which creates the
 * root, has BuildSoldier or BuildBrute shape the model, and then adds movement, animation,
 * collider and the starting values for the entity components. The index serves both as the place
 * in the returned array and as the type stored in the unit's tag, so the two must stay in step.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Animation;
using Gatefall.Engine.Ecs.Conversion;
using Gatefall.Engine.Navigation;
using Gatefall.Engine.Physics;
using Gatefall.Engine.Rendering;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Battle.Core.Providers;
using Gatefall.Game.Battle.Units;

namespace Gatefall.Game.Content.Battle;

/// <summary>What sets one kind of unit apart: its numbers and its look.</summary>
internal sealed record UnitKind(string Name, float Speed, int Damage, float Radius, float Cooldown, int Health, float Size, bool Heavy);

/// <summary>
/// The unit templates, two kinds per side, indexed by unit type (towers release type 0, gates copy
/// whatever passes them). Each is a root with the six unit providers, an agent, a vertex-animation
/// player (clip 0 attacks, clip 1 walks), the collider the castles detect, and the body as its
/// first child, built of primitives in the side's colour.
/// </summary>
internal static class UnitTemplates
{
    /// <summary>
    /// The light kind: 2 damage every 0.8 is 2.5 per unit of time, against about 3.3 for the brute,
    /// made up for by higher speed.
    /// </summary>
    public static readonly UnitKind Soldier = new("Soldier", Speed: 3.2f, Damage: 2, Radius: 0.9f, Cooldown: 0.8f, Health: 6, Size: 1f, Heavy: false);

    /// <summary>
    /// Slower but tougher: its 14 health equals seven soldier hits of 2, while its own 4 damage
    /// uses up a soldier's 6 health in two.
    /// </summary>
    public static readonly UnitKind Brute = new("Brute", Speed: 2.6f, Damage: 4, Radius: 1.2f, Cooldown: 1.2f, Health: 14, Size: 1.3f, Heavy: true);

    /// <summary>
    /// The position is the unit type, so reordering entries changes what type 0 means. It must stay
    /// below the two fields it lists: static initializers run in textual order, and above them it
    /// would hold nulls.
    /// </summary>
    public static IReadOnlyList<UnitKind> Kinds { get; } = [Soldier, Brute];

    /// <summary>
    /// Called with one side at a time; the result has the length and order of Kinds, so a unit type
    /// can index it directly.
    /// </summary>
    public static SceneObject[] Build(BattlePalette p, bool enemy)
    {
        var templates = new SceneObject[Kinds.Count];
        for (var type = 0; type < Kinds.Count; type++)
        {
            templates[type] = Build(p, Kinds[type], type, enemy);
        }

        return templates;
    }

    /// <summary>
    /// The agent and the animator are created before the providers because two of the provider
    /// values hold references to them.
    /// </summary>
    private static SceneObject Build(BattlePalette p, UnitKind kind, int type, bool enemy)
    {
        var root = new SceneObject((enemy ? "Enemy " : "Friendly ") + kind.Name)
        {
            Tag = enemy ? BaseController.EnemyUnitTag : BaseController.FriendlyUnitTag,
            Layer = BattleScene.UnitLayer,
        };

        // The body must be the first child: enlargements scale it, never the root. It stays at
        // scale 1 so a big kind is not taken for an enlarged unit; its size sits on the model below.
        var body = ModelParts.Empty(root, "Body");
        // Body stays unscaled and Model carries the kind's size, so scaling Body later multiplies
        // with it: a brute enlarged by 2 is drawn at 2.6.
        var model = ModelParts.Empty(body, "Model");
        model.Node.LocalScale = new Vector3(kind.Size);
        // Heavy chooses the model here and the clip names and walk length below. The combat
        // numbers come from the kind's own fields, not from this flag.
        if (kind.Heavy)
        {
            BuildBrute(p, model, enemy);
        }
        else
        {
            BuildSoldier(p, model, enemy);
        }

        // Added after Body so that Body remains the first child, and attached to the root so that
        // enlarging Body leaves the disc as it is. It is a drawn shadow, so it must not cast one
        // of its own.
        ModelParts.Mesh(root, "Shadow", PrimitiveMesh.Cylinder, p.Shadow, new Vector3(0, 0.02f, 0), new Vector3(0.8f * kind.Size, 0.01f, 0.8f * kind.Size)).CastShadows = false;

        var agent = root.AddComponent<NavAgent>();
        agent.Speed = kind.Speed;
        // The agent's own width, 0.32 for a soldier and 0.416 for a brute. It is separate from
        // kind.Radius, which goes into the damage component.
        agent.Radius = 0.32f * kind.Size;
        var player = root.AddComponent<VertexAnimator>();
        // The order is fixed: attack first, walk second, as clips are chosen by index. The attack
        // clip lasts as long as the cooldown and does not loop, so changing a cooldown also
        // changes the pace of the swing.
        player.Clips = new VertexClipSet(
            new VertexClip(kind.Heavy ? "Smash" : "Slash", kind.Cooldown, Loop: false),
            new VertexClip(kind.Heavy ? "Stomp" : "Run", kind.Heavy ? 0.8f : 0.55f));
        // A new unit begins in the walk clip instead of clip 0, which is the attack.
        player.StartClip = AttackStateSystem.WalkClip;
        var collider = root.AddComponent<SphereCollider>();
        // Radius and centre both grow with the kind: a soldier's sphere covers heights 0.25 to
        // 0.95, a brute's about 0.33 to 1.24.
        collider.Radius = 0.35f * kind.Size;
        collider.Center = new Vector3(0, 0.6f * kind.Size, 0);

        root.AddComponent<ConvertToEntity>();
        // The type stored here is the index in Kinds, and the transform is the root, not the Body
        // that gets enlarged.
        root.AddComponent<UnitTagProvider>().value = new UnitTag { transform = root.Node, isEnemy = enemy, type = type };
        root.AddComponent<NavMeshProvider>().value = new NavMeshComponent { agent = agent };
        root.AddComponent<DamageProvider>().value = new DamageComponent { damage = kind.Damage, radius = kind.Radius, cooldown = kind.Cooldown };
        root.AddComponent<HealthProvider>().value = new HealthComponent { health = kind.Health };
        root.AddComponent<AnimatorProvider>().value = new AnimatorComponent { vertexAnimator = player };
        root.AddComponent<NewEntityProvider>();
        return root;
    }

    /// <summary>
    /// The body parameter receives the Model object, so positions are given for size 1 and scaled
    /// from outside. The legs are 0.4 high and centred at 0.2, which puts the feet on the ground;
    /// the face looks along +z.
    /// </summary>
    private static void BuildSoldier(BattlePalette p, SceneObject body, bool enemy)
    {
        var team = p.Team(enemy);
        var dark = p.TeamDark(enemy);
        ModelParts.Body(body, "LegL", PrimitiveMesh.Capsule, dark, new Vector3(-0.12f, 0.2f, 0), new Vector3(0.16f, 0.4f, 0.16f));
        ModelParts.Body(body, "LegR", PrimitiveMesh.Capsule, dark, new Vector3(0.12f, 0.2f, 0), new Vector3(0.16f, 0.4f, 0.16f));
        ModelParts.Body(body, "Torso", PrimitiveMesh.Capsule, team, new Vector3(0, 0.62f, 0), new Vector3(0.46f, 0.56f, 0.36f));
        ModelParts.Body(body, "Belt", PrimitiveMesh.Cylinder, p.WoodDark, new Vector3(0, 0.5f, 0), new Vector3(0.48f, 0.06f, 0.38f));
        ModelParts.Body(body, "Head", PrimitiveMesh.Sphere, p.Skin, new Vector3(0, 1.08f, 0), new Vector3(0.34f));
        // The eye centres lie almost exactly on the surface of the head, whose radius is 0.17, so
        // about half of each eye shows. A larger head would swallow them unless they move outwards
        // too.
        ModelParts.Body(body, "EyeL", PrimitiveMesh.Sphere, p.Eye, new Vector3(-0.07f, 1.1f, 0.15f), new Vector3(0.05f));
        ModelParts.Body(body, "EyeR", PrimitiveMesh.Sphere, p.Eye, new Vector3(0.07f, 1.1f, 0.15f), new Vector3(0.05f));
        if (enemy)
        {
            // Enemy soldiers wear horned caps: a second cue besides the colour.
            ModelParts.Body(body, "Cap", PrimitiveMesh.Sphere, dark, new Vector3(0, 1.19f, -0.02f), new Vector3(0.37f, 0.22f, 0.37f));
            // The opposite 35 degree rolls tip the two horns outwards, away from the middle of the
            // cap.
            ModelParts.Body(body, "HornL", PrimitiveMesh.Cone, p.Metal, new Vector3(-0.17f, 1.3f, 0), new Vector3(0.08f, 0.2f, 0.08f), new Vector3(0, 0, 35));
            ModelParts.Body(body, "HornR", PrimitiveMesh.Cone, p.Metal, new Vector3(0.17f, 1.3f, 0), new Vector3(0.08f, 0.2f, 0.08f), new Vector3(0, 0, -35));
        }
        else
        {
            ModelParts.Body(body, "Helmet", PrimitiveMesh.Sphere, p.Metal, new Vector3(0, 1.19f, -0.02f), new Vector3(0.37f, 0.22f, 0.37f));
            ModelParts.Body(body, "Plume", PrimitiveMesh.Capsule, p.BlueLight, new Vector3(0, 1.34f, -0.04f), new Vector3(0.07f, 0.2f, 0.22f));
        }

        // Tilted 20 degrees forward, the blade has its lower end near height 0.56 and depth 0.06,
        // where the hilt sits. Changing the tilt or length means moving the hilt as well.
        ModelParts.Body(body, "Blade", PrimitiveMesh.Cube, p.Metal, new Vector3(0.3f, 0.82f, 0.16f), new Vector3(0.06f, 0.56f, 0.1f), new Vector3(20, 0, 0));
        ModelParts.Body(body, "Hilt", PrimitiveMesh.Cube, p.Gold, new Vector3(0.3f, 0.54f, 0.08f), new Vector3(0.2f, 0.05f, 0.06f));
        ModelParts.Body(body, "Shield", PrimitiveMesh.Cylinder, dark, new Vector3(-0.3f, 0.66f, 0.1f), new Vector3(0.42f, 0.05f, 0.42f), new Vector3(90, 0, 90));
        // Sits 0.04 further out than the shield's centre, so it stands out from the outer face.
        ModelParts.Body(body, "Boss", PrimitiveMesh.Sphere, p.Gold, new Vector3(-0.34f, 0.66f, 0.1f), new Vector3(0.1f));
    }

    /// <summary>
    /// Also drawn at size 1: the kind's 1.3 comes from the Model above, so the head at 1.12 ends up
    /// at about 1.46.
    /// </summary>
    private static void BuildBrute(BattlePalette p, SceneObject body, bool enemy)
    {
        var team = p.Team(enemy);
        var dark = p.TeamDark(enemy);
        // Used for both head and arms, so an enemy brute differs in skin as well as team colour,
        // while soldiers have the same skin on both sides.
        var skin = enemy ? p.OgreSkin : p.Skin;
        ModelParts.Body(body, "LegL", PrimitiveMesh.Capsule, dark, new Vector3(-0.16f, 0.2f, 0), new Vector3(0.22f, 0.42f, 0.22f));
        ModelParts.Body(body, "LegR", PrimitiveMesh.Capsule, dark, new Vector3(0.16f, 0.2f, 0), new Vector3(0.22f, 0.42f, 0.22f));
        ModelParts.Body(body, "Torso", PrimitiveMesh.Sphere, team, new Vector3(0, 0.7f, 0), new Vector3(0.66f, 0.62f, 0.52f));
        ModelParts.Body(body, "Strap", PrimitiveMesh.Cube, p.WoodDark, new Vector3(0, 0.74f, 0), new Vector3(0.1f, 0.66f, 0.54f), new Vector3(0, 0, 35));
        ModelParts.Body(body, "Head", PrimitiveMesh.Sphere, skin, new Vector3(0, 1.12f, 0.04f), new Vector3(0.32f));
        ModelParts.Body(body, "EyeL", PrimitiveMesh.Sphere, p.Eye, new Vector3(-0.07f, 1.15f, 0.19f), new Vector3(0.05f));
        ModelParts.Body(body, "EyeR", PrimitiveMesh.Sphere, p.Eye, new Vector3(0.07f, 1.15f, 0.19f), new Vector3(0.05f));
        // The mirrored 20 degree rolls lean the upper ends towards the body and hold the hands
        // away from it.
        ModelParts.Body(body, "ArmL", PrimitiveMesh.Capsule, skin, new Vector3(-0.4f, 0.72f, 0.04f), new Vector3(0.18f, 0.42f, 0.18f), new Vector3(0, 0, -20));
        ModelParts.Body(body, "ArmR", PrimitiveMesh.Capsule, skin, new Vector3(0.4f, 0.72f, 0.04f), new Vector3(0.18f, 0.42f, 0.18f), new Vector3(0, 0, 20));
        if (enemy)
        {
            ModelParts.Body(body, "Club", PrimitiveMesh.Capsule, p.Wood, new Vector3(0.5f, 0.98f, 0.18f), new Vector3(0.16f, 0.5f, 0.16f), new Vector3(25, 0, -15));
            // Shares the club's rotation so that it follows the club's lean; turn one and the
            // other must turn with it.
            ModelParts.Body(body, "Spike", PrimitiveMesh.Cone, p.Metal, new Vector3(0.56f, 1.24f, 0.3f), new Vector3(0.08f, 0.14f, 0.08f), new Vector3(25, 0, -15));
            // Half a turn about x makes the cone point downwards.
            ModelParts.Body(body, "Tusk", PrimitiveMesh.Cone, p.Metal, new Vector3(0, 1.02f, 0.2f), new Vector3(0.05f, 0.1f, 0.05f), new Vector3(180, 0, 0));
        }
        else
        {
            ModelParts.Body(body, "Helmet", PrimitiveMesh.Cylinder, p.Metal, new Vector3(0, 1.24f, 0.02f), new Vector3(0.34f, 0.14f, 0.34f));
            ModelParts.Body(body, "Haft", PrimitiveMesh.Cylinder, p.Wood, new Vector3(0.5f, 0.92f, 0.18f), new Vector3(0.06f, 0.5f, 0.06f), new Vector3(20, 0, 0));
            // Has the haft's 20 degree tilt and lies on its line: 0.44 higher and 0.16 further
            // forward, which is the same slope.
            ModelParts.Body(body, "Axe", PrimitiveMesh.Cube, p.Metal, new Vector3(0.5f, 1.36f, 0.34f), new Vector3(0.05f, 0.24f, 0.26f), new Vector3(20, 0, 0));
        }
    }
}
