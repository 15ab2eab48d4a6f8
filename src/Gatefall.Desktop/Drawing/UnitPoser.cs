using System.Numerics;

namespace Gatefall.Desktop.Drawing;

/// <summary>
/// Poses a unit from the clip its vertex-animation player plays (clip 0 attack, clip 1 walk), as a
/// transform about the unit's feet in its own space: a walk bobs, sways and leans into the stride; an
/// attack winds back, lunges and recovers. Each unit gets its own phase so a crowd never marches in step.
/// </summary>
internal static class UnitPoser
{
    public const int AttackClip = 0;
    public const int WalkClip = 1;

    /// <summary>Seconds of one stride (two steps).</summary>
    public const float WalkCycle = 0.6f;

    public const float AttackCycle = 0.8f;

    private const float Degrees = MathF.PI / 180f;

    public static Matrix4x4 Pose(int clip, float time, float phase)
    {
        if (!float.IsFinite(time))
        {
            time = 0f;
        }

        return clip switch
        {
            WalkClip => Walk(time, phase),
            AttackClip => Attack(time, phase),
            _ => Idle(time, phase),
        };
    }

    /// <summary>A fixed per-unit fraction 0..1 from a stable number (the object's creation sequence).</summary>
    public static float PhaseOf(long sequence) => (float)((sequence * 0.6180339887498949) % 1.0);

    private static Matrix4x4 Walk(float time, float phase)
    {
        var a = ((time / WalkCycle) + phase) * MathF.Tau;
        var step = MathF.Sin(a);
        var bob = MathF.Abs(step) * 0.12f;
        var squash = 1f + (0.05f * MathF.Cos(2 * a));
        return Matrix4x4.CreateScale(1f / MathF.Sqrt(squash), squash, 1f / MathF.Sqrt(squash))
            * Matrix4x4.CreateRotationZ(step * 7f * Degrees)
            * Matrix4x4.CreateRotationX((6f + (2f * MathF.Cos(2 * a))) * Degrees)
            * Matrix4x4.CreateTranslation(0, bob, 0);
    }

    private static Matrix4x4 Attack(float time, float phase)
    {
        var u = Frac((time / AttackCycle) + (phase * 0.25f));
        float pitch;
        float lunge;
        float squash;
        if (u < 0.4f)
        {
            var k = Smooth(u / 0.4f);
            pitch = -16f * k;
            lunge = -0.06f * k;
            squash = 1f + (0.04f * k);
        }
        else if (u < 0.55f)
        {
            var k = Smooth((u - 0.4f) / 0.15f);
            pitch = -16f + (46f * k);
            lunge = -0.06f + (0.34f * k);
            squash = 1.04f - (0.12f * k);
        }
        else
        {
            var k = Smooth((u - 0.55f) / 0.45f);
            pitch = 30f * (1f - k);
            lunge = 0.28f * (1f - k);
            squash = 0.92f + (0.08f * k);
        }

        return Matrix4x4.CreateScale(1f / MathF.Sqrt(squash), squash, 1f / MathF.Sqrt(squash))
            * Matrix4x4.CreateRotationX(pitch * Degrees)
            * Matrix4x4.CreateTranslation(0, 0, lunge);
    }

    private static Matrix4x4 Idle(float time, float phase)
    {
        var breathe = 1f + (0.025f * MathF.Sin(((time * 0.4f) + phase) * MathF.Tau));
        return Matrix4x4.CreateScale(1f, breathe, 1f);
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3 - (2 * x));
    }
}
