using System.Numerics;
using System.Runtime.InteropServices;
using Gatefall.Engine;
using Gatefall.Engine.Animation;
using Gatefall.Engine.Rendering;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Gatefall.Desktop.Drawing;

/// <summary>
/// The soft round shadow under each unit: one blob per animated body, as wide as its parts reach
/// seen from above, all drawn in one instanced call without writing depth.
/// </summary>
internal sealed unsafe class BlobShadows : IDisposable
{
    private readonly Dictionary<VertexAnimator, (Vector3 Position, float Size)> blobs = [];
    private readonly InstanceBatch batch;
    private readonly Texture2D texture;
    private readonly RMaterial material;

    public BlobShadows(GpuMesh quad, Shader shader)
    {
        batch = new InstanceBatch(quad, null, false);
        var blob = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(0, 0, 0, 150), new Raylib_cs.Color(0, 0, 0, 0));
        texture = Raylib.LoadTextureFromImage(blob);
        Raylib.UnloadImage(blob);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
    }

    public int Count => blobs.Count;

    public void Clear() => blobs.Clear();

    /// <summary>Grows the unit's blob to cover this part of it (seen from above).</summary>
    public void Add(VertexAnimator animator, PrimitiveMesh mesh, Node part)
    {
        var scale = part.LossyScale;
        var across = mesh is PrimitiveMesh.Cube or PrimitiveMesh.Plane ? 0.71f : 0.5f;
        var offset = part.Position - animator.Node.Position;
        var reach = (across * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z))) + (0.5f * new Vector2(offset.X, offset.Z).Length());
        var size = Math.Clamp(reach * 2.6f, 0.3f, 12f);
        if (!float.IsFinite(size))
        {
            return;
        }

        ref var blob = ref CollectionsMarshal.GetValueRefOrAddDefault(blobs, animator, out var known);
        if (!known || blob.Size < size)
        {
            blob = (animator.Node.Position, size);
        }
    }

    public void Draw()
    {
        batch.Count = 0;
        foreach (var (position, size) in blobs.Values)
        {
            batch.Add(ViewMath.FlatForRaylib(position + new Vector3(0, 0.03f, 0), size));
        }

        Rlgl.DisableDepthMask();
        Raylib.DrawMeshInstanced(batch.Mesh.Mesh, material, batch.Transforms, batch.Count);
        Rlgl.EnableDepthMask();
    }

    public void Dispose() => Raylib.UnloadTexture(texture);
}
