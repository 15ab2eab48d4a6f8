/*
 * Holds the drawing matrices to what the engine computes for itself. Drawing happens in a mirrored
 * copy of game space, reached through ViewMath.ToRender, so a sign or order slip would part the
 * picture from the UI, picking or shadows. The tests send the same points along both routes and
 * compare pixels, rays, shadow texels or whole matrices. CameraView.For supplies the view and
 * projection wherever a real camera object is involved.
 */
using System.Numerics;
using Gatefall.Desktop.Drawing;
using Gatefall.Engine;
using Gatefall.Engine.Rendering;

namespace Gatefall.Desktop.Tests.Drawing;

public sealed class ViewMathTests
{
    /// <summary>
    /// Position, Euler angles and field of view. The last row looks backwards and adds roll, which
    /// the first two leave at zero.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> Cameras => new()
    {
        { new Vector3(0, 20, -25), new Vector3(50, 0, 0), 60f },
        { new Vector3(3, 8, -12), new Vector3(30, 25, 0), 45f },
        { new Vector3(-4, 2, 5), new Vector3(10, -140, 15), 75f },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Drawing_puts_world_points_where_the_ui_and_picking_expect_them(Vector3 position, Vector3 euler, float fov)
    {
        var engine = new EngineContext();
        // The screen has the same size as the one passed to the drawing calls below; otherwise the
        // two projections would answer in different pixels.
        engine.Screen.Width = 540;
        engine.Screen.Height = 960;
        var cameraObject = engine.CreateObject("Camera");
        cameraObject.Node.Position = position;
        cameraObject.Node.EulerAngles = euler;
        cameraObject.AddComponent<Camera>().FieldOfView = fov;

        var camera = cameraObject.GetComponent<Camera>()!;
        var view = CameraView.For(engine, 540, 960);
        // A fixed seed gives the same 200 points on each run. They surround the camera, so some
        // lie behind it.
        var random = new Random(3);
        var checkedPoints = 0;
        for (var i = 0; i < 200; i++)
        {
            var p = position + new Vector3(random.NextSingle() * 60 - 30, random.NextSingle() * 30 - 15, random.NextSingle() * 60 - 30);
            var expected = engine.Ui.Project(p);
            var drawn = ViewMath.Project(p, view.View, view.Projection, 540, 960);
            // A point that one side cannot place on the screen must be refused by the other as
            // well.
            Assert.Equal(expected is null, drawn is null);
            // Points almost level with the camera are divided by a tiny depth and land thousands
            // of pixels away, where rounding alone could exceed the 0.05 pixel limit.
            if (expected is { } e && drawn is { } d && MathF.Abs(e.X) < 5000 && MathF.Abs(e.Y) < 5000)
            {
                Assert.True(Vector2.Distance(e, d) < 0.05f, $"{p}: ui {e}, drawn {d}");
                Assert.True(Vector2.Distance(camera.WorldToScreenPoint(p).Position, d) < 0.05f, $"{p}: camera and drawing disagree");

                // A press on the pixel where the point is drawn picks along a ray through the point.
                var ray = camera.ScreenPointToRay(d);
                // Distance along the ray to the spot nearest p, which holds for a direction of
                // length 1. The allowed miss grows with it: 0.01 up close, 0.4 at 40 units.
                var along = Vector3.Dot(p - ray.Origin, ray.Direction);
                Assert.True(Vector3.Distance(ray.Origin + (ray.Direction * along), p) < 0.01f * MathF.Max(1f, along), $"{p}: picking misses what is drawn");
                checkedPoints++;
            }
        }

        // Without this the test would pass even if the loop had skipped all its points.
        Assert.True(checkedPoints > 20);
    }

    [Fact]
    public void Points_to_the_right_of_the_camera_appear_on_the_right_of_the_screen()
    {
        // An unturned camera at the origin looks along positive Z, so both points, at depth 10,
        // are in front of it.
        var view = ViewMath.View(Vector3.Zero, Quaternion.Identity);
        var projection = ViewMath.Perspective(60f, 540f / 960f, 0.3f, 100f);

        var right = ViewMath.Project(new Vector3(1, 0, 10), view, projection, 540, 960)!.Value;
        var up = ViewMath.Project(new Vector3(0, 1, 10), view, projection, 540, 960)!.Value;

        // The middle of the screen is (270, 480). Y grows downwards, so a point above the camera's
        // axis gets a smaller Y.
        Assert.True(right.X > 270);
        Assert.True(up.Y < 480);
    }

    [Fact]
    public void Mirroring_a_world_matrix_moves_points_like_mirroring_the_points_and_keeps_the_winding()
    {
        // Uneven scale, turn and offset are combined so that a wrong order of factors cannot
        // cancel out.
        var world = Matrix4x4.CreateScale(2, 3, 0.5f)
            * Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.3f, 0.2f)
            * Matrix4x4.CreateTranslation(4, 1, -6);
        var mirrored = ViewMath.ToRender(world);
        var local = new Vector3(0.3f, -0.2f, 0.9f);

        // A mesh vertex v is drawn at v·F·W·F: the game-space point mirrored into the drawing space.
        var drawn = Vector3.Transform(local, mirrored);
        Assert.True(Vector3.Distance(ViewMath.ToRender(Vector3.Transform(ViewMath.ToRender(local), world)), drawn) < 1e-4f);
        // The mirror is applied on both sides, and its two determinants of -1 multiply to 1. The
        // sign therefore stays, and front faces remain front faces.
        Assert.Equal(MathF.Sign(world.GetDeterminant()), MathF.Sign(mirrored.GetDeterminant()));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    [InlineData(500f)]
    public void A_broken_field_of_view_still_gives_a_usable_projection(float fov)
    {
        // Used as it is, an angle of 0 would divide by a zero tangent and NaN would spread into
        // the matrix, so finite entries show that the angle was replaced first.
        var projection = ViewMath.Perspective(fov, 0.5625f, 0.3f, 100f);

        Assert.True(float.IsFinite(projection.M11) && float.IsFinite(projection.M22) && projection.M22 > 0);
    }

    [Fact]
    public void The_shadow_view_holds_everything_the_camera_sees_near_the_ground_and_its_map_matrix_finds_the_same_texels()
    {
        var engine = new EngineContext();
        var cameraObject = engine.CreateObject("Camera");
        cameraObject.Node.Position = new Vector3(0, 22, -30);
        cameraObject.Node.LookAt(Vector3.Zero);
        cameraObject.AddComponent<Camera>().FieldOfView = 55f;
        var view = CameraView.For(engine, 540, 960);
        // The sun's direction is mirrored too, because the fit works in drawing space.
        var sun = Vector3.Normalize(ViewMath.ToRender(new Vector3(0.4f, -1f, 0.5f)));

        var (lightView, lightProjection) = ShadowFrustum.Fit(view, sun);

        // Ground points that land on the screen must land inside the shadow map.
        var toShadow = lightView * lightProjection;
        for (var x = -20; x <= 20; x += 4)
        {
            for (var z = -10; z <= 40; z += 5)
            {
                var p = new Vector3(x, 0, z);
                // Ground points that the camera does not show prove nothing about the map and are
                // passed over.
                if (ViewMath.Project(p, view.View, view.Projection, 540, 960) is not { } s || s.X < 0 || s.X > 540 || s.Y < 0 || s.Y > 960)
                {
                    continue;
                }

                // Row vectors go through the light's view first and then its projection. After the
                // division, a point inside the map lies between -1 and 1 on all three axes.
                var clip = Vector4.Transform(new Vector4(ViewMath.ToRender(p), 1), toShadow);
                Assert.InRange(clip.X / clip.W, -1f, 1f);
                Assert.InRange(clip.Y / clip.W, -1f, 1f);
                Assert.InRange(clip.Z / clip.W, -1f, 1f);

                // The lit shader reads the map through the folded matrix without dividing: the sun's view
                // must leave w at 1 and the fold must land on the same texel and depth.
                var texel = Vector4.Transform(new Vector4(ViewMath.ToRender(p), 1), SceneShaders.ToShadowMap(toShadow));
                Assert.Equal(1f, texel.W, 1e-6f);
                // The fold moves -1..1 to 0..1: -1 becomes 0, 0 becomes 0.5 and 1 stays 1.
                Assert.Equal((clip.X / clip.W * 0.5f) + 0.5f, texel.X, 1e-5f);
                Assert.Equal((clip.Y / clip.W * 0.5f) + 0.5f, texel.Y, 1e-5f);
                Assert.Equal((clip.Z / clip.W * 0.5f) + 0.5f, texel.Z, 1e-5f);
            }
        }
    }

    /// <summary>
    /// Position, Euler angles and scale. The last row has a negative X scale, so a mirrored piece
    /// is covered as well.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { new Vector3(3.5f, 0.2f, -40f), new Vector3(0, 37, 0), new Vector3(0.6f, 1.4f, 0.6f) },
        { new Vector3(-12f, 5f, 8f), new Vector3(25, -110, 70), new Vector3(2f, 0.25f, 3f) },
        { new Vector3(0.1f, -0.3f, 0.7f), new Vector3(-89, 180, 12), new Vector3(-1f, 1f, 0.5f) },
    };

    // The crowd's pieces go through the short forms; any sign or row slip would misplace or mirror them.
    [Theory]
    [MemberData(nameof(Poses))]
    public void The_short_forms_give_exactly_what_the_full_products_give(Vector3 position, Vector3 euler, Vector3 scale)
    {
        // The parent is moved and turned, so the piece's world pose differs from its local one and
        // the short form must be fed world values.
        var parent = new SceneObject("parent");
        parent.Node.LocalPosition = new Vector3(1, 2, 3);
        parent.Node.LocalEulerAngles = new Vector3(0, 30, 0);
        var piece = parent.AddChild("piece");
        piece.Node.Position = position;
        piece.Node.EulerAngles = euler;
        piece.Node.LocalScale = scale;
        var node = piece.Node;

        var world = ViewMath.WorldOf(node.Position, node.Rotation, node.LossyScale);
        // Equality is exact, with no tolerance: the short form must give the same floating-point
        // values as the full product, not merely close ones.
        Assert.Equal(node.WorldMatrix, world);
        Assert.Equal(ViewMath.ForRaylib(ViewMath.ToRender(world)), ViewMath.ForRaylibInRender(world));

        // A blob's corners, written straight, are where its square's corners go through the full product.
        var flat = ViewMath.ToRender(Matrix4x4.CreateScale(scale.Z, 1f, scale.Z) * Matrix4x4.CreateTranslation(position));
        var corners = new Vector3[4];
        // Takes the game-space position and writes drawing-space corners, in the order of
        // FlatCorners, whose Y serves as Z on the ground.
        ViewMath.FlatSquare(position, scale.Z, corners);
        for (var k = 0; k < 4; k++)
        {
            var c = ViewMath.FlatCorners[k];
            Assert.Equal(Vector3.Transform(new Vector3(c.X, 0f, c.Y), flat), corners[k]);
        }
    }
}
