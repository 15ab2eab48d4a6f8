using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Gatefall.Desktop.Drawing;

/// <summary>
/// The game's world is left-handed (X right, Y up, Z forward) and the window library's is right-handed,
/// so everything drawn goes through a mirror of the X axis. Meshes are mirrored too (F·W·F), which keeps
/// their triangle winding, so front faces stay front faces. These matrices are System.Numerics ones
/// (row vectors); <see cref="ForRaylib"/> turns one into the library's column-vector form.
/// </summary>
internal static class ViewMath
{
    public const float MinFieldOfView = 0.01f;
    public const float MaxFieldOfView = 179f;

    public static Vector3 ToRender(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>A world matrix of the game as the same transform in the drawing space (F·W·F).</summary>
    public static Matrix4x4 ToRender(Matrix4x4 m)
    {
        m.M12 = -m.M12;
        m.M13 = -m.M13;
        m.M14 = -m.M14;
        m.M21 = -m.M21;
        m.M31 = -m.M31;
        m.M41 = -m.M41;
        return m;
    }

    /// <summary>The view of a camera node (pose in game space) in drawing space.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var eye = ToRender(position);
        var forward = ToRender(Vector3.Transform(Vector3.UnitZ, rotation));
        var up = ToRender(Vector3.Transform(Vector3.UnitY, rotation));
        return Matrix4x4.CreateLookAt(eye, eye + forward, up);
    }

    /// <summary>An OpenGL-style perspective (clip depth -1..1) from a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var fov = float.IsFinite(fieldOfViewDegrees) ? Math.Clamp(fieldOfViewDegrees, MinFieldOfView, MaxFieldOfView) : 60f;
        aspect = aspect > 0f && float.IsFinite(aspect) ? aspect : 1f;
        near = near > 0f && float.IsFinite(near) ? near : 0.3f;
        far = far > near && float.IsFinite(far) ? far : near + 1000f;
        var f = 1f / MathF.Tan(fov * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>An orthographic box around the view's origin (for the light's shadow view), clip depth -1..1.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) => new(
        1f / halfWidth, 0, 0, 0,
        0, 1f / halfHeight, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>Where a game-space point lands in screen pixels (origin top left), or null behind the eye.</summary>
    public static Vector2? Project(Vector3 world, Matrix4x4 view, Matrix4x4 projection, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(ToRender(world), 1f), view * projection);
        if (clip.W <= 1e-6f)
        {
            return null;
        }

        return new Vector2(
            (clip.X / clip.W + 1f) * 0.5f * width,
            (1f - (clip.Y / clip.W)) * 0.5f * height);
    }

    /// <summary>System.Numerics (row vectors) to the window library's matrix layout (column vectors).</summary>
    public static Matrix4x4 ForRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>
    /// <c>ForRaylib(ToRender(m))</c> in one pass: the mirror only flips signs, so after the transpose it is
    /// one sign mask on the first row (all but its first value) and on the first value of the others.
    /// Called for every piece of every unit each frame.
    /// </summary>
    public static Matrix4x4 ForRaylibInRender(in Matrix4x4 m)
    {
        var t = Matrix4x4.Transpose(m);
        ref var rows = ref Unsafe.As<Matrix4x4, Vector128<float>>(ref t);
        var firstRow = Vector128.Create(0f, -0f, -0f, -0f);
        var otherRows = Vector128.Create(-0f, 0f, 0f, 0f);
        rows = Vector128.Xor(rows, firstRow);
        Unsafe.Add(ref rows, 1) = Vector128.Xor(Unsafe.Add(ref rows, 1), otherRows);
        Unsafe.Add(ref rows, 2) = Vector128.Xor(Unsafe.Add(ref rows, 2), otherRows);
        Unsafe.Add(ref rows, 3) = Vector128.Xor(Unsafe.Add(ref rows, 3), otherRows);
        return t;
    }

    /// <summary>
    /// A node's world matrix built straight from its pose: scale times rotation is the rotation's rows
    /// scaled, and the translation only fills the last row, so the two full products the node's own
    /// matrix costs give the same values.
    /// </summary>
    public static Matrix4x4 WorldOf(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        ref var rows = ref Unsafe.As<Matrix4x4, Vector128<float>>(ref m);
        rows = Vector128.Multiply(rows, scale.X);
        Unsafe.Add(ref rows, 1) = Vector128.Multiply(Unsafe.Add(ref rows, 1), scale.Y);
        Unsafe.Add(ref rows, 2) = Vector128.Multiply(Unsafe.Add(ref rows, 2), scale.Z);
        m.M41 = position.X;
        m.M42 = position.Y;
        m.M43 = position.Z;
        return m;
    }

    /// <summary>
    /// The corners of a flat square <paramref name="width"/> across centred on <paramref name="at"/> (a
    /// blob under a unit), in the drawing space and in the order of <see cref="FlatCorners"/>: what the
    /// square's corners come to through <c>ToRender(CreateScale(width, 1, width) * CreateTranslation(at))</c>,
    /// without the products. Written for every unit each frame.
    /// </summary>
    public static void FlatSquare(Vector3 at, float width, Span<Vector3> into)
    {
        var half = 0.5f * width;
        into[0] = new Vector3(-half - at.X, at.Y, -half + at.Z);
        into[1] = new Vector3(-half - at.X, at.Y, half + at.Z);
        into[2] = new Vector3(half - at.X, at.Y, half + at.Z);
        into[3] = new Vector3(half - at.X, at.Y, -half + at.Z);
    }

    /// <summary>The unit square's corners (in the drawing space, Y up) that <see cref="FlatSquare"/> places, counter-clockwise seen from above.</summary>
    public static readonly Vector2[] FlatCorners = [new(-0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f)];
}
