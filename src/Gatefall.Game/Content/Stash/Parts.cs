using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Rendering;

namespace Gatefall.Game.Content.Stash;

/// <summary>Model parts from primitive meshes (each mesh fills a unit box around its centre).</summary>
internal static class Parts
{
    public static MeshRenderer Mesh(SceneObject parent, string name, PrimitiveMesh mesh, Material material, Vector3 position, Vector3 scale, Vector3 euler = default)
    {
        var part = parent.AddChild(name, position);
        part.Node.LocalScale = scale;
        part.Node.LocalEulerAngles = euler;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return renderer;
    }

    /// <summary>A body part that takes the figure's or creature's selection and affordability looks.</summary>
    public static SkinnedMeshRenderer Body(SceneObject parent, string name, PrimitiveMesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var part = parent.AddChild(name, position);
        part.Node.LocalScale = scale;
        var renderer = part.AddComponent<SkinnedMeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return renderer;
    }

    public static SceneObject Empty(SceneObject parent, string name, Vector3 position = default, float scale = 1f)
    {
        var child = parent.AddChild(name, position);
        child.Node.LocalScale = new Vector3(scale);
        return child;
    }
}
