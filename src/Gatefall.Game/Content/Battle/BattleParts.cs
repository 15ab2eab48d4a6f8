/*
 * Builds the pieces of battle models as named children of a scene object. The three renderer
 * builders all go through Add and differ only in the renderer type and in whether one material or
 * a whole list is given.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Rendering;

namespace Gatefall.Game.Content.Battle;

/// <summary>Model parts from primitive meshes (each mesh fills a unit box around its centre).</summary>
internal static class BattleParts
{
    /// <summary>
    /// Wraps the single material in a one-element list, because renderers take their materials as
    /// an array.
    /// </summary>
    public static MeshRenderer Mesh(SceneObject parent, string name, PrimitiveMesh mesh, Material material, Vector3 position, Vector3 scale, Vector3 euler = default) =>
        Add<MeshRenderer>(parent, name, mesh, [material], position, scale, euler);

    /// <summary>A part of a unit's body: drawn posed by the unit's vertex-animation player.</summary>
    public static SkinnedMeshRenderer Body(SceneObject parent, string name, PrimitiveMesh mesh, Material material, Vector3 position, Vector3 scale, Vector3 euler = default) =>
        Add<SkinnedMeshRenderer>(parent, name, mesh, [material], position, scale, euler);

    /// <summary>
    /// For a mesh with several material slots: the array's order decides which slot gets which
    /// material.
    /// </summary>
    public static MeshRenderer Slots(SceneObject parent, string name, PrimitiveMesh mesh, Material[] materials, Vector3 position, Vector3 scale, Vector3 euler = default) =>
        Add<MeshRenderer>(parent, name, mesh, materials, position, scale, euler);

    /// <summary>
    /// A bare node without renderer or scale, usable as a mount point.
    /// </summary>
    public static SceneObject Empty(SceneObject parent, string name, Vector3 position = default)
    {
        return parent.AddChild(name, position);
    }

    /// <summary>
    /// Returns the renderer rather than its object, so callers can collect it for theming or switch
    /// off its shadows.
    /// </summary>
    private static T Add<T>(SceneObject parent, string name, PrimitiveMesh mesh, Material[] materials, Vector3 position, Vector3 scale, Vector3 euler)
        where T : MeshRenderer, new()
    {
        var part = parent.AddChild(name, position);
        part.Node.LocalScale = scale;
        part.Node.LocalEulerAngles = euler;
        var renderer = part.AddComponent<T>();
        renderer.Mesh = mesh;
        renderer.Materials = materials;
        return renderer;
    }
}
