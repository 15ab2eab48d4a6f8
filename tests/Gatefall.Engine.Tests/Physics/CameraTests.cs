/*
 * Checks that a camera converts between screen pixels and world space the same way by every route.
 * Screen rays are projected back onto their pixels, and the view and projection matrices are
 * compared with WorldToScreenPoint. The last test sends a pixel through the physics raycast. Each
 * test gets its own engine and camera from Setup, and the expected numbers rest on a screen of 540
 * by 960 pixels.
 */
using System.Numerics;
using Gatefall.Engine.Physics;
using Gatefall.Engine.Rendering;

namespace Gatefall.Engine.Tests.Physics;

public sealed class CameraTests
{
    private static (PhysicsFixture Fixture, Camera Camera) Setup(Vector3 position, Vector3 lookAt, float fieldOfView = 60f)
    {
        var f = new PhysicsFixture();
        var obj = f.Engine.CreateObject("Camera");
        obj.Node.Position = position;
        // Facing a point depends on where the node stands, so the position is set first.
        obj.Node.LookAt(lookAt);
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        return (f, camera);
    }

    public static TheoryData<Vector3, Vector3, float, float> Views => new()
    {
        { Vector3.Zero, new Vector3(0, 0, 10), 270f, 480f },
        { Vector3.Zero, new Vector3(0, 0, 10), 0f, 0f },
        { new Vector3(0, 21.89f, -15.3f), new Vector3(0, 0, 8), 12f, 900f },
        { new Vector3(5, 10, 5), new Vector3(-3, 0, 20), 500f, 37f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_screen_ray_projects_back_onto_its_pixel(Vector3 position, Vector3 lookAt, float x, float y)
    {
        var (_, camera) = Setup(position, lookAt);
        var pixel = new Vector2(x, y);
        var ray = camera.ScreenPointToRay(pixel);
        // All points along one ray must land on the same pixel. Distance 0 is the ray's own
        // origin, which must not count as behind the camera.
        foreach (var distance in new[] { 0f, 1f, 25f, 400f })
        {
            var p = camera.WorldToScreenPoint(ray.GetPoint(distance));
            Assert.False(p.IsBehind);
            Assert.True(Vector2.Distance(pixel, p.Position) < 0.05f, $"at {distance}: {p.Position}");
        }
    }

    [Fact]
    public void Screen_axes_run_right_and_down_from_the_top_left_corner()
    {
        var (_, camera) = Setup(Vector3.Zero, new Vector3(0, 0, 10));

        // Half of 540 by 960 is the middle of the screen, so the ray runs straight along the view
        // direction.
        var centre = camera.ScreenPointToRay(new Vector2(270, 480));
        Assert.True(Vector3.Distance(Vector3.UnitZ, centre.Direction) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 0.3f), centre.Origin) < 1e-5f, "the ray starts on the near plane");

        // World up is a smaller screen Y, since pixels count down from the top.
        var upRight = camera.WorldToScreenPoint(new Vector3(1, 1, 10));
        Assert.True(upRight.Position.X > 270 && upRight.Position.Y < 480);
        // Depth is measured along the view direction: 10 here, not the straight-line distance of
        // about 10.1.
        Assert.Equal(10f, upRight.Depth, 4);

        // The vertical field of view spans the screen height: 30 degrees up is the top edge.
        var top = camera.WorldToScreenPoint(new Vector3(0, MathF.Tan(MathF.PI / 6) * 10, 10));
        // Half of the 60 degree field is 30 degrees, and tan(30) * 10 is about 5.77 units up at
        // depth 10.
        Assert.Equal(0f, top.Position.Y, 2);

        // The aspect comes from the screen: a wider screen shows more to the sides.
        var edge = new Vector3(MathF.Tan(MathF.PI / 6) * 10 * 540 / 960f, 0, 10);
        // The half width at depth 10 is 5.77 * 540 / 960, about 3.25 units, which lands on the
        // right edge at X 540.
        Assert.Equal(540f, camera.WorldToScreenPoint(edge).Position.X, 1);

        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, -5)).IsBehind);
    }

    [Fact]
    public void The_matrices_project_like_world_to_screen_point()
    {
        var (f, camera) = Setup(new Vector3(3, 8, -6), new Vector3(0, 0, 4));
        // Both planes are moved to known values, 0.5 and 200, which the depth checks below reuse.
        camera.NearClip = 0.5f;
        camera.FarClip = 200f;
        // Vectors are multiplied from the left as rows, so the view matrix comes before the
        // projection.
        var viewProjection = camera.GetViewMatrix() * camera.GetProjectionMatrix();
        var world = new Vector3(-1, 2, 9);

        var clip = Vector4.Transform(new Vector4(world, 1), viewProjection);
        // Dividing by W gives coordinates from -1 to 1 with Y up; the next step scales them to
        // pixels and flips Y.
        var ndc = new Vector2(clip.X, clip.Y) / clip.W;
        var pixels = new Vector2((ndc.X + 1) * 0.5f * f.Engine.Screen.Width, (1 - ndc.Y) * 0.5f * f.Engine.Screen.Height);
        Assert.True(Vector2.Distance(pixels, camera.WorldToScreenPoint(world).Position) < 1e-3f);

        // Depth runs from 0 on the near plane to 1 on the far plane.
        var forward = camera.Node.Forward;
        var near = Vector4.Transform(new Vector4(camera.Node.Position + (forward * 0.5f), 1), viewProjection);
        var far = Vector4.Transform(new Vector4(camera.Node.Position + (forward * 200f), 1), viewProjection);
        Assert.Equal(0f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }

    [Fact]
    public void Raycast_from_screen_picks_what_is_drawn_under_the_pixel()
    {
        var (f, camera) = Setup(new Vector3(0, 20, -15), Vector3.Zero);
        // The box has no thickness, so its surface lies at height 0, the value expected of the hit
        // point.
        f.Box("Ground", Vector3.Zero, new Vector3(40, 0, 40)).Layer = 8;
        var figure = f.Sphere("Figure", new Vector3(4, 1, 2), trigger: true);
        figure.Layer = 9;

        var pixel = camera.WorldToScreenPoint(figure.Node.Position).Position;
        // The figure is a trigger, and the ray still finds it when the mask holds its layer.
        Assert.True(f.Engine.Physics.RaycastFromScreen(pixel, out var hit, 100f, LayerMask.Of(9)));
        Assert.Equal("Figure", hit.Node.Name);

        // The same pixel with only layer 8 in the mask passes through the figure and reaches the
        // ground behind it.
        Assert.True(f.Engine.Physics.RaycastFromScreen(pixel, out hit, 150f, LayerMask.Of(8)));
        Assert.Equal("Ground", hit.Node.Name);
        Assert.Equal(0f, hit.Point.Y, 3);

        camera.Enabled = false;
        // With its only camera switched off, the engine has nothing to cast the pixel from, and
        // the call returns false.
        Assert.False(f.Engine.Physics.RaycastFromScreen(pixel, out _));
    }
}
