/*
 * Adds moving props to a level template, chosen by its scenery name. AddTo picks the pieces; the
 * builders claim their spots through Place (cloud shadows skip this), hang meshes on them with
 * ModelParts.Mesh, and put an ObstacleMover or ObstacleRotator on the node that is to move. Those
 * components carry the motion; the code here only sets their values while the template is built.
 * AddTo must run after the scattered scenery has been added, since Place can only remove what is
 * already there. Positions are local to the level object.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Rendering;
using Gatefall.Game.Battle.Core;
using static Gatefall.Game.Content.Paint;

namespace Gatefall.Game.Content.Battle;

/// <summary>
/// Scenery that moves or turns forever beside the lane: windmills, swinging blades, bobbing
/// lanterns and crystals, cloud shadows drifting over the field. Each piece is a direct child of
/// the level object without a mesh of its own (its parts sit one level down), so the bright theme
/// leaves its colours alone.
/// </summary>
internal static class LevelObstacles
{
    /// <summary>
    /// These materials are built once and reused by all level templates. Those made without Solid
    /// also need transparency or emission.
    /// </summary>
    private static readonly Material Timber = Solid("ObstacleTimber", 0x9A6A3C);
    private static readonly Material TimberDark = Solid("ObstacleTimberDark", 0x5E3B1F);
    private static readonly Material Sail = Solid("ObstacleSail", 0xF4EEE2);
    private static readonly Material Plaster = Solid("ObstaclePlaster", 0xE8DCC8);
    private static readonly Material RoofRed = Solid("ObstacleRoof", 0xC0483A);
    private static readonly Material Shade = new("ObstacleCloudShadow", Color.FromHex(0x1A2A3A, 0.16f)) { Transparent = true };
    private static readonly Material Wisp = new("ObstacleWisp", Color.FromHex(0xB8FF9A)) { Emission = Color.FromHex(0x2E7A1C) };
    private static readonly Material Steel = Solid("ObstacleSteel", 0xC9D1DB);
    private static readonly Material SteelDark = Solid("ObstacleSteelDark", 0x6B7480);
    private static readonly Material Lantern = new("ObstacleLantern", Color.FromHex(0xFFD27A)) { Emission = Color.FromHex(0x8A5A00) };
    private static readonly Material Crystal = new("ObstacleCrystal", Color.FromHex(0x9FE8FF)) { Emission = Color.FromHex(0x1F5A7A) };
    private static readonly Material Amethyst = new("ObstacleAmethyst", Color.FromHex(0xC79BFF)) { Emission = Color.FromHex(0x45207A) };

    /// <summary>Adds the moving pieces that suit a level's scenery; kinds without any are left as they are.</summary>
    /// <remarks>
    /// The battle camera sees the sides of the lane only to about 8 units out, so the pieces stand
    /// just beside it, and short of the enemy towers (z 17.6, 5.4 out), which they would crowd.
    /// </remarks>
    public static void AddTo(SceneObject level, string scenery)
    {
        // The level file has already been checked for a known scenery name, so reaching default
        // means a kind with no moving pieces, not a bad name.
        switch (scenery)
        {
            case "meadow":
                Windmill(level, new Vector3(-7.4f, 0, 12f), sailTurn: 5f);
                CloudShadows(level, 3);
                break;
            case "autumn":
                Windmill(level, new Vector3(7.4f, 0, 6f), sailTurn: 7f);
                CloudShadows(level, 2);
                break;
            case "desert":
                Crystals(level, Amethyst, [new Vector3(-7f, 0, 5f), new Vector3(7f, 0, 15f)]);
                break;
            case "snow":
                Crystals(level, Crystal, [new Vector3(7f, 0, 4f), new Vector3(-7f, 0, 13f)]);
                CloudShadows(level, 2);
                break;
            case "swamp":
                Lanterns(level, Wisp, [new Vector3(-6f, 0, 4f), new Vector3(6f, 0, 11f), new Vector3(-6.2f, 0, 14.5f)]);
                break;
            case "canyon":
                Blades(level, [new Vector3(-7.4f, 0, 3f), new Vector3(7.4f, 0, 10f), new Vector3(-7.4f, 0, 14.2f)]);
                break;
            case "night":
                Lanterns(level, Lantern, [new Vector3(-5.9f, 0, 2f), new Vector3(5.9f, 0, 8f), new Vector3(-5.9f, 0, 14f), new Vector3(5.9f, 0, 20f)]);
                Beacon(level, new Vector3(7.6f, 0, 12.8f));
                break;
            default:
                break;
        }
    }

    // The scenery is scattered at random; a piece clears its own spot of it.
    private static SceneObject Place(SceneObject level, string name, Vector3 at, float clearing)
    {
        // The children are copied to an array first, because SetParent changes the list being
        // walked.
        foreach (var child in level.Node.Children.ToArray())
        {
            var p = child.LocalPosition;
            // Distance is measured on the ground plane to the child's own origin, whatever its
            // size. With a clearing of 2.2, a child 2 units off goes and one 2.3 off stays.
            // Origins at height 3 or above are spared.
            if (new Vector2(p.X - at.X, p.Z - at.Z).Length() < clearing && p.Y < 3f)
            {
                child.SetParent(null, keepWorldPose: false);
            }
        }

        // Added after the loop, or the new piece would lie at distance 0 from its own spot and be
        // removed at once. Earlier pieces are children too, so two spots must lie at least a
        // clearing apart.
        return level.AddChild(name, at);
    }

    /// <summary>A mill whose sails keep turning one way.</summary>
    private static void Windmill(SceneObject level, Vector3 at, float sailTurn)
    {
        var mill = Place(level, "Windmill", at, 2.2f);
        // The yaw is mirrored: 20 degrees on the negative x side, -20 on the other. The 0.8 scale
        // below shrinks all the mill's measures, so the 3.6 high base stands 2.88 high.
        mill.Node.LocalEulerAngles = new Vector3(0, at.X < 0 ? 20 : -20, 0);
        mill.Node.LocalScale = new Vector3(0.8f);
        ModelParts.Mesh(mill, "Base", PrimitiveMesh.Cylinder, Plaster, new Vector3(0, 1.8f, 0), new Vector3(2.2f, 3.6f, 2.2f));
        ModelParts.Mesh(mill, "Roof", PrimitiveMesh.Cone, RoofRed, new Vector3(0, 4.3f, 0), new Vector3(2.6f, 1.6f, 2.6f));
        ModelParts.Mesh(mill, "Door", PrimitiveMesh.Cube, TimberDark, new Vector3(0, 0.6f, -1.05f), new Vector3(0.7f, 1.2f, 0.1f));
        // The sails have their own node so that the mill itself stays still. At z -1.3 the hub
        // stands 0.2 in front of the wall, whose radius is 1.1.
        var hub = mill.AddChild("Sails", new Vector3(0, 3.6f, -1.3f));
        var turn = hub.AddComponent<ObstacleRotator>();
        // A full 360 ends in the pose it began with, so one turn runs into the next without a
        // jump.
        turn.amount = new Vector3(0, 0, 360);
        turn.duration = sailTurn;
        turn.isYoyo = false;
        ModelParts.Mesh(hub, "Hub", PrimitiveMesh.Sphere, TimberDark, Vector3.Zero, new Vector3(0.45f));
        for (var i = 0; i < 4; i++)
        {
            var arm = hub.AddChild($"Arm{i}");
            // The arms stand at 0, 90, 180 and 270 degrees. A spar's centre lies at half its
            // length of 3, so it starts at the hub, and the cloth is offset to the same side of
            // each spar.
            arm.Node.LocalEulerAngles = new Vector3(0, 0, i * 90);
            ModelParts.Mesh(arm, "Spar", PrimitiveMesh.Cube, Timber, new Vector3(0, 1.5f, 0), new Vector3(0.14f, 3f, 0.08f));
            ModelParts.Mesh(arm, "Cloth", PrimitiveMesh.Cube, Sail, new Vector3(0.32f, 1.8f, 0.02f), new Vector3(0.55f, 2.2f, 0.04f));
        }
    }

    /// <summary>Shadows of clouds passing over the field, drifting one way for as long as the battle lasts.</summary>
    private static void CloudShadows(SceneObject level, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // Starts are staggered in x and z: (-12, 6), (-25, 15), (-38, 24), after which z
            // repeats. The height of 0.06 lifts the shadow off the ground. It drifts, so it has no
            // fixed spot to clear and does without Place.
            var cloud = level.AddChild($"CloudShadow{i}", new Vector3(-12f - (i * 13f), 0.06f, 6f + (9f * (i % 3))));
            var drift = cloud.AddComponent<ObstacleMover>();
            drift.amount = new Vector3(1.5f, 0, 0.2f);
            drift.duration = 5f + i;
            drift.isYoyo = false;
            ModelParts.Mesh(cloud, "Shade", PrimitiveMesh.Cylinder, Shade, Vector3.Zero, new Vector3(7f, 0.02f, 3.6f));
            // Raised by 0.005 because the two discs overlap; with their faces in one plane they
            // would flicker.
            ModelParts.Mesh(cloud, "ShadeLeft", PrimitiveMesh.Cylinder, Shade, new Vector3(-3.2f, 0.005f, 0.6f), new Vector3(3.6f, 0.02f, 2.4f));
        }
    }

    /// <summary>Crystals that hover up and down on their plinths and keep spinning.</summary>
    private static void Crystals(SceneObject level, Material glow, Vector3[] spots)
    {
        for (var i = 0; i < spots.Length; i++)
        {
            var stand = Place(level, $"CrystalStand{i}", spots[i], 1.6f);
            ModelParts.Mesh(stand, "Plinth", PrimitiveMesh.Cylinder, SteelDark, new Vector3(0, 0.3f, 0), new Vector3(1.4f, 0.6f, 1.4f));
            // Bobbing and spinning sit on separate nodes, so each component drives its own
            // transform. At the starting height the gem's lower tip is at 1.6 - 0.9 = 0.7, just
            // above the plinth's top at 0.6.
            var hover = stand.AddChild("Hover", new Vector3(0, 1.6f, 0));
            var bob = hover.AddComponent<ObstacleMover>();
            bob.amount = new Vector3(0, 0.8f, 0);
            // Each crystal takes 0.4 longer than the one before (2.2, then 2.6), so they drift out
            // of step.
            bob.duration = 2.2f + (0.4f * i);
            var gem = hover.AddChild("Gem");
            var spin = gem.AddComponent<ObstacleRotator>();
            spin.amount = new Vector3(0, 360, 0);
            spin.duration = 5f;
            spin.isYoyo = false;
            ModelParts.Mesh(gem, "Upper", PrimitiveMesh.Cone, glow, new Vector3(0, 0.45f, 0), new Vector3(0.9f, 0.9f, 0.9f));
            // The same cone upside down. Centres 0.45 either side of the middle and a height of
            // 0.9 make the bases meet, giving a gem 1.8 tall.
            ModelParts.Mesh(gem, "Lower", PrimitiveMesh.Cone, glow, new Vector3(0, -0.45f, 0), new Vector3(0.9f, 0.9f, 0.9f), new Vector3(180, 0, 0));
        }
    }

    /// <summary>Pendulum blades swinging back and forth on their frames.</summary>
    private static void Blades(SceneObject level, Vector3[] spots)
    {
        for (var i = 0; i < spots.Length; i++)
        {
            var frame = Place(level, $"BladeFrame{i}", spots[i], 2f);
            // The posts stand apart along z while the pivot swings about z, so the blade passes
            // between them.
            ModelParts.Mesh(frame, "PostLeft", PrimitiveMesh.Cube, TimberDark, new Vector3(0, 2f, -1.4f), new Vector3(0.3f, 4f, 0.3f));
            ModelParts.Mesh(frame, "PostRight", PrimitiveMesh.Cube, TimberDark, new Vector3(0, 2f, 1.4f), new Vector3(0.3f, 4f, 0.3f));
            ModelParts.Mesh(frame, "Beam", PrimitiveMesh.Cube, Timber, new Vector3(0, 4.1f, 0), new Vector3(0.4f, 0.3f, 3.2f));
            var pivot = frame.AddChild("Pivot", new Vector3(0, 4f, 0));
            // The swing starts at -40 and covers 80, ending at +40, even about the vertical. The
            // start must stay at minus half the amount, or the arc leans to one side.
            pivot.Node.LocalEulerAngles = new Vector3(0, 0, -40);
            var swing = pivot.AddComponent<ObstacleRotator>();
            swing.amount = new Vector3(0, 0, 80);
            swing.duration = 1.4f + (0.3f * i);
            ModelParts.Mesh(pivot, "Rod", PrimitiveMesh.Cylinder, SteelDark, new Vector3(0, -1.3f, 0), new Vector3(0.12f, 2.6f, 0.12f));
            // Turned 90 degrees about x so that the disc lies flat in the plane of its swing. At
            // the lowest point its rim is at 4 - 2.7 - 0.75 = 0.55 above the ground.
            ModelParts.Mesh(pivot, "Blade", PrimitiveMesh.Cylinder, Steel, new Vector3(0, -2.7f, 0), new Vector3(1.5f, 0.12f, 1.5f), new Vector3(90, 0, 0));
        }
    }

    /// <summary>Lights floating gently up and down along the lane.</summary>
    private static void Lanterns(SceneObject level, Material glow, Vector3[] spots)
    {
        for (var i = 0; i < spots.Length; i++)
        {
            var post = Place(level, $"LanternPost{i}", spots[i], 1f);
            ModelParts.Mesh(post, "Pole", PrimitiveMesh.Cylinder, TimberDark, new Vector3(0, 1.2f, 0), new Vector3(0.14f, 2.4f, 0.14f));
            // Only this child bobs; the pole stays put. The glow reaches 0.35 below its centre, so
            // at the start it hangs at 2.55, clear of the pole's top at 2.4.
            var light = post.AddChild("Lantern", new Vector3(0, 2.9f, 0));
            var bob = light.AddComponent<ObstacleMover>();
            bob.amount = new Vector3(0, 0.5f, 0);
            bob.duration = 1.8f + (0.25f * i);
            ModelParts.Mesh(light, "Glow", PrimitiveMesh.Sphere, glow, Vector3.Zero, new Vector3(0.55f, 0.7f, 0.55f));
            ModelParts.Mesh(light, "Cap", PrimitiveMesh.Cone, TimberDark, new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.3f, 0.5f));
        }
    }

    /// <summary>A watchtower whose lamp sweeps round and round.</summary>
    private static void Beacon(SceneObject level, Vector3 at)
    {
        var tower = Place(level, "Beacon", at, 1.6f);
        ModelParts.Mesh(tower, "Shaft", PrimitiveMesh.Cylinder, SteelDark, new Vector3(0, 2.2f, 0), new Vector3(1.1f, 4.4f, 1.1f));
        // Only the head turns. The lamp's radius is 0.4, so at 4.8 it rests on the shaft's top at
        // 4.4.
        var head = tower.AddChild("Head", new Vector3(0, 4.8f, 0));
        var sweep = head.AddComponent<ObstacleRotator>();
        sweep.amount = new Vector3(0, 360, 0);
        sweep.duration = 3f;
        sweep.isYoyo = false;
        ModelParts.Mesh(head, "Lamp", PrimitiveMesh.Sphere, Lantern, Vector3.Zero, new Vector3(0.8f));
        // A plain sphere looks the same from each side; the shutter, fixed off centre to the
        // turning head, is what makes the sweep visible.
        ModelParts.Mesh(head, "Shutter", PrimitiveMesh.Cube, SteelDark, new Vector3(0, 0, 0.35f), new Vector3(0.9f, 0.9f, 0.2f));
    }
}
