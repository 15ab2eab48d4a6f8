using System.Numerics;
using Gatefall.Engine.Rendering;
using Raylib_cs;

namespace Gatefall.Desktop.Drawing;

/// <summary>A mesh on the graphics card with an id for batching.</summary>
internal readonly record struct GpuMesh(int Id, Mesh Mesh);

/// <summary>The pieces of one primitive a renderer with one, two or three material slots is drawn with.</summary>
internal sealed class PrimitiveParts
{
    public required (GpuMesh Mesh, int Slot)[] OneSlot { get; init; }

    public required (GpuMesh Mesh, int Slot)[] TwoSlots { get; init; }

    public required (GpuMesh Mesh, int Slot)[] ThreeSlots { get; init; }

    /// <summary>
    /// One material paints the whole mesh; with two, slot 1 paints the faces that look up; with three or
    /// more, slot 2 also paints the faces that look forward. Slots past the third are not drawn.
    /// </summary>
    public (GpuMesh Mesh, int Slot)[] ForSlots(int count) => count switch
    {
        <= 1 => OneSlot,
        2 => TwoSlots,
        _ => ThreeSlots,
    };
}

/// <summary>The primitive meshes, made once when the window opens and freed when it closes.</summary>
internal sealed unsafe class MeshLibrary : IDisposable
{
    private readonly Dictionary<(PrimitiveMesh, bool Simple), PrimitiveParts> parts = [];
    private readonly List<Mesh> uploaded = [];

    public MeshLibrary()
    {
        foreach (var kind in Enum.GetValues<PrimitiveMesh>())
        {
            foreach (var simple in (ReadOnlySpan<bool>)[false, true])
            {
                parts[(kind, simple)] = Build(Generate(kind, simple));
            }
        }

        // A soft round shadow and a flat quad for it.
        BlobQuad = Upload(new MeshGeometry(Quad()));
    }

    public GpuMesh BlobQuad { get; }

    /// <summary>The pieces of a primitive; <paramref name="simple"/> picks the few-triangle version for things that cover few pixels.</summary>
    public PrimitiveParts Get(PrimitiveMesh kind, bool simple = false) =>
        parts.TryGetValue((kind, simple), out var p) ? p : parts[(PrimitiveMesh.Cube, simple)];

    public void Dispose()
    {
        foreach (var m in uploaded)
        {
            Raylib.UnloadMesh(m);
        }

        uploaded.Clear();
    }

    /// <summary>How far the primitive reaches from its centre at scale 1 (for judging its size on screen).</summary>
    public static float Reach(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Cube => 0.87f,
        PrimitiveMesh.Sphere => 0.5f,
        PrimitiveMesh.Cone => 0.71f,
        _ => 0.71f,
    };

    private PrimitiveParts Build(MeshGeometry geometry) => new()
    {
        OneSlot = Pieces((geometry, 0)),
        TwoSlots = Pieces((geometry.Select(p => p != MeshPart.Top), 0), (geometry.Select(p => p == MeshPart.Top), 1)),
        ThreeSlots = Pieces(
            (geometry.Select(p => p == MeshPart.Body), 0),
            (geometry.Select(p => p == MeshPart.Top), 1),
            (geometry.Select(p => p == MeshPart.Front), 2)),
    };

    private static MeshGeometry Generate(PrimitiveMesh kind, bool simple) => kind switch
    {
        PrimitiveMesh.Sphere => simple ? Read(Raylib.GenMeshSphere(0.5f, 6, 8)) : Read(Raylib.GenMeshSphere(0.5f, 12, 18)),
        PrimitiveMesh.Cylinder => Read(Raylib.GenMeshCylinder(0.5f, 1f, simple ? 8 : 24)).Translated(new Vector3(0, -0.5f, 0)),
        PrimitiveMesh.Cone => Read(Raylib.GenMeshCone(0.5f, 1f, simple ? 8 : 24)).Translated(new Vector3(0, -0.5f, 0)),
        PrimitiveMesh.Capsule => simple ? MeshGeometry.Capsule(10, 3) : MeshGeometry.Capsule(18, 5),
        PrimitiveMesh.Plane => Read(Raylib.GenMeshPlane(1f, 1f, 1, 1)),
        _ => Read(Raylib.GenMeshCube(1f, 1f, 1f)),
    };

    /// <summary>Copies a generated mesh into a triangle list and frees it.</summary>
    private static MeshGeometry Read(Mesh mesh)
    {
        var list = new List<MeshVertex>(mesh.TriangleCount * 3);
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            for (var k = 0; k < 3; k++)
            {
                var i = mesh.Indices != null ? mesh.Indices[(t * 3) + k] : (t * 3) + k;
                var p = new Vector3(mesh.Vertices[i * 3], mesh.Vertices[(i * 3) + 1], mesh.Vertices[(i * 3) + 2]);
                var n = mesh.Normals != null
                    ? new Vector3(mesh.Normals[i * 3], mesh.Normals[(i * 3) + 1], mesh.Normals[(i * 3) + 2])
                    : Vector3.UnitY;
                var uv = mesh.TexCoords != null ? new Vector2(mesh.TexCoords[i * 2], mesh.TexCoords[(i * 2) + 1]) : Vector2.Zero;
                list.Add(new MeshVertex(p, n, uv));
            }
        }

        Raylib.UnloadMesh(mesh);
        return new MeshGeometry(list);
    }

    private static MeshVertex[] Quad()
    {
        var n = Vector3.UnitY;
        var a = new MeshVertex(new Vector3(-0.5f, 0, -0.5f), n, new Vector2(0, 0));
        var b = new MeshVertex(new Vector3(0.5f, 0, -0.5f), n, new Vector2(1, 0));
        var c = new MeshVertex(new Vector3(0.5f, 0, 0.5f), n, new Vector2(1, 1));
        var d = new MeshVertex(new Vector3(-0.5f, 0, 0.5f), n, new Vector2(0, 1));

        // Counter-clockwise seen from above.
        return [a, d, c, a, c, b];
    }

    private (GpuMesh Mesh, int Slot)[] Pieces(params (MeshGeometry Geometry, int Slot)[] pieces)
    {
        var list = new List<(GpuMesh, int)>();
        foreach (var (geometry, slot) in pieces)
        {
            if (geometry.TriangleCount > 0)
            {
                list.Add((Upload(geometry), slot));
            }
        }

        return [.. list];
    }

    private GpuMesh Upload(MeshGeometry geometry)
    {
        // Shared corners are stored once and indexed, so the card shades each corner once, not per triangle.
        var unique = new Dictionary<MeshVertex, int>();
        var corners = new List<MeshVertex>();
        var indices = new int[geometry.Triangles.Count];
        for (var i = 0; i < indices.Length; i++)
        {
            var v = geometry.Triangles[i];
            if (!unique.TryGetValue(v, out var index))
            {
                index = corners.Count;
                unique[v] = index;
                corners.Add(v);
            }

            indices[i] = index;
        }

        if (corners.Count > ushort.MaxValue)
        {
            throw new InvalidOperationException("A primitive mesh has more corners than 16-bit indices can reach.");
        }

        var mesh = new Mesh(corners.Count, geometry.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        for (var i = 0; i < corners.Count; i++)
        {
            var v = corners[i];
            mesh.Vertices[i * 3] = v.Position.X;
            mesh.Vertices[(i * 3) + 1] = v.Position.Y;
            mesh.Vertices[(i * 3) + 2] = v.Position.Z;
            mesh.Normals[i * 3] = v.Normal.X;
            mesh.Normals[(i * 3) + 1] = v.Normal.Y;
            mesh.Normals[(i * 3) + 2] = v.Normal.Z;
            mesh.TexCoords[i * 2] = v.Uv.X;
            mesh.TexCoords[(i * 2) + 1] = v.Uv.Y;
        }

        for (var i = 0; i < indices.Length; i++)
        {
            mesh.Indices[i] = (ushort)indices[i];
        }

        Raylib.UploadMesh(ref mesh, false);
        uploaded.Add(mesh);
        return new GpuMesh(uploaded.Count, mesh);
    }
}
