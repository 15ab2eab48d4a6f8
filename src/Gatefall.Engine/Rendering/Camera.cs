using System.Numerics;
using Gatefall.Engine.Physics;

namespace Gatefall.Engine.Rendering;

/// <summary>Where a world point lands on the screen: pixels from the top-left corner and the depth along the camera's forward axis.</summary>
public readonly record struct ScreenPoint(Vector2 Position, float Depth)
{
    /// <summary>The point is behind the camera (or level with it): its position is a mirror image and should not be drawn.</summary>
    public bool IsBehind => !(Depth > 0f);
}

/// <summary>
/// The camera's projection, shared by drawing and picking so that a click lands on what is drawn
/// under it. Conventions: left-handed world with X right, Y up, Z forward; the camera looks along its
/// node's forward axis with the node's up as up (the node's scale is ignored); matrices are in
/// System.Numerics row-vector form (clip = world * view * projection); clip depth runs from 0 at the
/// near plane to 1 at the far plane; normalised Y points up while screen pixels start at the top-left
/// corner with Y down. A right-handed drawing library flips one axis on its side of the fence.
/// </summary>
public sealed partial class Camera
{
    private const float MinFieldOfView = 0.01f;
    private const float MaxFieldOfView = 179f;
    private const float MinNearClip = 1e-4f;

    /// <summary>World to camera space: the inverse of the node's position and rotation.</summary>
    public Matrix4x4 GetViewMatrix()
    {
        var node = Node;
        return Matrix4x4.CreateTranslation(-node.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(node.Rotation));
    }

    /// <summary>Perspective projection for the game's screen aspect.</summary>
    public Matrix4x4 GetProjectionMatrix() => GetProjectionMatrix(ScreenAspect());

    /// <summary>Perspective projection for a given width-over-height aspect.</summary>
    public Matrix4x4 GetProjectionMatrix(float aspect)
    {
        var (near, far) = ClipRange();
        var yScale = 1f / MathF.Tan(HalfFieldOfViewRadians());
        var xScale = yScale / SafeAspect(aspect);
        var depth = far / (far - near);
        return new Matrix4x4(
            xScale, 0, 0, 0,
            0, yScale, 0, 0,
            0, 0, depth, 1,
            0, 0, -near * depth, 0);
    }

    /// <summary>The ray from the near plane through a screen pixel (origin top-left, Y down), with a unit direction.</summary>
    public Ray ScreenPointToRay(Vector2 screenPixels)
    {
        var (width, height) = ScreenSize();
        var ndcX = (2f * screenPixels.X / width) - 1f;
        var ndcY = 1f - (2f * screenPixels.Y / height);
        var yScale = 1f / MathF.Tan(HalfFieldOfViewRadians());
        var xScale = yScale / (width / height);
        var towards = new Vector3(ndcX / xScale, ndcY / yScale, 1f);
        var node = Node;
        var world = Vector3.Transform(towards, node.Rotation);
        var (near, _) = ClipRange();
        return new Ray(node.Position + (world * near), Vector3.Normalize(world));
    }

    /// <summary>Projects a world point to screen pixels (origin top-left, Y down) and its depth in front of the camera.</summary>
    public ScreenPoint WorldToScreenPoint(Vector3 world)
    {
        var (width, height) = ScreenSize();
        var clip = Vector4.Transform(new Vector4(world, 1f), GetViewMatrix() * GetProjectionMatrix(width / height));
        var depth = clip.W;
        var w = MathF.Abs(depth) < 1e-6f ? (depth < 0f ? -1e-6f : 1e-6f) : depth;
        var ndcX = clip.X / w;
        var ndcY = clip.Y / w;
        return new ScreenPoint(new Vector2((ndcX + 1f) * 0.5f * width, (1f - ndcY) * 0.5f * height), depth);
    }

    private static float SafeAspect(float aspect) => aspect > 0f && float.IsFinite(aspect) ? aspect : 1f;

    private (float Width, float Height) ScreenSize()
    {
        var screen = Engine.Screen;
        return (Math.Max(1, screen.Width), Math.Max(1, screen.Height));
    }

    private float ScreenAspect()
    {
        var (width, height) = ScreenSize();
        return width / height;
    }

    private float HalfFieldOfViewRadians()
    {
        var fov = float.IsFinite(FieldOfView) ? Math.Clamp(FieldOfView, MinFieldOfView, MaxFieldOfView) : 60f;
        return fov * MathF.PI / 360f;
    }

    private (float Near, float Far) ClipRange()
    {
        var near = NearClip >= MinNearClip && float.IsFinite(NearClip) ? NearClip : MinNearClip;
        var far = FarClip > near && float.IsFinite(FarClip) ? FarClip : near + 1000f;
        return (near, far);
    }
}
