using System.Numerics;
using Gatefall.Engine.Effects;
using Gatefall.Engine.Rendering;

namespace Gatefall.Game.Feel;

/// <summary>The game's particle looks, authored in white and grey so a burst's tint gives them a side's or a gate's colour.</summary>
public static class FeelStyles
{
    public static readonly Color Friendly = Color.FromHex(0x4A8DFF);
    public static readonly Color Enemy = Color.FromHex(0xF0484C);
    public static readonly Color Coin = Color.FromHex(0xFFC73A);

    /// <summary>Confetti colours, one burst each.</summary>
    public static readonly Color[] Confetti =
    [
        Color.FromHex(0xFF4F5E), Color.FromHex(0xFFC233), Color.FromHex(0x3DDC6A), Color.FromHex(0x3FA2FF), Color.FromHex(0xC46BFF), Color.FromHex(0xFFFFFF),
    ];

    /// <summary>A fallen unit's little cloud: round puffs thrown out and up, swelling and fading.</summary>
    public static readonly ParticleStyle DeathPuff = new()
    {
        Name = "death puff",
        Shape = ParticleShape.Sphere,
        StartColor = new Color(1f, 1f, 1f, 0.95f),
        EndColor = new Color(1.25f, 1.25f, 1.25f, 0f),
        StartSize = 0.5f,
        EndSize = 1f,
        SizeJitter = 0.4f,
        MinLife = 0.4f,
        MaxLife = 0.7f,
        MinSpeed = 1.2f,
        MaxSpeed = 3.2f,
        Spread = 0.55f,
        Radius = 0.25f,
        Gravity = -0.6f,
        Drag = 3.5f,
    };

    /// <summary>Bits knocked off a fallen unit, tumbling down onto the lane.</summary>
    public static readonly ParticleStyle DeathBits = new()
    {
        Name = "death bits",
        Shape = ParticleShape.Cube,
        StartColor = Color.White,
        EndColor = new Color(0.8f, 0.8f, 0.8f, 1f),
        StartSize = 0.16f,
        EndSize = 0f,
        SizeJitter = 0.5f,
        MinLife = 0.45f,
        MaxLife = 0.75f,
        MinSpeed = 2.5f,
        MaxSpeed = 4.5f,
        Spread = 0.4f,
        Gravity = 14f,
        Spin = 540f,
        RestOnGround = true,
    };

    /// <summary>Sparks off a gate's pane as units go through.</summary>
    public static readonly ParticleStyle GateSparks = new()
    {
        Name = "gate sparks",
        Shape = ParticleShape.Cube,
        StartColor = new Color(1.3f, 1.3f, 1.3f, 1f),
        EndColor = new Color(1f, 1f, 1f, 0f),
        StartSize = 0.14f,
        EndSize = 0.02f,
        MinLife = 0.3f,
        MaxLife = 0.55f,
        MinSpeed = 1.5f,
        MaxSpeed = 3.5f,
        Spread = 0.5f,
        Radius = 1.2f,
        Gravity = 3f,
        Spin = 360f,
    };

    /// <summary>Grey dust of a struck or crumbling castle: big slow clouds hugging the ground.</summary>
    public static readonly ParticleStyle Dust = new()
    {
        Name = "dust",
        Shape = ParticleShape.Sphere,
        StartColor = new Color(0.82f, 0.78f, 0.72f, 0.85f),
        EndColor = new Color(0.9f, 0.87f, 0.82f, 0f),
        StartSize = 0.7f,
        EndSize = 2.1f,
        SizeJitter = 0.5f,
        MinLife = 0.8f,
        MaxLife = 1.5f,
        MinSpeed = 0.8f,
        MaxSpeed = 2.6f,
        Direction = new Vector3(0f, 0.35f, 0f),
        Spread = 0.5f,
        Radius = 2.6f,
        Gravity = -0.4f,
        Drag = 1.6f,
    };

    /// <summary>Stones falling off a crumbling castle.</summary>
    public static readonly ParticleStyle Rubble = new()
    {
        Name = "rubble",
        Shape = ParticleShape.Cube,
        StartColor = new Color(0.62f, 0.64f, 0.68f, 1f),
        EndColor = new Color(0.5f, 0.52f, 0.56f, 1f),
        StartSize = 0.32f,
        EndSize = 0.1f,
        SizeJitter = 0.6f,
        MinLife = 0.9f,
        MaxLife = 1.4f,
        MinSpeed = 2f,
        MaxSpeed = 5f,
        Spread = 0.45f,
        Radius = 2.4f,
        Gravity = 16f,
        Spin = 420f,
        RestOnGround = true,
    };

    /// <summary>Paper flakes thrown high over the lane on a win, fluttering down and settling.</summary>
    public static readonly ParticleStyle ConfettiFlakes = new()
    {
        Name = "confetti",
        Shape = ParticleShape.Flake,
        StartColor = Color.White,
        EndColor = Color.White,
        StartSize = 0.46f,
        EndSize = 0.4f,
        SizeJitter = 0.3f,
        MinLife = 2.6f,
        MaxLife = 4f,
        MinSpeed = 7f,
        MaxSpeed = 13f,
        Spread = 0.22f,
        Radius = 1.5f,
        Gravity = 5f,
        Drag = 1.2f,
        Spin = 720f,
        RestOnGround = true,
    };

    /// <summary>Confetti let go high over the lane: it drifts down tumbling and settles on the ground.</summary>
    public static readonly ParticleStyle ConfettiRain = new()
    {
        Name = "confetti rain",
        Shape = ParticleShape.Flake,
        StartColor = Color.White,
        EndColor = Color.White,
        StartSize = 0.42f,
        EndSize = 0.36f,
        SizeJitter = 0.3f,
        MinLife = 3.5f,
        MaxLife = 5f,
        MinSpeed = 0.5f,
        MaxSpeed = 2f,
        Direction = -Vector3.UnitY,
        Spread = 0.6f,
        Radius = 9f,
        Gravity = 2.2f,
        Drag = 1.4f,
        Spin = 600f,
        RestOnGround = true,
    };

    /// <summary>Embers rising off a torch flame at night.</summary>
    public static readonly ParticleStyle Embers = new()
    {
        Name = "embers",
        Shape = ParticleShape.Cube,
        StartColor = new Color(1.6f, 1.1f, 0.45f, 1f),
        EndColor = new Color(1.2f, 0.35f, 0.1f, 0f),
        StartSize = 0.12f,
        EndSize = 0.02f,
        MinLife = 0.5f,
        MaxLife = 1.1f,
        MinSpeed = 0.4f,
        MaxSpeed = 1.1f,
        Spread = 0.25f,
        Radius = 0.12f,
        Gravity = -1.2f,
        Drag = 0.8f,
        Spin = 200f,
    };

    public static Color Side(bool enemy) => enemy ? Enemy : Friendly;
}
