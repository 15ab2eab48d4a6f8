using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Rendering;

namespace Gatefall.Game.Content;

/// <summary>Model parts from primitive meshes (each mesh fills a unit box around its centre), for every scene's models.</summary>
internal static class ModelParts
{
    public static MeshRenderer Mesh(SceneObject parent, string name, PrimitiveMesh mesh, Material material, Vector3 position, Vector3 scale, Vector3 euler = default) =>
        Add<MeshRenderer>(parent, name, mesh, [material], position, scale, euler);

    /// <summary>A part of a body that moves as a whole: posed by a unit's vertex-animation player, or taking a figure's or creature's looks.</summary>
    public static SkinnedMeshRenderer Body(SceneObject parent, string name, PrimitiveMesh mesh, Material material, Vector3 position, Vector3 scale, Vector3 euler = default) =>
        Add<SkinnedMeshRenderer>(parent, name, mesh, [material], position, scale, euler);

    public static MeshRenderer Slots(SceneObject parent, string name, PrimitiveMesh mesh, Material[] materials, Vector3 position, Vector3 scale, Vector3 euler = default) =>
        Add<MeshRenderer>(parent, name, mesh, materials, position, scale, euler);

    public static SceneObject Empty(SceneObject parent, string name, Vector3 position = default, float scale = 1f)
    {
        var child = parent.AddChild(name, position);
        if (scale != 1f)
        {
            child.Node.LocalScale = new Vector3(scale);
        }

        return child;
    }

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
