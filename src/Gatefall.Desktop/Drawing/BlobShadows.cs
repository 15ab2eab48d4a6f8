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
/// seen from above, drawn without writing depth. The blobs' corners are written here into one mesh a
/// frame and drawn in one call: a software renderer runs its vertex stage once per instance, which for
/// a crowd of four-cornered blobs cost several times what the corners themselves do.
/// </summary>
internal sealed unsafe class BlobShadows : IDisposable
{
    /// <summary>16-bit corner numbers reach 65,536 corners: four a blob.</summary>
    public const int BlobsPerMesh = (ushort.MaxValue + 1) / 4;

    private const int FirstCapacity = 256;

    private readonly Dictionary<VertexAnimator, (Vector3 Position, float Size)> blobs = [];
    private readonly List<(Mesh Mesh, int Capacity)> meshes = [];
    private readonly Texture2D texture;
    private readonly RMaterial material;

    public BlobShadows(Shader shader)
    {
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

    /// <summary>Draws this frame's blobs; returns the draw calls it took.</summary>
    public int Draw()
    {
        var calls = 0;
        var remaining = blobs.Count;
        var values = blobs.Values.GetEnumerator();
        Rlgl.DisableDepthMask();
        for (var m = 0; remaining > 0; m++)
        {
            var count = Math.Min(remaining, BlobsPerMesh);
            var mesh = MeshFor(m, count);
            var corners = new Span<Vector3>(mesh.Vertices, count * 4);
            for (var i = 0; i < count && values.MoveNext(); i++)
            {
                var (position, size) = values.Current;
                ViewMath.FlatSquare(position + new Vector3(0, 0.03f, 0), size, corners.Slice(i * 4, 4));
            }

            Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, count * 4 * sizeof(Vector3), 0);
            var part = mesh;
            part.TriangleCount = count * 2;
            Raylib.DrawMesh(part, material, Matrix4x4.Identity);
            remaining -= count;
            calls++;
        }

        Rlgl.EnableDepthMask();
        return calls;
    }

    public void Dispose()
    {
        foreach (var (mesh, _) in meshes)
        {
            Raylib.UnloadMesh(mesh);
        }

        meshes.Clear();
        Raylib.UnloadTexture(texture);
    }

    /// <summary>The <paramref name="index"/>th mesh, made or grown (doubling) to hold at least <paramref name="count"/> blobs.</summary>
    private Mesh MeshFor(int index, int count)
    {
        if (index < meshes.Count && meshes[index].Capacity >= count)
        {
            return meshes[index].Mesh;
        }

        var capacity = index < meshes.Count ? meshes[index].Capacity : FirstCapacity;
        while (capacity < count)
        {
            capacity *= 2;
        }

        capacity = Math.Min(capacity, BlobsPerMesh);
        var mesh = Squares(capacity);
        if (index < meshes.Count)
        {
            Raylib.UnloadMesh(meshes[index].Mesh);
            meshes[index] = (mesh, capacity);
        }
        else
        {
            meshes.Add((mesh, capacity));
        }

        return mesh;
    }

    /// <summary>Room for <paramref name="count"/> blobs: the corners' places are written every frame, their picture's corners and the triangles once.</summary>
    private static Mesh Squares(int count)
    {
        var mesh = new Mesh(count * 4, count * 2);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var corners = ViewMath.FlatCorners;
        for (var b = 0; b < count; b++)
        {
            for (var k = 0; k < 4; k++)
            {
                mesh.TexCoords[(((b * 4) + k) * 2) + 0] = corners[k].X + 0.5f;
                mesh.TexCoords[(((b * 4) + k) * 2) + 1] = corners[k].Y + 0.5f;
                mesh.Vertices[(((b * 4) + k) * 3) + 1] = 0f;
            }

            var first = (ushort)(b * 4);
            var at = b * 6;
            mesh.Indices[at] = first;
            mesh.Indices[at + 1] = (ushort)(first + 1);
            mesh.Indices[at + 2] = (ushort)(first + 2);
            mesh.Indices[at + 3] = first;
            mesh.Indices[at + 4] = (ushort)(first + 2);
            mesh.Indices[at + 5] = (ushort)(first + 3);
        }

        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }
}
