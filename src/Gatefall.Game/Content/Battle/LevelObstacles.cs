using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Rendering;
using Gatefall.Game.Battle.Core;

namespace Gatefall.Game.Content.Battle;

/// <summary>
/// Scenery that moves or turns forever beside the lane: windmills, drifting clouds, swinging
/// blades, bobbing lanterns and crystals. Each piece is a direct child of the level object without
/// a mesh of its own (its parts sit one level down), so the bright theme leaves its colours alone.
/// </summary>
internal static class LevelObstacles
{
    private static readonly Material Timber = Solid("ObstacleTimber", 0x9A6A3C);
    private static readonly Material TimberDark = Solid("ObstacleTimberDark", 0x5E3B1F);
    private static readonly Material Sail = Solid("ObstacleSail", 0xF4EEE2);
    private static readonly Material Plaster = Solid("ObstaclePlaster", 0xE8DCC8);
    private static readonly Material RoofRed = Solid("ObstacleRoof", 0xC0483A);
    private static readonly Material Cloud = new("ObstacleCloud", Color.FromHex(0xFFFFFF, 0.92f)) { Transparent = true };
    private static readonly Material Steel = Solid("ObstacleSteel", 0xC9D1DB);
    private static readonly Material SteelDark = Solid("ObstacleSteelDark", 0x6B7480);
    private static readonly Material Lantern = new("ObstacleLantern", Color.FromHex(0xFFD27A)) { Emission = Color.FromHex(0x8A5A00) };
    private static readonly Material Crystal = new("ObstacleCrystal", Color.FromHex(0x9FE8FF)) { Emission = Color.FromHex(0x1F5A7A) };
    private static readonly Material Amethyst = new("ObstacleAmethyst", Color.FromHex(0xC79BFF)) { Emission = Color.FromHex(0x45207A) };

    /// <summary>Adds moving pieces to every level template of the catalogue that has a scenery for them.</summary>
    public static void AddTo(LevelCatalog catalog)
    {
        for (var i = 0; i < catalog.Levels.Count; i++)
        {
            AddTo(catalog.Levels[i], catalog.Definitions[i].Scenery);
        }

        for (var i = 0; i < catalog.Creative.Count; i++)
        {
            AddTo(catalog.Creative[i], catalog.CreativeDefinitions[i].Scenery);
        }
    }

    /// <summary>Adds the moving pieces that suit a level's scenery; kinds without any are left as they are.</summary>
    public static void AddTo(SceneObject level, string scenery)
    {
        switch (scenery)
        {
            case "meadow":
                Windmill(level, new Vector3(-11.5f, 0, 8f), sailTurn: 5f);
                Clouds(level, 3);
                break;
            case "autumn":
                Windmill(level, new Vector3(11.8f, 0, 14f), sailTurn: 7f);
                Clouds(level, 2);
                break;
            case "desert":
                Crystals(level, Amethyst, [new Vector3(-10.5f, 0, 6f), new Vector3(11f, 0, 18f)]);
                break;
            case "snow":
                Crystals(level, Crystal, [new Vector3(10.5f, 0, 4f), new Vector3(-11f, 0, 15f)]);
                Clouds(level, 2);
                break;
            case "canyon":
                Blades(level, [new Vector3(-9.5f, 0, 2f), new Vector3(9.5f, 0, 10f), new Vector3(-9.5f, 0, 18f)]);
                break;
            case "night":
                Lanterns(level, [new Vector3(-7.6f, 0, 3f), new Vector3(7.6f, 0, 9f), new Vector3(-7.6f, 0, 15f), new Vector3(7.6f, 0, 21f)]);
                Beacon(level, new Vector3(11.5f, 0, 26f));
                break;
            default:
                break;
        }
    }

    /// <summary>A mill whose sails keep turning one way.</summary>
    private static void Windmill(SceneObject level, Vector3 at, float sailTurn)
    {
        var mill = level.AddChild("Windmill", at);
        mill.Node.LocalEulerAngles = new Vector3(0, at.X < 0 ? 25 : -25, 0);
        Part(mill, "Base", PrimitiveMesh.Cylinder, Plaster, new Vector3(0, 1.8f, 0), new Vector3(2.2f, 3.6f, 2.2f));
        Part(mill, "Roof", PrimitiveMesh.Cone, RoofRed, new Vector3(0, 4.3f, 0), new Vector3(2.6f, 1.6f, 2.6f));
        Part(mill, "Door", PrimitiveMesh.Cube, TimberDark, new Vector3(0, 0.6f, -1.05f), new Vector3(0.7f, 1.2f, 0.1f));
        var hub = mill.AddChild("Sails", new Vector3(0, 3.6f, -1.3f));
        var turn = hub.AddComponent<ObstacleRotator>();
        turn.amount = new Vector3(0, 0, 360);
        turn.duration = sailTurn;
        turn.isYoyo = false;
        Part(hub, "Hub", PrimitiveMesh.Sphere, TimberDark, Vector3.Zero, new Vector3(0.45f));
        for (var i = 0; i < 4; i++)
        {
            var arm = hub.AddChild($"Arm{i}");
            arm.Node.LocalEulerAngles = new Vector3(0, 0, i * 90);
            Part(arm, "Spar", PrimitiveMesh.Cube, Timber, new Vector3(0, 1.5f, 0), new Vector3(0.14f, 3f, 0.08f));
            Part(arm, "Cloth", PrimitiveMesh.Cube, Sail, new Vector3(0.32f, 1.8f, 0.02f), new Vector3(0.55f, 2.2f, 0.04f));
        }
    }

    /// <summary>Clouds high over the far end, drifting sideways for as long as the battle lasts.</summary>
    private static void Clouds(SceneObject level, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var cloud = level.AddChild($"Cloud{i}", new Vector3(-14f + (i * 11f), 11f + (1.5f * (i % 2)), 30f + (4f * (i % 3))));
            var drift = cloud.AddComponent<ObstacleMover>();
            drift.amount = new Vector3(1.2f, 0, 0);
            drift.duration = 4f + i;
            drift.isYoyo = false;
            Part(cloud, "Puff", PrimitiveMesh.Sphere, Cloud, Vector3.Zero, new Vector3(3.2f, 1.4f, 1.8f));
            Part(cloud, "PuffLeft", PrimitiveMesh.Sphere, Cloud, new Vector3(-1.5f, -0.2f, 0.1f), new Vector3(2f, 1.1f, 1.4f));
            Part(cloud, "PuffRight", PrimitiveMesh.Sphere, Cloud, new Vector3(1.6f, -0.15f, -0.1f), new Vector3(2.2f, 1.2f, 1.5f));
        }
    }

    /// <summary>Crystals that hover up and down on their plinths and keep spinning.</summary>
    private static void Crystals(SceneObject level, Material glow, Vector3[] spots)
    {
        for (var i = 0; i < spots.Length; i++)
        {
            var stand = level.AddChild($"CrystalStand{i}", spots[i]);
            Part(stand, "Plinth", PrimitiveMesh.Cylinder, SteelDark, new Vector3(0, 0.3f, 0), new Vector3(1.4f, 0.6f, 1.4f));
            var hover = stand.AddChild("Hover", new Vector3(0, 1.6f, 0));
            var bob = hover.AddComponent<ObstacleMover>();
            bob.amount = new Vector3(0, 0.8f, 0);
            bob.duration = 2.2f + (0.4f * i);
            var gem = hover.AddChild("Gem");
            var spin = gem.AddComponent<ObstacleRotator>();
            spin.amount = new Vector3(0, 360, 0);
            spin.duration = 5f;
            spin.isYoyo = false;
            Part(gem, "Upper", PrimitiveMesh.Cone, glow, new Vector3(0, 0.45f, 0), new Vector3(0.9f, 0.9f, 0.9f));
            Part(gem, "Lower", PrimitiveMesh.Cone, glow, new Vector3(0, -0.45f, 0), new Vector3(0.9f, 0.9f, 0.9f), new Vector3(180, 0, 0));
        }
    }

    /// <summary>Pendulum blades swinging back and forth on their frames.</summary>
    private static void Blades(SceneObject level, Vector3[] spots)
    {
        for (var i = 0; i < spots.Length; i++)
        {
            var frame = level.AddChild($"BladeFrame{i}", spots[i]);
            Part(frame, "PostLeft", PrimitiveMesh.Cube, TimberDark, new Vector3(0, 2f, -1.4f), new Vector3(0.3f, 4f, 0.3f));
            Part(frame, "PostRight", PrimitiveMesh.Cube, TimberDark, new Vector3(0, 2f, 1.4f), new Vector3(0.3f, 4f, 0.3f));
            Part(frame, "Beam", PrimitiveMesh.Cube, Timber, new Vector3(0, 4.1f, 0), new Vector3(0.4f, 0.3f, 3.2f));
            var pivot = frame.AddChild("Pivot", new Vector3(0, 4f, 0));
            pivot.Node.LocalEulerAngles = new Vector3(0, 0, -50);
            var swing = pivot.AddComponent<ObstacleRotator>();
            swing.amount = new Vector3(0, 0, 100);
            swing.duration = 1.4f + (0.3f * i);
            Part(pivot, "Rod", PrimitiveMesh.Cylinder, SteelDark, new Vector3(0, -1.3f, 0), new Vector3(0.12f, 2.6f, 0.12f));
            Part(pivot, "Blade", PrimitiveMesh.Cylinder, Steel, new Vector3(0, -2.7f, 0), new Vector3(1.5f, 0.12f, 1.5f), new Vector3(90, 0, 0));
        }
    }

    /// <summary>Lanterns floating gently up and down along the lane.</summary>
    private static void Lanterns(SceneObject level, Vector3[] spots)
    {
        for (var i = 0; i < spots.Length; i++)
        {
            var post = level.AddChild($"LanternPost{i}", spots[i]);
            Part(post, "Pole", PrimitiveMesh.Cylinder, TimberDark, new Vector3(0, 1.2f, 0), new Vector3(0.14f, 2.4f, 0.14f));
            var light = post.AddChild("Lantern", new Vector3(0, 2.9f, 0));
            var bob = light.AddComponent<ObstacleMover>();
            bob.amount = new Vector3(0, 0.5f, 0);
            bob.duration = 1.8f + (0.25f * i);
            Part(light, "Glow", PrimitiveMesh.Sphere, Lantern, Vector3.Zero, new Vector3(0.55f, 0.7f, 0.55f));
            Part(light, "Cap", PrimitiveMesh.Cone, TimberDark, new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.3f, 0.5f));
        }
    }

    /// <summary>A watchtower whose lamp sweeps round and round.</summary>
    private static void Beacon(SceneObject level, Vector3 at)
    {
        var tower = level.AddChild("Beacon", at);
        Part(tower, "Shaft", PrimitiveMesh.Cylinder, SteelDark, new Vector3(0, 2.2f, 0), new Vector3(1.1f, 4.4f, 1.1f));
        var head = tower.AddChild("Head", new Vector3(0, 4.8f, 0));
        var sweep = head.AddComponent<ObstacleRotator>();
        sweep.amount = new Vector3(0, 360, 0);
        sweep.duration = 3f;
        sweep.isYoyo = false;
        Part(head, "Lamp", PrimitiveMesh.Sphere, Lantern, Vector3.Zero, new Vector3(0.8f));
        Part(head, "Shutter", PrimitiveMesh.Cube, SteelDark, new Vector3(0, 0, 0.35f), new Vector3(0.9f, 0.9f, 0.2f));
    }

    private static void Part(SceneObject parent, string name, PrimitiveMesh mesh, Material material, Vector3 position, Vector3 scale, Vector3 euler = default)
    {
        var part = parent.AddChild(name, position);
        part.Node.LocalScale = scale;
        part.Node.LocalEulerAngles = euler;
        var r = part.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Materials = [material];
    }

    private static Material Solid(string name, uint rgb) => new(name, Color.FromHex(rgb));
}
