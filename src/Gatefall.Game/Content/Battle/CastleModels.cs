using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Animation;
using Gatefall.Engine.Rendering;

namespace Gatefall.Game.Content.Battle;

/// <summary>
/// The castles and towers, built of primitives, with their animation controllers. Clips move only
/// the "Model" child, so the castle's trigger volume and the tower's spawn point never move.
/// </summary>
internal static class CastleModels
{
    public const string Model = "Model";

    /// <summary>A castle: keep, four corner towers with roofs in the side's colour, a gate facing the lane, a banner.</summary>
    /// <returns>The renderers whose two material slots the bright theme replaces.</returns>
    public static List<MeshRenderer> Castle(BattlePalette p, SceneObject root, bool enemy)
    {
        var walls = new List<MeshRenderer>();
        var model = ModelParts.Empty(root, Model);
        Material[] stone = [p.Stone, p.StoneDark];
        walls.Add(ModelParts.Slots(model, "Keep", PrimitiveMesh.Cube, stone, new Vector3(0, 1.4f, -0.3f), new Vector3(4.2f, 2.8f, 2.2f)));
        walls.Add(ModelParts.Slots(model, "Wall", PrimitiveMesh.Cube, stone, new Vector3(0, 0.8f, 0.9f), new Vector3(5f, 1.6f, 0.7f)));
        for (var i = 0; i < 5; i++)
        {
            walls.Add(ModelParts.Slots(model, "Merlon", PrimitiveMesh.Cube, stone, new Vector3(-1.8f + (i * 0.9f), 3f, 0.72f), new Vector3(0.45f, 0.4f, 0.3f)));
        }

        foreach (var (x, z) in new[] { (-2.6f, -1.2f), (2.6f, -1.2f), (-2.6f, 1f), (2.6f, 1f) })
        {
            walls.Add(ModelParts.Slots(model, "Tower", PrimitiveMesh.Cylinder, stone, new Vector3(x, 1.7f, z), new Vector3(1.2f, 3.4f, 1.2f)));
            walls.Add(ModelParts.Slots(model, "TowerTop", PrimitiveMesh.Cylinder, [p.StoneDark, p.StoneDark], new Vector3(x, 3.5f, z), new Vector3(1.4f, 0.3f, 1.4f)));
            ModelParts.Mesh(model, "Roof", PrimitiveMesh.Cone, p.Team(enemy), new Vector3(x, 4.3f, z), new Vector3(1.5f, 1.3f, 1.5f));
        }

        // Windows on both faces of the keep and on each tower, so the camera sees them behind either castle.
        foreach (var z in new[] { 0.82f, -1.42f })
        {
            foreach (var x in new[] { -1.15f, 1.15f })
            {
                ModelParts.Mesh(model, "Window", PrimitiveMesh.Cube, p.Window, new Vector3(x, 2.2f, z), new Vector3(0.42f, 0.55f, 0.06f)).CastShadows = false;
            }
        }

        foreach (var (x, z) in new[] { (-2.6f, -1.82f), (2.6f, -1.82f), (-2.6f, 1.62f), (2.6f, 1.62f) })
        {
            ModelParts.Mesh(model, "Window", PrimitiveMesh.Cube, p.Window, new Vector3(x, 2.4f, z), new Vector3(0.26f, 0.42f, 0.06f)).CastShadows = false;
        }

        ModelParts.Mesh(model, "Gate", PrimitiveMesh.Cube, p.WoodDark, new Vector3(0, 0.65f, 1.27f), new Vector3(1.3f, 1.3f, 0.1f));
        ModelParts.Mesh(model, "GateArch", PrimitiveMesh.Cylinder, p.WoodDark, new Vector3(0, 1.3f, 1.27f), new Vector3(1.3f, 0.1f, 1.3f), new Vector3(90, 0, 0));
        ModelParts.Mesh(model, "Pole", PrimitiveMesh.Cylinder, p.Wood, new Vector3(0, 3.7f, -0.3f), new Vector3(0.08f, 1.8f, 0.08f));
        ModelParts.Mesh(model, "Banner", PrimitiveMesh.Cube, p.Team(enemy), new Vector3(0.42f, 4.2f, -0.3f), new Vector3(0.8f, 0.5f, 0.04f));
        ModelParts.Mesh(model, "Emblem", PrimitiveMesh.Sphere, p.Gold, new Vector3(0.42f, 4.2f, -0.27f), new Vector3(0.22f, 0.22f, 0.05f));
        return walls;
    }

    /// <summary>A tower: a round stone body, a roof in the side's colour, a door the "Open" clip swings up.</summary>
    /// <returns>The stonework, which the bright theme dresses like the castles.</returns>
    public static List<MeshRenderer> Tower(BattlePalette p, SceneObject root, bool enemy)
    {
        var model = ModelParts.Empty(root, Model);
        List<MeshRenderer> stone =
        [
            ModelParts.Slots(model, "Base", PrimitiveMesh.Cylinder, [p.StoneDark, p.StoneDark], new Vector3(0, 0.15f, 0), new Vector3(1.9f, 0.3f, 1.9f)),
            ModelParts.Slots(model, "Body", PrimitiveMesh.Cylinder, [p.Stone, p.Stone], new Vector3(0, 1.3f, 0), new Vector3(1.5f, 2.4f, 1.5f)),
            ModelParts.Slots(model, "Ring", PrimitiveMesh.Cylinder, [p.StoneDark, p.StoneDark], new Vector3(0, 2.55f, 0), new Vector3(1.75f, 0.25f, 1.75f)),
        ];
        var roof = ModelParts.Empty(model, "Roof", new Vector3(0, 3.2f, 0));
        ModelParts.Mesh(roof, "Cone", PrimitiveMesh.Cone, p.Team(enemy), Vector3.Zero, new Vector3(1.9f, 1.3f, 1.9f));
        ModelParts.Mesh(roof, "Tip", PrimitiveMesh.Sphere, p.Gold, new Vector3(0, 0.72f, 0), new Vector3(0.22f));
        ModelParts.Mesh(model, "Door", PrimitiveMesh.Cube, p.WoodDark, new Vector3(0, 0.7f, 0.74f), new Vector3(0.7f, 1f, 0.08f));
        ModelParts.Mesh(model, "Window", PrimitiveMesh.Cube, p.TeamLight(enemy), new Vector3(0, 1.9f, 0.74f), new Vector3(0.3f, 0.4f, 0.06f));
        return stone;
    }

    /// <summary>Idle, and "Damage": the castle flinches and springs back, then idles again.</summary>
    public static AnimatorController CastleController()
    {
        var idle = new AnimationClip("CastleIdle", 1f, loop: true)
            .AddTrack(Model, AnimatedProperty.LocalScale, Interpolation.Linear, new Keyframe(0, Vector3.One), new Keyframe(1, Vector3.One));
        var damage = new AnimationClip("CastleDamage", 0.3f)
            .AddTrack(Model, AnimatedProperty.LocalScale, Interpolation.Smooth,
                new Keyframe(0, Vector3.One), new Keyframe(0.08f, new Vector3(1.07f, 0.9f, 1.07f)), new Keyframe(0.18f, new Vector3(0.97f, 1.04f, 0.97f)), new Keyframe(0.3f, Vector3.One))
            .AddTrack(Model, AnimatedProperty.LocalEulerAngles, Interpolation.Smooth,
                new Keyframe(0, Vector3.Zero), new Keyframe(0.06f, new Vector3(0, 0, 2.5f)), new Keyframe(0.14f, new Vector3(0, 0, -2f)), new Keyframe(0.3f, Vector3.Zero));
        var c = new AnimatorController("Castle");
        c.AddState("Idle", idle).AddState("Damage", damage);
        c.DefaultState = "Idle";
        c.AddTransition("Damage", "Idle");
        return c;
    }

    /// <summary>Idle, and "Open": the roof hops and the door swings up as a wave comes out.</summary>
    public static AnimatorController TowerController()
    {
        var idle = new AnimationClip("TowerIdle", 1f, loop: true)
            .AddTrack(Model + "/Roof", AnimatedProperty.LocalPosition, Interpolation.Linear, new Keyframe(0, new Vector3(0, 3.2f, 0)), new Keyframe(1, new Vector3(0, 3.2f, 0)));
        var open = new AnimationClip("TowerOpen", 0.5f)
            .AddTrack(Model + "/Roof", AnimatedProperty.LocalPosition, Interpolation.Smooth,
                new Keyframe(0, new Vector3(0, 3.2f, 0)), new Keyframe(0.15f, new Vector3(0, 3.7f, 0)), new Keyframe(0.5f, new Vector3(0, 3.2f, 0)))
            .AddTrack(Model + "/Door", AnimatedProperty.LocalEulerAngles, Interpolation.Smooth,
                new Keyframe(0, Vector3.Zero), new Keyframe(0.12f, new Vector3(-80, 0, 0)), new Keyframe(0.4f, new Vector3(-80, 0, 0)), new Keyframe(0.5f, Vector3.Zero))
            .AddTrack(Model, AnimatedProperty.LocalScale, Interpolation.Smooth,
                new Keyframe(0, Vector3.One), new Keyframe(0.1f, new Vector3(1.08f, 0.94f, 1.08f)), new Keyframe(0.25f, Vector3.One));
        var c = new AnimatorController("Tower");
        c.AddState("Idle", idle).AddState("Open", open);
        c.DefaultState = "Idle";
        c.AddTransition("Open", "Idle");
        return c;
    }
}
