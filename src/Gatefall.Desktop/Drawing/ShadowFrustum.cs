using System.Numerics;

namespace Gatefall.Desktop.Drawing;

/// <summary>
/// Fits the sun's orthographic shadow view around the part of the camera's view that matters: from the
/// eye to a little past where the view meets the ground, with room towards the sun for casters outside
/// the view. Moves in whole shadow-map texels so the shadow edges do not shimmer as the camera pans.
/// </summary>
internal static class ShadowFrustum
{
    public const int MapSize = 2048;

    public static (Matrix4x4 View, Matrix4x4 Projection) Fit(CameraView view, Vector3 lightDirection)
    {
        var dir = lightDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        var far = Math.Clamp(FocusDistance(view) * 2.2f, 15f, 160f);
        var near = Math.Max(0.05f, view.Near);
        var slice = ViewMath.Perspective(view.FieldOfView, view.Aspect, near, Math.Max(far, near + 1f));
        if (!Matrix4x4.Invert(view.View * slice, out var toWorld))
        {
            toWorld = Matrix4x4.Identity;
        }

        Span<Vector3> corners = stackalloc Vector3[8];
        var center = Vector3.Zero;
        var i = 0;
        foreach (var z in (ReadOnlySpan<float>)[-1f, 1f])
        {
            foreach (var y in (ReadOnlySpan<float>)[-1f, 1f])
            {
                foreach (var x in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    var p = Vector4.Transform(new Vector4(x, y, z, 1f), toWorld);
                    corners[i] = new Vector3(p.X, p.Y, p.Z) / p.W;
                    center += corners[i];
                    i++;
                }
            }
        }

        center /= 8f;
        var radius = 0f;
        foreach (var c in corners)
        {
            radius = MathF.Max(radius, Vector3.Distance(c, center));
        }

        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var lightView = Matrix4x4.CreateLookAt(center - (dir * (radius + 80f)), center, up);

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, lightView);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        var halfWidth = MathF.Max((max.X - min.X) / 2f, 1f);
        var halfHeight = MathF.Max((max.Y - min.Y) / 2f, 1f);
        var half = MathF.Max(halfWidth, halfHeight);
        var texel = 2f * half / MapSize;
        var cx = MathF.Round((min.X + max.X) / 2f / texel) * texel;
        var cy = MathF.Round((min.Y + max.Y) / 2f / texel) * texel;
        lightView *= Matrix4x4.CreateTranslation(-cx, -cy, 0f);

        // The view looks along -Z: distances are -z. Casters up to 60 units towards the sun still count.
        var nearPlane = Math.Max(0.1f, -max.Z - 60f);
        var farPlane = -min.Z + 10f;
        return (lightView, ViewMath.Orthographic(half, half, nearPlane, farPlane));
    }

    /// <summary>How far along the view the ground (height 0) is met; a level view gets a middle distance.</summary>
    public static float FocusDistance(CameraView view)
    {
        var f = view.Forward;
        if (f.Y < -0.05f && view.Eye.Y > 0f)
        {
            return Math.Clamp(-view.Eye.Y / f.Y, 5f, 150f);
        }

        return 40f;
    }
}
