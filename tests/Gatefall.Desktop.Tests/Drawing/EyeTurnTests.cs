using System.Numerics;
using Gatefall.Desktop.Drawing;
using Gatefall.Engine.Rendering;

namespace Gatefall.Desktop.Tests.Drawing;

public sealed class EyeTurnTests
{
    /// <summary>Poses a round piece is seen in: (yaw, lean forward, sway sideways) in degrees, its stretch, and where the eye is.</summary>
    public static TheoryData<PrimitiveMesh, int, float, float, float, Vector3, Vector3> Views()
    {
        var data = new TheoryData<PrimitiveMesh, int, float, float, float, Vector3, Vector3>();
        var battleEye = new Vector3(0f, 30f, -46f);
        (float Yaw, float Lean, float Sway, Vector3 Scale, Vector3 Eye)[] views =
        [
            // A crowd's body seen from the battle camera, walking away, towards it and across; leaning into
            // an attack; from the side of the screen; from below; from straight above; a mirrored piece.
            (0f, 6f, 7f, new(0.55f, 0.9f, 0.5f), battleEye),
            (180f, 8f, -7f, new(0.55f, 0.9f, 0.5f), battleEye),
            (90f, 30f, 0f, new(0.46f, 0.56f, 0.36f), battleEye),
            (33f, -16f, 4f, new(0.16f, 0.4f, 0.16f), new(14f, 22f, -30f)),
            (0f, 0f, 0f, new(0.5f, 0.9f, 0.5f), new(1f, -6f, -3f)),
            (0f, 0f, 0f, new(0.55f, 0.9f, 0.5f), new(0.3f, 40f, 0.2f)),
            (200f, 12f, 0f, new(-0.42f, 0.42f, 0.42f), battleEye),

            // Close enough that far less than half of it can face the eye.
            (70f, 0f, 0f, new(1.4f, 0.8f, 1.1f), new(3.5f, 1.6f, 4.2f)),
        ];

        // The sphere's two smallest levels are a dome (the next test), every other own level a cut.
        foreach (var (kind, level) in new[] { (PrimitiveMesh.Capsule, 0), (PrimitiveMesh.Capsule, 2), (PrimitiveMesh.Capsule, 4), (PrimitiveMesh.Sphere, 2), (PrimitiveMesh.Sphere, 3), (PrimitiveMesh.Sphere, 4) })
        {
            foreach (var v in views)
            {
                data.Add(kind, level, v.Yaw, v.Lean, v.Sway, v.Scale, v.Eye);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void A_turned_cut_holds_every_triangle_the_eye_sees_of_the_whole_shape_and_sends_far_fewer(
        PrimitiveMesh kind, int level, float yaw, float lean, float sway, Vector3 scale, Vector3 eyeInGame)
    {
        var full = MeshLibrary.TurnedWhole(kind, (MeshDetail)level);
        var degrees = MathF.PI / 180f;
        var world = Matrix4x4.CreateScale(scale)
            * Matrix4x4.CreateRotationZ(sway * degrees)
            * Matrix4x4.CreateRotationX(lean * degrees)
            * Matrix4x4.CreateRotationY(yaw * degrees)
            * Matrix4x4.CreateTranslation(2.5f, 0.45f, 6f);
        var eye = ViewMath.ToRender(eyeInGame);
        var turn = EyeTurn.Of(kind);

        Assert.True(EyeTurn.Place(turn, world, eye, out var drawn, out var band));
        var cut = MeshLibrary.FacingGeometry(kind, (MeshDetail)level, band);
        if (kind == PrimitiveMesh.Sphere && level >= (int)MeshDetail.Tiny)
        {
            DomeFacesTheEye(cut, (MeshDetail)level, drawn, world, eye);
            return;
        }

        var kept = new HashSet<(Vector3, Vector3, Vector3)>();
        for (var i = 0; i < cut.Triangles.Count; i += 3)
        {
            kept.Add((cut.Triangles[i].Position, cut.Triangles[i + 1].Position, cut.Triangles[i + 2].Position));
        }

        // The whole shape drawn with the same turned transform: each triangle the renderer would keep (a
        // mirrored piece is drawn with the other faces culled) must be in the cut.
        var placed = Matrix4x4.Transpose(drawn);
        var mirrored = world.GetDeterminant() < 0f;
        var seen = 0;
        for (var i = 0; i < full.Triangles.Count; i += 3)
        {
            var a = Vector3.Transform(full.Triangles[i].Position, placed);
            var b = Vector3.Transform(full.Triangles[i + 1].Position, placed);
            var c = Vector3.Transform(full.Triangles[i + 2].Position, placed);
            var facing = Vector3.Dot(Vector3.Cross(b - a, c - a), eye - a);
            if (mirrored ? facing < 0f : facing > 0f)
            {
                seen++;
                Assert.Contains((full.Triangles[i].Position, full.Triangles[i + 1].Position, full.Triangles[i + 2].Position), kept);
            }
        }

        Assert.True(seen > 0, "the eye sees the piece");
        // From nearly straight above the top band keeps most of the top cap, which does face the eye.
        Assert.InRange(cut.TriangleCount, seen, full.TriangleCount * 0.75f);
    }

    /// <summary>
    /// A small sphere is drawn as a dome with its pole at the eye: the renderer must keep every one of its
    /// triangles (one thrown away as a back face leaves a notch in the head), and its rim, the outline,
    /// lies on the true sphere and strays from the round outline by no more than the rule's pixel where
    /// the level is used.
    /// </summary>
    private static void DomeFacesTheEye(MeshGeometry dome, MeshDetail detail, Matrix4x4 drawn, Matrix4x4 world, Vector3 eye)
    {
        var placed = Matrix4x4.Transpose(drawn);
        var mirrored = world.GetDeterminant() < 0f;
        for (var i = 0; i < dome.Triangles.Count; i += 3)
        {
            var a = Vector3.Transform(dome.Triangles[i].Position, placed);
            var b = Vector3.Transform(dome.Triangles[i + 1].Position, placed);
            var c = Vector3.Transform(dome.Triangles[i + 2].Position, placed);
            var facing = Vector3.Dot(Vector3.Cross(b - a, c - a), eye - a);
            Assert.True(mirrored ? facing < 0f : facing > 0f, $"triangle {i / 3} is kept");
        }

        foreach (var v in dome.Triangles)
        {
            Assert.True(v.Position.Y == 0f ? MathF.Abs(v.Position.Length() - 0.5f) < 1e-5f : v.Position == new Vector3(0f, 0.5f, 0f));
        }

        var largest = 0f;
        for (var px = 0f; px < 30f; px += 0.05f)
        {
            largest = MeshLibrary.DetailFor(PrimitiveMesh.Sphere, px) == detail ? px : largest;
        }

        var corners = MeshLibrary.DomeCorners(PrimitiveMesh.Sphere, detail);
        Assert.Equal(corners, dome.TriangleCount);
        Assert.InRange((1f - MathF.Cos(MathF.PI / corners)) * largest, 0f, 1.2f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_turned_capsule_outline_strays_alike_and_little_on_both_sides(int level)
    {
        // Turned, the eye looks along -Z at the capsule: its outline's sides are its corners furthest
        // along X. Both as far out, and within 5% of the true half width (0.5).
        var whole = MeshLibrary.TurnedWhole(PrimitiveMesh.Capsule, (MeshDetail)level);
        var right = whole.Triangles.Max(v => v.Position.X);
        var left = -whole.Triangles.Min(v => v.Position.X);
        Assert.Equal(right, left, 1e-4f);
        Assert.InRange(right, 0.475f, 0.5001f);
    }

    [Fact]
    public void Turning_keeps_the_shape_where_it_was_and_an_eye_at_the_centre_is_refused()
    {
        // The turned transform moves the piece's centre nowhere and keeps its axis and stretch: a point
        // on the capsule's axis lands where it did, and the eye is at the same distance from the centre.
        var world = Matrix4x4.CreateScale(0.55f, 0.9f, 0.5f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(1f, 0.45f, 3f);
        var plain = Matrix4x4.Transpose(ViewMath.ForRaylibInRender(world));
        Assert.True(EyeTurn.Place(TurnKind.AboutY, world, new Vector3(-4f, 20f, -30f), out var drawn, out _));
        var turned = Matrix4x4.Transpose(drawn);
        foreach (var onAxis in new[] { Vector3.Zero, new Vector3(0f, 0.5f, 0f), new Vector3(0f, -0.5f, 0f) })
        {
            Assert.True(Vector3.Distance(Vector3.Transform(onAxis, plain), Vector3.Transform(onAxis, turned)) < 1e-5f);
        }

        Assert.False(EyeTurn.Place(TurnKind.Free, world, ViewMath.ToRender(new Vector3(1f, 0.45f, 3f)), out _, out _));
        Assert.False(EyeTurn.Place(TurnKind.Free, new Matrix4x4(), Vector3.One, out _, out _));
    }
}
