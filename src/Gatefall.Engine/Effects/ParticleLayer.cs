using System.Numerics;
using Gatefall.Engine.Rendering;

namespace Gatefall.Engine.Effects;

/// <summary>One live particle. The drawing reads it; only the layer changes it.</summary>
public struct Particle
{
    public ParticleStyle Style;
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Unit axis of its tumbling.</summary>
    public Vector3 SpinAxis;

    /// <summary>Degrees per second about <see cref="SpinAxis"/>.</summary>
    public float SpinRate;

    /// <summary>Degrees turned so far.</summary>
    public float Angle;

    public float Age;
    public float Life;

    /// <summary>This particle's share of the style's size (the style's jitter).</summary>
    public float SizeFactor;

    public Color Tint;

    /// <summary>How far through its life, 0 to 1.</summary>
    public readonly float Progress => Life > 0f ? Math.Min(1f, Age / Life) : 1f;

    public readonly Color Color => Style.ColorAt(Progress, Tint);

    public readonly float Size => Style.SizeAt(Progress) * SizeFactor;

    /// <summary>Its turn now (identity for a particle that does not tumble).</summary>
    public readonly Quaternion Rotation =>
        SpinRate == 0f && Angle == 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(SpinAxis, Angle * (MathF.PI / 180f));
}

/// <summary>
/// Bursts and emitters of small, short-lived pieces (puffs, dust, sparks, confetti), simulated on the
/// engine's clock with a random stream of their own, so they never shift the game's draws. The live
/// particles sit in one array that only grows; a particle that dies takes the last one's place, so a
/// steady stream allocates nothing. Past <see cref="Capacity"/> new particles are not born.
/// </summary>
public sealed class ParticleLayer
{
    /// <summary>The most particles alive at once by default; a burst beyond it is cut short.</summary>
    public const int DefaultCapacity = 16384;

    private readonly GameRandom random;
    private readonly List<ParticleEmitter> emitters = [];
    private Particle[] items = new Particle[256];

    internal ParticleLayer(GameRandom random)
    {
        this.random = random;
    }

    public int Capacity { get; set; } = DefaultCapacity;

    public int Count { get; private set; }

    /// <summary>The live particles, valid until the next step or burst.</summary>
    public ReadOnlySpan<Particle> Live => items.AsSpan(0, Count);

    public int EmitterCount => emitters.Count;

    /// <summary>Particles born but not drawn because the layer was full (since the start).</summary>
    public long Dropped { get; private set; }

    /// <summary>When false nothing new is born (benchmarks compare a battle with and without).</summary>
    internal bool Enabled { get; set; } = true;

    /// <summary>Throws <paramref name="count"/> particles of a style from a point, their colours multiplied by <paramref name="tint"/>.</summary>
    public void Burst(ParticleStyle style, Vector3 position, int count, Color tint)
    {
        if (!Enabled || count <= 0 || !IsFinite(position))
        {
            return;
        }

        for (var i = 0; i < count; i++)
        {
            Spawn(style, position, tint);
        }
    }

    public void Burst(ParticleStyle style, Vector3 position, int count) => Burst(style, position, count, Color.White);

    /// <summary>
    /// Keeps giving birth to particles, <paramref name="perSecond"/> of them, at a point or at a node
    /// (plus an offset in world axes) for <paramref name="duration"/> seconds (infinity: until stopped
    /// or until the node is gone).
    /// </summary>
    public ParticleEmitter Emit(ParticleStyle style, float perSecond, float duration, Vector3 position, Node? follow = null, Color? tint = null)
    {
        var emitter = new ParticleEmitter(style, perSecond, duration, position, follow, tint ?? Color.White);
        if (Enabled)
        {
            emitters.Add(emitter);
        }
        else
        {
            emitter.Stop();
        }

        return emitter;
    }

    /// <summary>Every particle and emitter goes (a change of scene).</summary>
    public void Clear()
    {
        Array.Clear(items, 0, Count);
        Count = 0;
        foreach (var e in emitters)
        {
            e.Stop();
        }

        emitters.Clear();
    }

    internal void Step(float deltaTime)
    {
        if (deltaTime > 0f)
        {
            StepEmitters(deltaTime);
            StepParticles(deltaTime);
        }
    }

    private void StepEmitters(float deltaTime)
    {
        for (var i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (!e.Advance(deltaTime, out var births, out var at))
            {
                emitters[i] = emitters[^1];
                emitters.RemoveAt(emitters.Count - 1);
                i--;
                continue;
            }

            for (var b = 0; b < births; b++)
            {
                Spawn(e.Style, at, e.Tint);
            }
        }
    }

    private void StepParticles(float deltaTime)
    {
        var span = items.AsSpan(0, Count);
        var n = Count;
        for (var i = 0; i < n; i++)
        {
            ref var p = ref span[i];
            p.Age += deltaTime;
            if (p.Age >= p.Life)
            {
                // The last one takes this place and is looked at in this same loop.
                n--;
                span[i] = span[n];
                span[n] = default;
                i--;
                continue;
            }

            var style = p.Style;
            p.Velocity.Y -= style.Gravity * deltaTime;
            if (style.Drag > 0f)
            {
                p.Velocity *= MathF.Max(0f, 1f - (style.Drag * deltaTime));
            }

            p.Position += p.Velocity * deltaTime;
            p.Angle += p.SpinRate * deltaTime;
            if (style.RestOnGround)
            {
                var rest = 0.5f * style.SizeAt(p.Progress) * p.SizeFactor * (style.Shape == ParticleShape.Flake ? 0.1f : 1f);
                if (p.Position.Y < rest)
                {
                    // A soft landing: a small bounce, the slide rubbed out, the tumbling slowed down.
                    p.Position.Y = rest;
                    p.Velocity.Y = p.Velocity.Y < -1f ? -p.Velocity.Y * 0.25f : 0f;
                    var rub = MathF.Max(0f, 1f - (8f * deltaTime));
                    p.Velocity.X *= rub;
                    p.Velocity.Z *= rub;
                    p.SpinRate *= rub;
                }
            }
        }

        Count = n;
    }

    private void Spawn(ParticleStyle style, Vector3 position, Color tint)
    {
        if (Count >= Capacity)
        {
            Dropped++;
            return;
        }

        if (Count == items.Length)
        {
            Array.Resize(ref items, Math.Min(Capacity, items.Length * 2));
        }

        ref var p = ref items[Count++];
        p.Style = style;
        p.Position = position + Disc(style.Radius);
        p.Velocity = Launch(style.Direction, style.Spread) * random.Range(style.MinSpeed, style.MaxSpeed);
        p.Age = 0f;
        p.Life = MathF.Max(0.01f, random.Range(style.MinLife, style.MaxLife));
        p.SizeFactor = 1f - (style.SizeJitter * random.Value);
        p.Tint = tint;
        p.Angle = style.Spin > 0f ? random.Range(0f, 360f) : 0f;
        p.SpinRate = style.Spin > 0f ? random.Range(0.3f, 1f) * style.Spin : 0f;
        p.SpinAxis = style.Spin > 0f ? Launch(Vector3.UnitY, 1f) : Vector3.UnitY;
    }

    private Vector3 Disc(float radius)
    {
        if (radius <= 0f)
        {
            return Vector3.Zero;
        }

        var angle = random.Range(0f, MathF.Tau);
        var r = radius * MathF.Sqrt(random.Value);
        return new Vector3(MathF.Cos(angle) * r, 0f, MathF.Sin(angle) * r);
    }

    // A direction inside the cone about the middle one: spread 0 is the middle itself, 1 the whole sphere.
    private Vector3 Launch(Vector3 middle, float spread)
    {
        var axis = middle.LengthSquared() > 1e-12f ? Vector3.Normalize(middle) : Vector3.UnitY;
        var cos = 1f - (2f * Math.Clamp(spread, 0f, 1f) * random.Value);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - (cos * cos)));
        var around = random.Range(0f, MathF.Tau);
        var side = MathF.Abs(axis.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var up = Vector3.Cross(side, axis);
        return (axis * cos) + (((side * MathF.Cos(around)) + (up * MathF.Sin(around))) * sin);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>A running stream of particles; <see cref="Stop"/> ends it (the particles already born live on).</summary>
public sealed class ParticleEmitter
{
    private readonly Node? follow;
    private readonly Vector3 offset;
    private float remaining;
    private float owed;

    internal ParticleEmitter(ParticleStyle style, float perSecond, float duration, Vector3 position, Node? follow, Color tint)
    {
        Style = style;
        PerSecond = float.IsFinite(perSecond) ? Math.Max(0f, perSecond) : 0f;
        remaining = float.IsNaN(duration) ? 0f : duration;
        offset = position;
        this.follow = follow;
        Tint = tint;
    }

    public ParticleStyle Style { get; }

    public float PerSecond { get; set; }

    public Color Tint { get; set; }

    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>Births owed for this step and where; false once the emitter is done.</summary>
    internal bool Advance(float deltaTime, out int births, out Vector3 at)
    {
        births = 0;
        at = offset;
        if (!IsRunning || remaining <= 0f || (follow is not null && !follow.Exists))
        {
            IsRunning = false;
            return false;
        }

        var step = MathF.Min(deltaTime, remaining);
        remaining -= deltaTime;
        owed += PerSecond * step;
        births = (int)owed;
        owed -= births;
        if (follow is not null)
        {
            at = follow.Position + offset;
        }

        return true;
    }
}
