using System.Numerics;

namespace Gatefall.Desktop.Drawing;

/// <summary>One corner of a triangle: position, normal, texture coordinate.</summary>
internal readonly record struct MeshVertex(Vector3 Position, Vector3 Normal, Vector2 Uv);

/// <summary>Which material slot paints a triangle of a primitive (see <see cref="MeshGeometry.PartOf"/>).</summary>
internal enum MeshPart
{
    /// <summary>Slot 0: everything that is neither top nor front.</summary>
    Body = 0,

    /// <summary>Slot 1: faces that look up (a roof, a cap, a hat).</summary>
    Top = 1,

    /// <summary>Slot 2: faces that look forward, +Z (a door, a face, a shield).</summary>
    Front = 2,
}

/// <summary>
/// A primitive as a plain triangle list in the game's local space, centred like the engine's
/// primitives: each fills the unit box (cube 1x1x1, sphere 1 across, cylinder and capsule 1 across and 1
/// tall, cone 1 across and 1 tall with its tip up, plane 1x1 facing up).
/// </summary>
internal sealed class MeshGeometry
{
    public MeshGeometry(IReadOnlyList<MeshVertex> triangles)
    {
        if (triangles.Count % 3 != 0)
        {
            throw new ArgumentException("A triangle list needs three corners per triangle.", nameof(triangles));
        }

        Triangles = triangles;
    }

    /// <summary>Corners, three per triangle, counter-clockwise seen from the front in the drawing space.</summary>
    public IReadOnlyList<MeshVertex> Triangles { get; }

    public int TriangleCount => Triangles.Count / 3;

    /// <summary>
    /// The slot a triangle belongs to when a renderer has several materials: faces whose normal points up
    /// (more than 45 degrees) take slot 1, faces pointing forward take slot 2; the rest slot 0.
    /// </summary>
    public static MeshPart PartOf(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = a + b + c;
        if (n.LengthSquared() < 1e-12f)
        {
            return MeshPart.Body;
        }

        n = Vector3.Normalize(n);
        if (n.Y > 0.7071f)
        {
            return MeshPart.Top;
        }

        return n.Z > 0.7071f ? MeshPart.Front : MeshPart.Body;
    }

    /// <summary>The triangles that <paramref name="keep"/> accepts (by part).</summary>
    public MeshGeometry Select(Func<MeshPart, bool> keep)
    {
        var list = new List<MeshVertex>();
        for (var i = 0; i < Triangles.Count; i += 3)
        {
            var part = PartOf(Triangles[i].Normal, Triangles[i + 1].Normal, Triangles[i + 2].Normal);
            if (keep(part))
            {
                list.Add(Triangles[i]);
                list.Add(Triangles[i + 1]);
                list.Add(Triangles[i + 2]);
            }
        }

        return new MeshGeometry(list);
    }

    public MeshGeometry Translated(Vector3 offset)
    {
        var list = new MeshVertex[Triangles.Count];
        for (var i = 0; i < list.Length; i++)
        {
            var v = Triangles[i];
            list[i] = v with { Position = v.Position + offset };
        }

        return new MeshGeometry(list);
    }

    /// <summary>
    /// A capsule filling the unit box (the window library has none): 1 across, 1 tall, a straight middle
    /// half its height and caps a quarter each, so a capsule stretched along Y reads as a pill.
    /// </summary>
    public static MeshGeometry Capsule(int slices = 20, int capRings = 8, float startAngle = 0f)
    {
        const float radius = 0.5f;
        const float straight = 0.25f;
        const float cap = 0.25f;

        // Rows from the top pole to the bottom pole; each cap is half an ellipsoid (0.5, 0.25, 0.5).
        var rows = new List<LatheRow>();
        for (var i = 0; i <= capRings; i++)
        {
            var a = MathF.PI / 2 * (1 - (i / (float)capRings));
            rows.Add(new LatheRow(straight + (cap * MathF.Sin(a)), radius * MathF.Cos(a), CapNormal(MathF.Cos(a), MathF.Sin(a))));
        }

        for (var i = 0; i <= capRings; i++)
        {
            var a = -MathF.PI / 2 * (i / (float)capRings);
            rows.Add(new LatheRow(-straight + (cap * MathF.Sin(a)), radius * MathF.Cos(a), CapNormal(MathF.Cos(a), MathF.Sin(a))));
        }

        return Lathe(rows, slices, startAngle);

        // The normal of the cap's ellipse at (cos, sin): the gradient (x / a^2, y / b^2).
        static Vector2 CapNormal(float cos, float sin) => Vector2.Normalize(new Vector2(cos / radius, sin / cap));
    }

    /// <summary>
    /// A sphere 1 across for the few-pixel levels: <paramref name="halfRings"/> bands from each pole to the
    /// equator, so with two the faces above 45 degrees still make the top (a cap's colour stays where it was).
    /// </summary>
    public static MeshGeometry Sphere(int slices, int halfRings)
    {
        var rows = new List<LatheRow>();
        for (var i = 0; i <= 2 * halfRings; i++)
        {
            var a = MathF.PI / 2 * (1 - (i / (float)halfRings));
            var (sin, cos) = MathF.SinCos(a);
            rows.Add(new LatheRow(0.5f * sin, 0.5f * MathF.Max(cos, 0f), new Vector2(MathF.Max(cos, 0f), sin)));
        }

        return Lathe(rows, slices);
    }

    /// <summary>
    /// A sphere 1 across in twenty triangles on twelve corners, a corner at each pole: the roundest
    /// outline for its triangles, for heads a few pixels across. The five faces round the top look up
    /// more than 45 degrees, so a second material still paints a cap.
    /// </summary>
    public static MeshGeometry Icosahedron()
    {
        var ring = MathF.Atan(0.5f);
        var top = Corner(MathF.PI / 2, 0f);
        var bottom = Corner(-MathF.PI / 2, 0f);
        var upper = new MeshVertex[5];
        var lower = new MeshVertex[5];
        for (var i = 0; i < 5; i++)
        {
            upper[i] = Corner(ring, i * MathF.Tau / 5);
            lower[i] = Corner(-ring, (i + 0.5f) * MathF.Tau / 5);
        }

        var tris = new List<MeshVertex>();
        for (var i = 0; i < 5; i++)
        {
            var next = (i + 1) % 5;
            Face(top, upper[i], upper[next]);
            Face(upper[i], lower[i], upper[next]);
            Face(upper[next], lower[i], lower[next]);
            Face(bottom, lower[next], lower[i]);
        }

        return new MeshGeometry(tris);

        static MeshVertex Corner(float elevation, float angle)
        {
            var (sin, cos) = MathF.SinCos(angle);
            var n = new Vector3(MathF.Cos(elevation) * cos, MathF.Sin(elevation), MathF.Cos(elevation) * sin);
            return new MeshVertex(n * 0.5f, n, Vector2.Zero);
        }

        // Counter-clockwise seen from outside, whichever way round the corners came.
        void Face(MeshVertex a, MeshVertex b, MeshVertex c)
        {
            var outward = Vector3.Dot(Vector3.Cross(b.Position - a.Position, c.Position - a.Position), a.Position + b.Position + c.Position) > 0f;
            tris.Add(a);
            tris.Add(outward ? b : c);
            tris.Add(outward ? c : b);
        }
    }

    /// <summary>
    /// The front of a sphere 1 across seen from far up its Y axis: a fan from the pole to
    /// <paramref name="corners"/> corners on the equator, which is the whole outline such an eye sees,
    /// with the sphere's own normals (so it shades round). Drawn only turned toward the eye.
    /// </summary>
    public static MeshGeometry Dome(int corners) =>
        Lathe([new(0.5f, 0f, new Vector2(0f, 1f)), new(0f, 0.5f, new Vector2(1f, 0f))], corners);

    /// <summary>
    /// A cylinder 1 across and 1 tall with flat caps, its side in one band: the window library's own
    /// cuts the side into eight bands that lie in the same planes and shade the same (side normals do not
    /// change along the height), at eight times the triangles. Corners start on -Z and turn towards +X as
    /// the library's do, so the outline is the same.
    /// </summary>
    public static MeshGeometry Cylinder(int slices)
    {
        var up = new Vector2(0, 1);
        var down = new Vector2(0, -1);
        var side = new Vector2(1, 0);
        List<LatheRow> rows =
        [
            new(0.5f, 0f, up), new(0.5f, 0.5f, up),
            new(0.5f, 0.5f, side), new(-0.5f, 0.5f, side),
            new(-0.5f, 0.5f, down), new(-0.5f, 0f, down),
        ];
        return Lathe(rows, slices, -MathF.PI / 2);
    }

    /// <summary>Turns a profile (rows from the top pole down) about Y into triangles.</summary>
    private static MeshGeometry Lathe(List<LatheRow> rows, int slices, float startAngle = 0f)
    {
        var tris = new List<MeshVertex>();
        for (var r = 0; r < rows.Count - 1; r++)
        {
            var top = rows[r];
            var bottom = rows[r + 1];
            if (top.Y == bottom.Y && top.Ring == bottom.Ring)
            {
                // A crease (a cap's rim meeting the side): the normal changes, no band between.
                continue;
            }

            for (var s = 0; s < slices; s++)
            {
                // The last slice ends exactly where the first began, so the seam's corners are shared.
                var a0 = startAngle + (s / (float)slices * MathF.Tau);
                var a1 = startAngle + ((s + 1) % slices / (float)slices * MathF.Tau);
                var v00 = Corner(top, a0);
                var v01 = Corner(top, a1);
                var v10 = Corner(bottom, a0);
                var v11 = Corner(bottom, a1);

                // Counter-clockwise seen from outside (right-handed drawing space).
                if (top.Ring > 1e-5f)
                {
                    tris.Add(v00);
                    tris.Add(v01);
                    tris.Add(v10);
                }

                if (bottom.Ring > 1e-5f)
                {
                    tris.Add(v01);
                    tris.Add(v11);
                    tris.Add(v10);
                }
            }
        }

        return new MeshGeometry(tris);

        // No texture coordinates: the lit surfaces are plain colours, and without them the corners on the
        // seam and at the poles are one corner each on the card, shaded once instead of once a slice.
        static MeshVertex Corner(LatheRow row, float angle)
        {
            var (sin, cos) = MathF.SinCos(angle);
            var position = new Vector3(row.Ring * cos, row.Y, row.Ring * sin);
            var normal = Vector3.Normalize(new Vector3(row.Normal.X * cos, row.Normal.Y, row.Normal.X * sin));
            return new MeshVertex(position, normal, Vector2.Zero);
        }
    }

    /// <summary>One ring of a lathed profile: its height, its radius and its outward normal in the (ring, Y) plane.</summary>
    private readonly record struct LatheRow(float Y, float Ring, Vector2 Normal);
}
