/*
 * Checks the choice of coarser meshes for primitives that are small on screen. DetailFor picks a
 * level from a size in pixels, and OwnGeometry gives that level's triangles. The tests find the
 * largest size at which a level is used, measure with Gap how far its flat facets lie inside the
 * true round surface, and require that to stay near one pixel. Others check facing, triangle
 * counts and how FacetScale treats stretched shapes.
 */
using System.Numerics;
using Gatefall.Desktop.Drawing;
using Gatefall.Engine.Rendering;

namespace Gatefall.Desktop.Tests.Drawing;

public sealed class MeshDetailTests
{
    /// <summary>
    /// Sizes that make no sense (not a number, infinite, negative) fall back to the full mesh,
    /// while a size of exactly 0 takes the coarsest.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveMesh.Capsule, 40f, 0)]
    [InlineData(PrimitiveMesh.Capsule, 22f, 0)]
    [InlineData(PrimitiveMesh.Capsule, 20f, 1)]
    [InlineData(PrimitiveMesh.Capsule, 12f, 2)]
    [InlineData(PrimitiveMesh.Capsule, 9f, 3)]
    [InlineData(PrimitiveMesh.Capsule, 4f, 4)]
    [InlineData(PrimitiveMesh.Sphere, 15f, 1)]
    [InlineData(PrimitiveMesh.Sphere, 8f, 2)]
    [InlineData(PrimitiveMesh.Sphere, 6f, 3)]
    [InlineData(PrimitiveMesh.Sphere, 3f, 4)]
    [InlineData(PrimitiveMesh.Cylinder, 20f, 2)]
    [InlineData(PrimitiveMesh.Cone, 6f, 3)]
    [InlineData(PrimitiveMesh.Cube, 1f, 3)]
    [InlineData(PrimitiveMesh.Sphere, 0f, 4)]
    [InlineData(PrimitiveMesh.Capsule, 0f, 4)]
    [InlineData(PrimitiveMesh.Sphere, float.NaN, 0)]
    [InlineData(PrimitiveMesh.Sphere, float.PositiveInfinity, 0)]
    [InlineData(PrimitiveMesh.Sphere, -1f, 0)]
    public void A_primitive_takes_the_level_its_size_on_screen_calls_for(PrimitiveMesh kind, float pixels, int expected)
    {
        // 0 full, 1 simple, 2 small, 3 tiny, 4 least.
        Assert.Equal((MeshDetail)expected, MeshLibrary.DetailFor(kind, pixels));
    }

    [Theory]
    [InlineData(PrimitiveMesh.Capsule, 1)]
    [InlineData(PrimitiveMesh.Capsule, 2)]
    [InlineData(PrimitiveMesh.Capsule, 3)]
    [InlineData(PrimitiveMesh.Capsule, 4)]
    [InlineData(PrimitiveMesh.Sphere, 2)]
    [InlineData(PrimitiveMesh.Sphere, 3)]
    [InlineData(PrimitiveMesh.Sphere, 4)]
    public void A_coarse_level_strays_about_a_pixel_at_most_at_the_largest_size_it_is_drawn(PrimitiveMesh kind, int level)
    {
        var detail = (MeshDetail)level;
        var geometry = MeshLibrary.OwnGeometry(kind, detail)!;
        var largest = 0f;
        // Scans sizes to find where the level ends, so the switching sizes are not repeated here.
        // The answer is exact to one step of 0.05 pixels.
        for (var px = 0f; px < 30f; px += 0.05f)
        {
            if (MeshLibrary.DetailFor(kind, px) == detail)
            {
                largest = px;
            }
        }

        // How far inside the true shape the mesh reaches, as a share of the primitive's reach; the simple
        // capsule, which the window always drew below 22 pixels, lies 1.17 pixels inside there.
        var gap = Gap(kind, geometry, Vector3.One) / MeshLibrary.Reach(kind);

        Assert.True(largest > 0f, "the level is used at some size");
        // The gap is a share of the reach, so multiplying by a size in pixels gives pixels. The
        // simple capsule's 1.17 pixels at 22 is a share of about 0.053.
        Assert.InRange(gap * largest, 0f, 1.2f);
    }

    public static TheoryData<PrimitiveMesh, int, Vector3> Stretched()
    {
        var data = new TheoryData<PrimitiveMesh, int, Vector3>();
        // Covers a tall body, thin and very long shapes, a flattened one, one stretched across a
        // single axis, and a mirrored one with a negative X.
        Vector3[] scales =
        [
            new(0.55f, 0.9f, 0.5f), new(0.3f, 1.5f, 0.3f), new(0.2f, 2f, 0.2f), new(1f, 10f, 1f),
            new(1f, 0.3f, 1f), new(0.5f, 0.5f, 1f), new(-0.42f, 0.42f, 0.42f),
        ];
        foreach (var scale in scales)
        {
            foreach (var level in (int[])[1, 2, 3, 4])
            {
                data.Add(PrimitiveMesh.Capsule, level, scale);
            }

            foreach (var level in (int[])[2, 3, 4])
            {
                data.Add(PrimitiveMesh.Sphere, level, scale);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Stretched))]
    public void A_stretched_primitive_takes_a_level_by_its_width_and_still_strays_a_pixel_at_most(PrimitiveMesh kind, int level, Vector3 scale)
    {
        // A unit's body is a capsule taller than it is wide: its facets stray by its width, so it may
        // take a coarser level than its height alone would give it, but never one that shows.
        var detail = (MeshDetail)level;
        var geometry = MeshLibrary.OwnGeometry(kind, detail)!;
        // The size on screen for one pixel per world unit. The loop below multiplies it by larger
        // scales to find the closest view in which this level is still chosen.
        var onScreen = MeshLibrary.Reach(kind) * MeshLibrary.FacetScale(kind, scale);
        var largestPixelsPerUnit = 0f;
        for (var ppu = 0.5f; ppu < 200f; ppu += 0.25f)
        {
            if (MeshLibrary.DetailFor(kind, onScreen * ppu) == detail)
            {
                largestPixelsPerUnit = ppu;
            }
        }

        // Just under the switch the sphere's small level lies 1.203 pixels inside, as it always did.
        Assert.True(largestPixelsPerUnit > 0f, "the level is used at some size");
        // Gap has already applied the stretch, so it is in world units and needs only pixels per
        // unit, with no division by the reach.
        Assert.InRange(Gap(kind, geometry, scale) * largestPixelsPerUnit, 0f, 1.21f);
    }

    [Theory]
    [InlineData(PrimitiveMesh.Capsule)]
    [InlineData(PrimitiveMesh.Sphere)]
    [InlineData(PrimitiveMesh.Cylinder)]
    [InlineData(PrimitiveMesh.Cube)]
    public void A_uniform_scale_is_its_own_facet_scale_and_a_stretch_along_the_axis_counts_less_than_across(PrimitiveMesh kind)
    {
        Assert.Equal(2.5f, MeshLibrary.FacetScale(kind, new Vector3(2.5f)), 4);
        // A mirrored piece has a negative scale, and its sign must not change the size.
        Assert.Equal(2.5f, MeshLibrary.FacetScale(kind, new Vector3(-2.5f, 2.5f, 2.5f)), 4);
        var tall = MeshLibrary.FacetScale(kind, new Vector3(1f, 3f, 1f));
        var wide = MeshLibrary.FacetScale(kind, new Vector3(3f, 1f, 1f));
        // Equality is allowed, because a shape need not tell the two directions apart. The next
        // check demands that a stretch across the axis counts in full.
        Assert.True(tall <= wide, $"{kind}: tall {tall} against wide {wide}");
        Assert.Equal(3f, wide, 4);
    }

    [Theory]
    [InlineData(PrimitiveMesh.Capsule)]
    [InlineData(PrimitiveMesh.Sphere)]
    [InlineData(PrimitiveMesh.Cylinder)]
    public void Each_coarser_level_has_fewer_triangles_and_still_faces_outward(PrimitiveMesh kind)
    {
        // Starts at the highest int so that the first level passes, then holds the count of the
        // level before.
        var previous = int.MaxValue;
        MeshDetail[] levels = kind == PrimitiveMesh.Cylinder ? [MeshDetail.Small, MeshDetail.Tiny] : [MeshDetail.Small, MeshDetail.Tiny, MeshDetail.Least];
        foreach (var detail in levels)
        {
            var geometry = MeshLibrary.OwnGeometry(kind, detail)!;
            Assert.True(geometry.TriangleCount < previous, $"{detail} has fewer triangles than the level above");
            previous = geometry.TriangleCount;

            var t = geometry.Triangles;
            for (var i = 0; i < t.Count; i += 3)
            {
                // The cross product gives the side the triangle's winding faces. The shapes are
                // convex and centred on the origin, so a face points outward when this agrees with
                // the direction to its own centre.
                var face = Vector3.Cross(t[i + 1].Position - t[i].Position, t[i + 2].Position - t[i].Position);
                var centre = (t[i].Position + t[i + 1].Position + t[i + 2].Position) / 3f;
                Assert.True(Vector3.Dot(face, centre) > 0, $"{detail} triangle {i / 3} faces inward");
                // The stored normals drive the lighting and are separate from the winding, so they
                // are checked against it too.
                Assert.True(Vector3.Dot(face, t[i].Normal + t[i + 1].Normal + t[i + 2].Normal) > 0, $"{detail} triangle {i / 3} is lit from inside");
            }

            // A coarser level may lose roundness but not height: it still reaches from -0.5 to
            // 0.5.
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
        // Keeps the rim of the top cap only; the radius test leaves out a vertex at the cap's
        // centre.
        var corners = cylinder.Triangles.Where(v => v.Position.Y > 0.49f && new Vector2(v.Position.X, v.Position.Z).Length() > 0.49f).ToArray();
        Assert.Contains(corners, v => Vector3.Distance(v.Position, new Vector3(0, 0.5f, -0.5f)) < 1e-4f);
        // A rim position appears with two kinds of normal, which keeps the edge sharp. For a side
        // normal of length 1 the dot product with a corner at radius 0.5 is at most 0.5, so above
        // 0.49 means it points almost exactly outward.
        Assert.All(corners, v => Assert.True(
            MathF.Abs(v.Normal.Y) > 0.999f || (MathF.Abs(v.Normal.Y) < 1e-4f && Vector3.Dot(v.Normal, v.Position with { Y = 0 }) > 0.49f),
            "a cap corner faces straight up, a side corner straight out"));
    }

    /// <summary>
    /// The deepest a point on the mesh's edges or faces sits inside the true surface (measured outward
    /// from the middle), with the mesh and the surface both stretched by <paramref name="scale"/>.
    /// </summary>
    private static float Gap(PrimitiveMesh kind, MeshGeometry geometry, Vector3 scale)
    {
        var t = geometry.Triangles;
        var worst = 0f;
        for (var i = 0; i < t.Count; i += 3)
        {
            var a = t[i].Position;
            var b = t[i + 1].Position;
            var c = t[i + 2].Position;
            // Samples the middle of each edge and of the face, where a flat facet sinks deepest
            // when its corners lie on a round surface.
            foreach (var p in (ReadOnlySpan<Vector3>)[(a + b) / 2, (b + c) / 2, (c + a) / 2, (a + b + c) / 3])
            {
                // A sphere's gap runs from the point straight out to radius 0.5. Any other kind is
                // measured as a capsule, so only these two may be passed in.
                var gap = kind == PrimitiveMesh.Sphere ? (p * (0.5f / p.Length())) - p : CapsuleGap(p);
                // The stretch is applied to the gap as a vector before taking its length, so a gap
                // sideways shrinks with the width and is not affected by the height.
                worst = MathF.Max(worst, (gap * scale).Length());
            }
        }

        return worst;
    }

    /// <summary>
    /// From a point on the mesh out to the true capsule: its middle is a cylinder of radius 0.5, its caps
    /// half ellipsoids (0.5, 0.25, 0.5).
    /// </summary>
    private static Vector3 CapsuleGap(Vector3 p)
    {
        var side = new Vector2(p.X, p.Z).Length();
        // A point on the axis has no outward direction, and dividing by its zero radius would give
        // NaN. Any direction serves there, as the capsule is round.
        var outward = side > 1e-6f ? new Vector3(p.X / side, 0f, p.Z / side) : Vector3.UnitX;
        // Height above the straight middle part, which ends at 0.25 on either side. Zero or less
        // means that the point is beside the cylinder and not in a cap.
        var above = MathF.Abs(p.Y) - 0.25f;
        if (above <= 0f)
        {
            return outward * (0.5f - side);
        }

        // Out along the ellipsoid's own radius to its surface: never shorter than the true distance.
        var q = new Vector2(side / 0.5f, above / 0.25f).Length();
        // Below 1 the point is inside the ellipsoid; at 1 or more there is no gap to report. It
        // cannot be 0 here, because above is positive, so the divisions below are defined.
        if (q >= 1f)
        {
            return Vector3.Zero;
        }

        // Dividing by q moves the point out to the surface. With side 0.24 and above 0.16, q is
        // the length of (0.48, 0.64), or 0.8, so the gap is 0.06 across and 0.04 up.
        var across = (side / q) - side;
        // The height was measured without its sign, so the sign is put back for the lower cap.
        var up = ((above / q) - above) * MathF.Sign(p.Y);
        return (outward * across) + new Vector3(0f, up, 0f);
    }
}
