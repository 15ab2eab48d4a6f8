using System.Numerics;
using Gatefall.Engine.Rendering;

namespace Gatefall.Engine.Effects;

/// <summary>What a particle is drawn as.</summary>
public enum ParticleShape
{
    /// <summary>A small box (dust, debris, sparks).</summary>
    Cube,

    /// <summary>A round puff.</summary>
    Sphere,

    /// <summary>A thin square card that tumbles (confetti, leaves).</summary>
    Flake,
}

/// <summary>
/// How the particles of a burst or an emitter are born and age: lifetime, launch speed and spread,
/// colour and size from birth to death, gravity, drag, tumbling and whether they come to rest on the
/// ground. A shared asset: content builds a few and uses them everywhere.
/// </summary>
public sealed class ParticleStyle
{
    public string Name { get; init; } = "particles";

    public ParticleShape Shape { get; init; } = ParticleShape.Cube;

    /// <summary>Colour at birth; a burst's tint multiplies it.</summary>
    public Color StartColor { get; init; } = Color.White;

    /// <summary>Colour at death (alpha included: a fading puff ends at 0); a burst's tint multiplies it.</summary>
    public Color EndColor { get; init; } = Color.White;

    /// <summary>Edge length (or diameter) in world units at birth.</summary>
    public float StartSize { get; init; } = 0.3f;

    /// <summary>Edge length at death (0 shrinks it away).</summary>
    public float EndSize { get; init; }

    /// <summary>Each particle's size is scaled by a random factor between 1 - this and 1.</summary>
    public float SizeJitter { get; init; }

    public float MinLife { get; init; } = 0.5f;

    public float MaxLife { get; init; } = 0.8f;

    public float MinSpeed { get; init; } = 1f;

    public float MaxSpeed { get; init; } = 3f;

    /// <summary>The middle of the launch directions (need not be unit length).</summary>
    public Vector3 Direction { get; init; } = Vector3.UnitY;

    /// <summary>0 launches exactly along <see cref="Direction"/>, 0.5 over its half of the sphere, 1 in every direction.</summary>
    public float Spread { get; init; } = 1f;

    /// <summary>Particles are born this far (at most) from the burst's point, in a flat disc about it.</summary>
    public float Radius { get; init; }

    /// <summary>Downward acceleration in units per second squared.</summary>
    public float Gravity { get; init; } = 9.8f;

    /// <summary>Fraction of the speed lost per second (air).</summary>
    public float Drag { get; init; }

    /// <summary>Most tumbling in degrees per second (each particle gets a random axis and rate up to this).</summary>
    public float Spin { get; init; }

    /// <summary>Particles that reach the ground (y = 0) settle there instead of falling through.</summary>
    public bool RestOnGround { get; init; }

    /// <summary>Colour at a fraction (0 birth, 1 death) of the life, tinted.</summary>
    public Color ColorAt(float t, Color tint)
    {
        var a = StartColor;
        var b = EndColor;
        return new Color(
            (a.R + ((b.R - a.R) * t)) * tint.R,
            (a.G + ((b.G - a.G) * t)) * tint.G,
            (a.B + ((b.B - a.B) * t)) * tint.B,
            (a.A + ((b.A - a.A) * t)) * tint.A);
    }

    public float SizeAt(float t) => StartSize + ((EndSize - StartSize) * t);
}
