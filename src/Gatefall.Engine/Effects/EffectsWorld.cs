using System.Numerics;

namespace Gatefall.Engine.Effects;

/// <summary>
/// The game's looks that come and go (particles, floating words, touched nodes, tokens flying to the
/// UI, a shaken camera, a dimmed world). Data only: the desktop draws it, a headless run steps it the
/// same way. Nothing here is read by the rules of a game, and its random stream is its own, so a
/// game plays the same with or without it. Everything goes when the active scene changes.
/// </summary>
public sealed class EffectsWorld
{
    private readonly EngineContext engine;
    private Scene? scene;
    private float shakeAmplitude;
    private float shakeAge;
    private float shakeLength;
    private float clock;
    private float dimFrom;
    private float dimTo;
    private float dimAge;
    private float dimLength;

    internal EffectsWorld(EngineContext engine, int seed)
    {
        this.engine = engine;

        // Drawn from a stream of its own so that effects never shift the game's random draws.
        Random = new GameRandom(unchecked((seed * 0x2545F491) ^ 0x5EED0FF));
        Particles = new ParticleLayer(Random);
        Texts = new FloatingTextLayer(engine.Time);
        Touches = new NodeTouches();
        Flights = new ScreenFlights(engine);
    }

    public ParticleLayer Particles { get; }

    public FloatingTextLayer Texts { get; }

    public NodeTouches Touches { get; }

    public ScreenFlights Flights { get; }

    /// <summary>The effects' own random stream (for looks only).</summary>
    public GameRandom Random { get; }

    /// <summary>Where the drawing moves the main camera this frame (world units); the camera's node stays put.</summary>
    public Vector3 CameraOffset { get; private set; }

    /// <summary>How much the world's light is turned down, 0 (not at all) to 1 (all the way).</summary>
    public float WorldDim { get; private set; }

    /// <summary>When false no effect starts (benchmarks and tests compare a game with and without).</summary>
    public bool Enabled
    {
        get => Particles.Enabled;
        set
        {
            Particles.Enabled = value;
            Texts.Enabled = value;
            Touches.Enabled = value;
            Flights.Enabled = value;
        }
    }

    /// <summary>The drawn camera shakes <paramref name="amplitude"/> units at first, settling over the duration.</summary>
    public void ShakeCamera(float amplitude, float duration = 0.3f)
    {
        if (!Enabled)
        {
            return;
        }

        shakeAmplitude = shakeAge < shakeLength ? MathF.Max(amplitude, shakeAmplitude) : amplitude;
        shakeAge = 0f;
        shakeLength = MathF.Max(0.01f, duration);
    }

    /// <summary>Turns the world's light down (or back up) to <paramref name="target"/> over the duration.</summary>
    public void DimWorld(float target, float duration = 0.8f)
    {
        if (!Enabled)
        {
            return;
        }

        dimFrom = WorldDim;
        dimTo = Math.Clamp(target, 0f, 1f);
        dimAge = 0f;
        dimLength = MathF.Max(0.01f, duration);
    }

    public void Clear()
    {
        Particles.Clear();
        Texts.Clear();
        Touches.Clear();
        Flights.Clear();
        shakeAge = shakeLength = 0f;
        CameraOffset = Vector3.Zero;
        dimFrom = dimTo = WorldDim = 0f;
        dimAge = dimLength = 0f;
    }

    /// <summary>Lets everything go when a new scene has just become the active one (before its scripts start).</summary>
    internal void FollowScene()
    {
        if (!ReferenceEquals(scene, engine.Scenes.Active))
        {
            scene = engine.Scenes.Active;
            Clear();
        }
    }

    internal void Step(float deltaTime)
    {
        clock += deltaTime;
        Particles.Step(deltaTime);
        Texts.Step(deltaTime);
        Touches.Step(deltaTime);
        Flights.Step(deltaTime);

        shakeAge += deltaTime;
        if (shakeAge < shakeLength)
        {
            var fade = 1f - (shakeAge / shakeLength);
            var a = shakeAmplitude * fade * fade;
            CameraOffset = new Vector3(MathF.Sin(clock * 61f) * a, MathF.Cos(clock * 47f) * a * 0.7f, 0f);
        }
        else
        {
            CameraOffset = Vector3.Zero;
        }

        if (dimAge < dimLength)
        {
            dimAge += deltaTime;
            WorldDim = dimFrom + ((dimTo - dimFrom) * Math.Min(1f, dimAge / dimLength));
        }
    }
}
