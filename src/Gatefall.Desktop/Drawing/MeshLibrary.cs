using System.Numerics;
using Gatefall.Engine.Rendering;
using Raylib_cs;

namespace Gatefall.Desktop.Drawing;

/// <summary>A mesh on the graphics card with an id for batching.</summary>
internal readonly record struct GpuMesh(int Id, Mesh Mesh);

/// <summary>
/// The pieces of one primitive a renderer with one, two or three material slots is drawn with, each set
/// cut and sent to the card the first time it is asked for (most primitives are only ever drawn whole).
/// </summary>
internal sealed class PrimitiveParts
{
    private readonly MeshGeometry geometry;
    private readonly Func<(MeshGeometry Geometry, int Slot)[], (GpuMesh Mesh, int Slot)[]> upload;
    private (GpuMesh Mesh, int Slot)[]? oneSlot;
    private (GpuMesh Mesh, int Slot)[]? twoSlots;
    private (GpuMesh Mesh, int Slot)[]? threeSlots;

    public PrimitiveParts(MeshGeometry geometry, Func<(MeshGeometry Geometry, int Slot)[], (GpuMesh Mesh, int Slot)[]> upload)
    {
        this.geometry = geometry;
        this.upload = upload;
    }

    public (GpuMesh Mesh, int Slot)[] OneSlot => oneSlot ??= upload([(geometry, 0)]);

    public (GpuMesh Mesh, int Slot)[] TwoSlots =>
        twoSlots ??= upload([(geometry.Select(p => p != MeshPart.Top), 0), (geometry.Select(p => p == MeshPart.Top), 1)]);

    public (GpuMesh Mesh, int Slot)[] ThreeSlots =>
        threeSlots ??= upload([
            (geometry.Select(p => p == MeshPart.Body), 0),
            (geometry.Select(p => p == MeshPart.Top), 1),
            (geometry.Select(p => p == MeshPart.Front), 2)]);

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

/// <summary>
/// How finely a primitive is cut, by how big it is on screen. Each coarser level takes over where its
/// outline strays from the true shape by about a pixel at most, so a change of level does not show.
/// </summary>
internal enum MeshDetail
{
    /// <summary>Big on screen: smooth curves.</summary>
    Full = 0,

    /// <summary>Reaching under <see cref="MeshLibrary.SimpleBelowPixels"/> from its centre (a unit across a crowd).</summary>
    Simple = 1,

    /// <summary>A unit far down the lane, a head or a shield.</summary>
    Small = 2,

    /// <summary>Eyes, buckles, a whole unit at the far castle.</summary>
    Tiny = 3,

    /// <summary>Fewest triangles: a head or a body across a crowd (spheres and capsules; the rest stay at their tiny cut).</summary>
    Least = 4,
}

/// <summary>
/// The primitive meshes, each kind at each level made the first time it is drawn (the window's first
/// frame waits only for what its scene shows) and all freed when the window closes.
/// </summary>
internal sealed unsafe class MeshLibrary : IDisposable
{
    /// <summary>Below this reach on screen (pixels from the centre) every round primitive takes its simple level.</summary>
    public const float SimpleBelowPixels = 22f;

    /// <summary>
    /// The corners round the rim of a small turned sphere's dome (<see cref="FacingGeometry"/>), zero for
    /// levels drawn as a cut: eight at the tiny level, six at the least (its outline strays under 0.7 pixels
    /// there, less than the twenty-sided sphere's 1.2 did).
    /// </summary>
    public static int DomeCorners(PrimitiveMesh kind, MeshDetail detail) => (kind, detail) switch
    {
        (PrimitiveMesh.Sphere, MeshDetail.Tiny) => 8,
        (PrimitiveMesh.Sphere, MeshDetail.Least) => 6,
        _ => 0,
    };

    private readonly Dictionary<(PrimitiveMesh, MeshDetail), PrimitiveParts> parts = [];
    private readonly Dictionary<Recipe, PrimitiveParts> made = [];
    private readonly Dictionary<(PrimitiveMesh, MeshDetail, int), PrimitiveParts> facingParts = [];
    private readonly Dictionary<(Recipe, int), PrimitiveParts> facingMade = [];
    private readonly List<Mesh> uploaded = [];

    /// <summary>
    /// The level for a primitive that reaches <paramref name="pixels"/> from its centre on screen. Each
    /// level below the simple one takes over where the deepest point of its facets lies no further inside
    /// the true shape than the simple capsule's does where it takes over (1.2 pixels at 22), so no change
    /// of level shows more than the one the window always made.
    /// </summary>
    public static MeshDetail DetailFor(PrimitiveMesh kind, float pixels)
    {
        if (!(pixels >= 0f && pixels < SimpleBelowPixels))
        {
            // Big, or not a number (a broken scale): the full mesh, as before there were levels.
            return MeshDetail.Full;
        }

        // Facet depth as a share of the reach: capsule 8 sides 0.088, 6 sides 0.120; sphere 8 sides 0.134,
        // 6 sides 0.177; a 6-sided cylinder 0.094.
        // The twenty-sided sphere 0.243; a 5-sided capsule 0.150.
        var (smallBelow, tinyBelow, leastBelow) = kind switch
        {
            PrimitiveMesh.Capsule => (13.5f, 10f, 8f),
            PrimitiveMesh.Sphere => (9f, 6.5f, 4.9f),

            // The small level is the simple one.
            PrimitiveMesh.Cylinder or PrimitiveMesh.Cone => (SimpleBelowPixels, 12f, 0f),

            // Flat-sided shapes are the same at every level.
            _ => (SimpleBelowPixels, SimpleBelowPixels, 0f),
        };

        return pixels < leastBelow ? MeshDetail.Least
            : pixels < tinyBelow ? MeshDetail.Tiny
            : pixels < smallBelow ? MeshDetail.Small
            : MeshDetail.Simple;
    }

    /// <summary>
    /// The one scale that decides how far a round primitive's facets stray from its true outline: its
    /// width across the axis it is turned about, and its height only as far as its facets lean that way
    /// (a capsule's caps a little). A unit's tall, thin body strays by its width,
    /// not by its height. A uniform scale is itself; shapes with no round side take their largest axis.
    /// </summary>
    public static float FacetScale(PrimitiveMesh kind, Vector3 scale)
    {
        var across = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        var along = MathF.Abs(scale.Y);

        // How far the deepest facets lean towards the axis, measured on the generated levels (a test
        // holds every level within its pixel at stretched scales): capsule caps 0.36. A cylinder's facets
        // lie all round its side. A sphere's (the twenty-sided one's lean every way) and the window
        // library's cone take their largest axis.
        var lean = kind switch
        {
            PrimitiveMesh.Capsule => 0.36f,
            PrimitiveMesh.Cylinder => 0f,
            _ => float.NaN,
        };

        return float.IsNaN(lean)
            ? MathF.Max(across, along)
            : MathF.Max(across, MathF.Sqrt((across * across) + (lean * lean * along * along)) / MathF.Sqrt(1f + (lean * lean)));
    }

    /// <summary>The triangles of a level this game cuts itself (capsules, and spheres below the simple level); null for the window library's.</summary>
    internal static MeshGeometry? OwnGeometry(PrimitiveMesh kind, MeshDetail detail) =>
        RecipeFor(kind, detail) is { Raylib: false } recipe ? Generate(recipe) : null;

    /// <summary>The pieces of a primitive at a level of detail.</summary>
    public PrimitiveParts Get(PrimitiveMesh kind, MeshDetail detail = MeshDetail.Full)
    {
        if (parts.TryGetValue((kind, detail), out var p))
        {
            return p;
        }

        // Levels cut the same way share one upload (a cube is a cube at any size); a kind this library
        // does not know is drawn as a cube.
        var recipe = RecipeFor(kind, detail);
        if (!made.TryGetValue(recipe, out p))
        {
            p = new PrimitiveParts(Generate(recipe), Pieces);
            made[recipe] = p;
        }

        parts[(kind, detail)] = p;
        return p;
    }

    /// <summary>
    /// The pieces of a primitive at a level of detail holding only the triangles that can face an eye in
    /// <paramref name="band"/>, for drawing turned toward it (see <see cref="EyeTurn"/>).
    /// </summary>
    public PrimitiveParts Facing(PrimitiveMesh kind, MeshDetail detail, int band)
    {
        if (facingParts.TryGetValue((kind, detail, band), out var p))
        {
            return p;
        }

        // Levels drawn with the same triangles share one upload (and so one group a material).
        var corners = DomeCorners(kind, detail);
        var made = corners > 0 ? (new Recipe(kind, -corners, 0), 0) : (RecipeFor(kind, detail), band);
        if (!facingMade.TryGetValue(made, out p))
        {
            p = new PrimitiveParts(FacingGeometry(kind, detail, band), Pieces);
            facingMade[made] = p;
        }

        facingParts[(kind, detail, band)] = p;
        return p;
    }

    /// <summary>
    /// The triangles a level is drawn with when turned toward the eye: the cut of it that can face the
    /// eye, except that a sphere at its two smallest levels is a dome whose rim is its outline (a sphere
    /// with its pole at the eye shows a round outline at its equator, and a few pixels across the few
    /// corners inside it do not show).
    /// </summary>
    internal static MeshGeometry FacingGeometry(PrimitiveMesh kind, MeshDetail detail, int band) =>
        DomeCorners(kind, detail) is > 0 and var corners
            ? MeshGeometry.Dome(corners)
            : EyeTurn.Cut(TurnedWhole(kind, detail), EyeTurn.Of(kind), band);

    /// <summary>
    /// The whole level a turned cut is taken from. A capsule with an odd number of sides is set with a
    /// corner toward the eye (+Z): as cut it had a corner on one side of its outline and a flat on the
    /// other, a fifth of its width further in (five sides); with the corner in front both sides stray alike
    /// and far less, and fewer side faces look at the eye. With an even number the corners on the sides
    /// already mark the outline exactly.
    /// </summary>
    internal static MeshGeometry TurnedWhole(PrimitiveMesh kind, MeshDetail detail)
    {
        var recipe = RecipeFor(kind, detail);
        return recipe is { Kind: PrimitiveMesh.Capsule, A: > 0 } && recipe.A % 2 == 1
            ? MeshGeometry.Capsule(recipe.A, recipe.B, (MathF.PI / 2) - (MathF.Tau / recipe.A))
            : Generate(recipe);
    }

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

    /// <summary>
    /// How each level is cut. The full and simple ones are what the window always drew; the two below
    /// them keep every primitive's outline within about a pixel of the true one at their sizes.
    /// </summary>
    private static Recipe RecipeFor(PrimitiveMesh kind, MeshDetail detail) => (kind, detail) switch
    {
        (PrimitiveMesh.Sphere, MeshDetail.Full) => new(kind, 12, 18, Raylib: true),
        (PrimitiveMesh.Sphere, MeshDetail.Simple) => new(kind, 6, 8, Raylib: true),
        (PrimitiveMesh.Sphere, MeshDetail.Small) => new(kind, 8, 2),
        (PrimitiveMesh.Sphere, MeshDetail.Tiny) => new(kind, 6, 2),

        // No slices or rings: the twenty-sided one.
        (PrimitiveMesh.Sphere, _) => new(kind, 0, 0),
        (PrimitiveMesh.Capsule, MeshDetail.Full) => new(kind, 18, 5),
        (PrimitiveMesh.Capsule, MeshDetail.Simple) => new(kind, 10, 3),
        (PrimitiveMesh.Capsule, MeshDetail.Small) => new(kind, 8, 2),
        (PrimitiveMesh.Capsule, MeshDetail.Tiny) => new(kind, 6, 2),
        (PrimitiveMesh.Capsule, _) => new(kind, 5, 2),
        (PrimitiveMesh.Cylinder, MeshDetail.Full) => new(kind, 24, 0),
        (PrimitiveMesh.Cylinder, MeshDetail.Simple or MeshDetail.Small) => new(kind, 8, 0),
        (PrimitiveMesh.Cylinder, _) => new(kind, 6, 0),
        (PrimitiveMesh.Cone, MeshDetail.Full) => new(kind, 24, 0, Raylib: true),
        (PrimitiveMesh.Cone, MeshDetail.Simple or MeshDetail.Small) => new(kind, 8, 0, Raylib: true),
        (PrimitiveMesh.Cone, _) => new(kind, 6, 0, Raylib: true),
        (PrimitiveMesh.Plane, _) => new(kind, 1, 1, Raylib: true),
        _ => new(PrimitiveMesh.Cube, 1, 1, Raylib: true),
    };

    private static MeshGeometry Generate(Recipe r) => r switch
    {
        { Kind: PrimitiveMesh.Sphere, Raylib: true } => Read(Raylib.GenMeshSphere(0.5f, r.A, r.B)),
        { Kind: PrimitiveMesh.Sphere, A: 0 } => MeshGeometry.Icosahedron(),
        { Kind: PrimitiveMesh.Sphere } => MeshGeometry.Sphere(r.A, r.B),
        { Kind: PrimitiveMesh.Capsule } => MeshGeometry.Capsule(r.A, r.B),
        { Kind: PrimitiveMesh.Cylinder } => MeshGeometry.Cylinder(r.A),
        { Kind: PrimitiveMesh.Cone } => Read(Raylib.GenMeshCone(0.5f, 1f, r.A)).Translated(new Vector3(0, -0.5f, 0)),
        { Kind: PrimitiveMesh.Plane } => Read(Raylib.GenMeshPlane(1f, 1f, 1, 1)),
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

    private (GpuMesh Mesh, int Slot)[] Pieces((MeshGeometry Geometry, int Slot)[] pieces)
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

    /// <summary>A primitive and the two numbers it is cut with (slices and rings, or sides), and whose generator makes it.</summary>
    private readonly record struct Recipe(PrimitiveMesh Kind, int A, int B, bool Raylib = false);
}
