/*
 * Builds the menu's scenery as small hierarchies of primitive meshes, with positions and sizes
 * written out by hand. Castle, Tower, Tree and Pine add a root under the parent and hang their
 * parts on it through ModelParts.Mesh, while Rock puts a single mesh straight on the parent.
 * Because a mesh fills a unit box, a part's scale is its size and its base lies half its height
 * below its position. Castle and Tower return their roots so the scene can hand them to the shop
 * for scaling.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Rendering;

namespace Gatefall.Game.Content.Menu;

/// <summary>The menu's backdrop models, built of primitives (each mesh fills a unit box around its centre).</summary>
internal static class MenuModels
{
    /// <summary>The player's castle; its root grows with the castle-health upgrade.</summary>
    public static SceneObject Castle(SceneObject parent, MenuPalette p, Vector3 at)
    {
        // The root's origin is at ground level and the parts rise from y = 0, so scaling the root
        // grows the castle upwards without lifting or sinking it.
        var root = parent.AddChild("Castle", at);
        ModelParts.Mesh(root, "Keep", PrimitiveMesh.Cube, p.Stone, new Vector3(0, 1.4f, -0.3f), new Vector3(4.2f, 2.8f, 2.2f));
        ModelParts.Mesh(root, "Wall", PrimitiveMesh.Cube, p.Stone, new Vector3(0, 0.8f, -1.5f), new Vector3(5f, 1.6f, 0.7f));
        // The merlons run from x = -1.8 to 1.8 in steps of 0.9. Centred at 1.8 and 0.4 high, they
        // stand on the wall's top at 0.8 + 1.6 / 2 = 1.6.
        for (var i = 0; i < 5; i++)
        {
            ModelParts.Mesh(root, $"Merlon{i}", PrimitiveMesh.Cube, p.StoneDark, new Vector3(-1.8f + (i * 0.9f), 1.8f, -1.5f), new Vector3(0.45f, 0.4f, 0.7f));
        }

        foreach (var (x, z) in new[] { (-2.6f, -1.4f), (2.6f, -1.4f), (-2.6f, 0.9f), (2.6f, 0.9f) })
        {
            // The shaft ends at 3.4, the cap spans 3.35 to 3.65 and the roof starts at 3.65, so a
            // new shaft height means moving the two parts above it.
            ModelParts.Mesh(root, "Tower", PrimitiveMesh.Cylinder, p.Stone, new Vector3(x, 1.7f, z), new Vector3(1.2f, 3.4f, 1.2f));
            ModelParts.Mesh(root, "TowerTop", PrimitiveMesh.Cylinder, p.StoneDark, new Vector3(x, 3.5f, z), new Vector3(1.4f, 0.3f, 1.4f));
            ModelParts.Mesh(root, "Roof", PrimitiveMesh.Cone, p.Blue, new Vector3(x, 4.3f, z), new Vector3(1.5f, 1.3f, 1.5f));
        }

        // The wall's front is at z = -1.85 and the gate's at -1.92; that small step keeps the two
        // faces from flickering in one plane.
        ModelParts.Mesh(root, "Gate", PrimitiveMesh.Cube, p.WoodDark, new Vector3(0, 0.65f, -1.87f), new Vector3(1.3f, 1.3f, 0.1f));
        ModelParts.Mesh(root, "Window", PrimitiveMesh.Cube, p.BlueLight, new Vector3(0, 2.1f, -1.42f), new Vector3(0.5f, 0.6f, 0.06f));
        ModelParts.Mesh(root, "Pole", PrimitiveMesh.Cylinder, p.Wood, new Vector3(0, 3.7f, -0.3f), new Vector3(0.08f, 1.8f, 0.08f));
        ModelParts.Mesh(root, "Banner", PrimitiveMesh.Cube, p.Blue, new Vector3(0.42f, 4.2f, -0.3f), new Vector3(0.8f, 0.5f, 0.04f));
        ModelParts.Mesh(root, "Emblem", PrimitiveMesh.Sphere, p.Gold, new Vector3(0.42f, 4.2f, -0.33f), new Vector3(0.22f, 0.22f, 0.05f));
        return root;
    }

    /// <summary>A unit tower; its root (at unit scale) grows with both the speed and the spawn-rate upgrades.</summary>
    public static SceneObject Tower(SceneObject parent, MenuPalette p, string name, Vector3 at)
    {
        var root = parent.AddChild(name, at);
        ModelParts.Mesh(root, "Base", PrimitiveMesh.Cylinder, p.StoneDark, new Vector3(0, 0.15f, 0), new Vector3(1.9f, 0.3f, 1.9f));
        ModelParts.Mesh(root, "Body", PrimitiveMesh.Cylinder, p.Stone, new Vector3(0, 1.3f, 0), new Vector3(1.5f, 2.4f, 1.5f));
        ModelParts.Mesh(root, "Ring", PrimitiveMesh.Cylinder, p.StoneDark, new Vector3(0, 2.55f, 0), new Vector3(1.75f, 0.25f, 1.75f));
        ModelParts.Mesh(root, "Roof", PrimitiveMesh.Cone, p.Blue, new Vector3(0, 3.2f, 0), new Vector3(1.9f, 1.3f, 1.9f));
        ModelParts.Mesh(root, "Tip", PrimitiveMesh.Sphere, p.Gold, new Vector3(0, 3.92f, 0), new Vector3(0.22f));
        // The body's radius is 0.75 and the door's front is at z = -0.78, so the door shows just
        // outside the round wall.
        ModelParts.Mesh(root, "Door", PrimitiveMesh.Cube, p.WoodDark, new Vector3(0, 0.7f, -0.74f), new Vector3(0.7f, 1f, 0.08f));
        ModelParts.Mesh(root, "Window", PrimitiveMesh.Cube, p.BlueLight, new Vector3(0, 1.9f, -0.74f), new Vector3(0.3f, 0.4f, 0.06f));
        return root;
    }

    public static void Tree(SceneObject parent, MenuPalette p, Vector3 at, float size)
    {
        var tree = parent.AddChild("Tree", at);
        // Scaling the root moves the parts' offsets along with their sizes, so the trunk keeps its
        // foot on the ground at any size.
        tree.Node.LocalScale = new Vector3(size);
        ModelParts.Mesh(tree, "Trunk", PrimitiveMesh.Cylinder, p.Wood, new Vector3(0, 0.5f, 0), new Vector3(0.3f, 1f, 0.3f));
        ModelParts.Mesh(tree, "Crown", PrimitiveMesh.Sphere, p.Leaves, new Vector3(0, 1.45f, 0), new Vector3(1.3f));
        ModelParts.Mesh(tree, "Top", PrimitiveMesh.Sphere, p.LeavesLight, new Vector3(0.15f, 1.85f, -0.1f), new Vector3(0.8f));
    }

    public static void Pine(SceneObject parent, MenuPalette p, Vector3 at, float size)
    {
        var tree = parent.AddChild("Pine", at);
        tree.Node.LocalScale = new Vector3(size);
        ModelParts.Mesh(tree, "Trunk", PrimitiveMesh.Cylinder, p.Wood, new Vector3(0, 0.35f, 0), new Vector3(0.28f, 0.7f, 0.28f));
        ModelParts.Mesh(tree, "Low", PrimitiveMesh.Cone, p.Leaves, new Vector3(0, 1.1f, 0), new Vector3(1.3f, 1.2f, 1.3f));
        ModelParts.Mesh(tree, "High", PrimitiveMesh.Cone, p.LeavesLight, new Vector3(0, 1.7f, 0), new Vector3(0.9f, 0.9f, 0.9f));
    }

    /// <summary>
    /// With no root to scale, the size goes into both the lift and the mesh. The centre is lifted
    /// by 0.2 but the half height is 0.3, so the rock sits sunk by 0.1 times its size.
    /// </summary>
    public static void Rock(SceneObject parent, MenuPalette p, Vector3 at, float size) =>
        ModelParts.Mesh(parent, "Rock", PrimitiveMesh.Sphere, p.Rock, at + new Vector3(0, 0.2f * size, 0), new Vector3(1.1f, 0.6f, 0.9f) * size, new Vector3(0, 30, 0));
}
