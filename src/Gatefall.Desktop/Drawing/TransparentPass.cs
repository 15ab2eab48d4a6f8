/*
 * Gathers see-through pieces through Add and draws them one at a time in Draw. The list outlives
 * Draw, so the caller empties it with Clear before gathering the next set.
 */
using System.Numerics;
using Raylib_cs;
using EMaterial = Gatefall.Engine.Rendering.Material;

namespace Gatefall.Desktop.Drawing;

/// <summary>See-through pieces, drawn one by one after everything opaque, farthest first, without writing depth.</summary>
internal sealed class TransparentPass
{
    private readonly List<(float Distance, GpuMesh Mesh, EMaterial Material, Matrix4x4 Transform, Vector3 Glow)> pieces = [];

    public int Count => pieces.Count;

    public void Clear() => pieces.Clear();

    public void Add(float distance, GpuMesh mesh, EMaterial material, Matrix4x4 transform, Vector3 glow = default) => pieces.Add((distance, mesh, material, transform, glow));

    public void Draw(SceneShaders shaders)
    {
        // Comparing b with a reverses the order: distances 2, 9 and 5 draw as 9, 5, 2, so nearer
        // pieces blend over farther ones.
        pieces.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DisableDepthMask();
        var one = new Matrix4x4[1];
        foreach (var (_, mesh, material, transform, glow) in pieces)
        {
            shaders.UseSurface(material, glow);
            one[0] = transform;
            Raylib.DrawMeshInstanced(mesh.Mesh, shaders.LitMaterial, one, 1);
        }

        Rlgl.EnableDepthMask();
    }
}
