using System.Numerics;
using Gatefall.Desktop.Drawing;
using Gatefall.Engine.Rendering;

namespace Gatefall.Desktop.Tests.Drawing;

public sealed class MeshDetailTests
{
    [Theory]
    [InlineData(PrimitiveMesh.Capsule, 40f, 0)]
    [InlineData(PrimitiveMesh.Capsule, 22f, 0)]
    [InlineData(PrimitiveMesh.Capsule, 20f, 1)]
    [InlineData(PrimitiveMesh.Capsule, 12f, 2)]
    [InlineData(PrimitiveMesh.Capsule, 4f, 3)]
    [InlineData(PrimitiveMesh.Sphere, 15f, 1)]
    [InlineData(PrimitiveMesh.Sphere, 8f, 2)]
    [InlineData(PrimitiveMesh.Sphere, 3f, 3)]
    [InlineData(PrimitiveMesh.Cylinder, 20f, 2)]
    [InlineData(PrimitiveMesh.Cone, 6f, 3)]
    [InlineData(PrimitiveMesh.Cube, 1f, 3)]
    [InlineData(PrimitiveMesh.Sphere, 0f, 3)]
    [InlineData(PrimitiveMesh.Sphere, float.NaN, 0)]
    [InlineData(PrimitiveMesh.Sphere, float.PositiveInfinity, 0)]
    [InlineData(PrimitiveMesh.Sphere, -1f, 0)]
    public void A_primitive_takes_the_level_its_size_on_screen_calls_for(PrimitiveMesh kind, float pixels, int expected)
    {
        // 0 full, 1 simple, 2 small, 3 tiny.
        Assert.Equal((MeshDetail)expected, MeshLibrary.DetailFor(kind, pixels));
    }

    [Theory]
    [InlineData(PrimitiveMesh.Capsule, 1)]
    [InlineData(PrimitiveMesh.Capsule, 2)]
    [InlineData(PrimitiveMesh.Capsule, 3)]
    [InlineData(PrimitiveMesh.Sphere, 2)]
    [InlineData(PrimitiveMesh.Sphere, 3)]
    public void A_coarse_level_strays_about_a_pixel_at_most_at_the_largest_size_it_is_drawn(PrimitiveMesh kind, int level)
    {
        var detail = (MeshDetail)level;
        var geometry = MeshLibrary.OwnGeometry(kind, detail)!;
        var largest = 0f;
        for (var px = 0f; px < 30f; px += 0.05f)
        {
            if (MeshLibrary.DetailFor(kind, px) == detail)
            {
                largest = px;
            }
        }

        // How far inside the true shape the mesh reaches, as a share of the primitive's reach; the simple
        // capsule, which the window always drew below 22 pixels, lies 1.17 pixels inside there.
        var gap = Gap(kind, geometry) / MeshLibrary.Reach(kind);

        Assert.True(largest > 0f, "the level is used at some size");
        Assert.InRange(gap * largest, 0f, 1.2f);
    }

    [Theory]
    [InlineData(PrimitiveMesh.Capsule)]
    [InlineData(PrimitiveMesh.Sphere)]
    [InlineData(PrimitiveMesh.Cylinder)]
    public void Each_coarser_level_has_fewer_triangles_and_still_faces_outward(PrimitiveMesh kind)
    {
        var previous = int.MaxValue;
        foreach (var detail in (MeshDetail[])[MeshDetail.Small, MeshDetail.Tiny])
        {
            var geometry = MeshLibrary.OwnGeometry(kind, detail)!;
            Assert.True(geometry.TriangleCount < previous, $"{detail} has fewer triangles than the level above");
            previous = geometry.TriangleCount;

            var t = geometry.Triangles;
            for (var i = 0; i < t.Count; i += 3)
            {
                var face = Vector3.Cross(t[i + 1].Position - t[i].Position, t[i + 2].Position - t[i].Position);
                var centre = (t[i].Position + t[i + 1].Position + t[i + 2].Position) / 3f;
                Assert.True(Vector3.Dot(face, centre) > 0, $"{detail} triangle {i / 3} faces inward");
                Assert.True(Vector3.Dot(face, t[i].Normal + t[i + 1].Normal + t[i + 2].Normal) > 0, $"{detail} triangle {i / 3} is lit from inside");
            }

            var ys = t.Select(v => v.Position.Y).ToArray();
            Assert.Equal(0.5f, ys.Max(), 3);
            Assert.Equal(-0.5f, ys.Min(), 3);
        }
    }

    [Fact]
    public void The_cylinder_is_one_band_of_side_and_two_flat_caps_with_their_corners_where_the_window_librarys_were()
    {
        var cylinder = MeshLibrary.OwnGeometry(PrimitiveMesh.Cylinder, MeshDetail.Simple)!;

        // 8 sides: 16 side triangles and 8 in each cap.
        Assert.Equal(32, cylinder.TriangleCount);
        var corners = cylinder.Triangles.Where(v => v.Position.Y > 0.49f && new Vector2(v.Position.X, v.Position.Z).Length() > 0.49f).ToArray();
        Assert.Contains(corners, v => Vector3.Distance(v.Position, new Vector3(0, 0.5f, -0.5f)) < 1e-4f);
        Assert.All(corners, v => Assert.True(
            MathF.Abs(v.Normal.Y) > 0.999f || (MathF.Abs(v.Normal.Y) < 1e-4f && Vector3.Dot(v.Normal, v.Position with { Y = 0 }) > 0.49f),
            "a cap corner faces straight up, a side corner straight out"));
    }

    /// <summary>The deepest a point on the mesh's edges or faces sits inside the true surface (measured outward from the middle).</summary>
    private static float Gap(PrimitiveMesh kind, MeshGeometry geometry)
    {
        var t = geometry.Triangles;
        var worst = 0f;
        for (var i = 0; i < t.Count; i += 3)
        {
            var a = t[i].Position;
            var b = t[i + 1].Position;
            var c = t[i + 2].Position;
            foreach (var p in (ReadOnlySpan<Vector3>)[(a + b) / 2, (b + c) / 2, (c + a) / 2, (a + b + c) / 3])
            {
                worst = MathF.Max(worst, kind == PrimitiveMesh.Sphere ? 0.5f - p.Length() : CapsuleGap(p));
            }
        }

        return worst;
    }

    /// <summary>The capsule's middle is a cylinder of radius 0.5; its caps are half ellipsoids (0.5, 0.25, 0.5).</summary>
    private static float CapsuleGap(Vector3 p)
    {
        var side = new Vector2(p.X, p.Z).Length();
        var above = MathF.Abs(p.Y) - 0.25f;
        if (above <= 0f)
        {
            return 0.5f - side;
        }

        // Out along the ellipsoid's own radius to its surface: never shorter than the true distance.
        var q = new Vector2(side / 0.5f, above / 0.25f).Length();
        var surface = new Vector2(side, above) / q;
        return q >= 1f ? 0f : (surface - new Vector2(side, above)).Length();
    }
}
