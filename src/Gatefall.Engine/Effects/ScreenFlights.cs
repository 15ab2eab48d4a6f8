using System.Numerics;
using Gatefall.Engine.Rendering;
using Gatefall.Engine.Tweens;
using Gatefall.Engine.UI;

namespace Gatefall.Engine.Effects;

/// <summary>A token on its way across the screen from a point of the world to a control (a coin to the purse).</summary>
public struct ScreenFlight
{
    public UiElement Target;

    /// <summary>What bumps when it lands: the target itself, or a control holding it (its panel).</summary>
    public UiElement Bumps;

    /// <summary>Where it started, in screen pixels.</summary>
    public Vector2 From;

    /// <summary>Where it is now, in screen pixels (set every step).</summary>
    public Vector2 Position;

    public Color Color;

    /// <summary>Its diameter in reference pixels.</summary>
    public float Size;

    public float Age;
    public float Length;

    public readonly float Progress => Length > 0f ? Math.Min(1f, Age / Length) : 1f;

    /// <summary>It pops out bigger, then shrinks a little as it reaches the control.</summary>
    public readonly float Scale => Progress < 0.15f ? 0.5f + (Progress / 0.15f * 0.8f) : 1.3f - (0.4f * (Progress - 0.15f) / 0.85f);
}

/// <summary>
/// Tokens flying to controls, and the bump a control gives when one lands. Both are looks only: the
/// control's layout and its hit area stay where they are.
/// </summary>
public sealed class ScreenFlights
{
    public const float BumpLength = 0.22f;

    private readonly EngineContext engine;
    private readonly List<(UiElement Element, float Age)> bumps = [];
    private ScreenFlight[] items = new ScreenFlight[32];

    internal ScreenFlights(EngineContext engine)
    {
        this.engine = engine;
    }

    public int Capacity { get; set; } = 128;

    public int Count { get; private set; }

    public ReadOnlySpan<ScreenFlight> Live => items.AsSpan(0, Count);

    internal bool Enabled { get; set; } = true;

    /// <summary>
    /// Sends a token from a world point (seen through the main camera) to a control; when it lands it
    /// bumps <paramref name="bumps"/> (by default the control itself).
    /// </summary>
    public void Fly(Vector3 fromWorld, UiElement target, Color color, UiElement? bumps = null, float size = 34f, float length = 0.65f)
    {
        if (!Enabled || target is null || engine.Rendering.MainCamera is not { } camera)
        {
            return;
        }

        var seen = camera.WorldToScreenPoint(fromWorld);
        if (seen.IsBehind || !float.IsFinite(seen.Position.X) || !float.IsFinite(seen.Position.Y))
        {
            return;
        }

        if (Count >= Capacity)
        {
            // Too many at once: this one lands at once (the player sees the bump, not a swarm).
            Bump(bumps ?? target);
            return;
        }

        if (Count == items.Length)
        {
            Array.Resize(ref items, Math.Min(Capacity, items.Length * 2));
        }

        items[Count++] = new ScreenFlight
        {
            Target = target,
            Bumps = bumps ?? target,
            From = seen.Position,
            Position = seen.Position,
            Color = color,
            Size = size,
            Length = MathF.Max(0.05f, length),
        };
    }

    /// <summary>The control swells for a moment and settles.</summary>
    public void Bump(UiElement element)
    {
        for (var i = 0; i < bumps.Count; i++)
        {
            if (bumps[i].Element == element)
            {
                bumps[i] = (element, 0f);
                return;
            }
        }

        bumps.Add((element, 0f));
    }

    /// <summary>
    /// The bump a control is drawn with: its own or that of the nearest bumped control above it (its
    /// panel), and that control, about whose middle it swells.
    /// </summary>
    public bool TryGetBump(UiElement element, out UiElement bumped, out float scale)
    {
        if (bumps.Count > 0)
        {
            for (var node = element.Node; node is not null; node = node.Parent)
            {
                foreach (var (e, age) in bumps)
                {
                    if (e.SceneObject == node.SceneObject)
                    {
                        bumped = e;
                        scale = 1f + (0.28f * MathF.Sin(MathF.PI * Math.Min(1f, age / BumpLength)));
                        return true;
                    }
                }
            }
        }

        bumped = element;
        scale = 1f;
        return false;
    }

    public void Clear()
    {
        Array.Clear(items, 0, Count);
        Count = 0;
        bumps.Clear();
    }

    internal void Step(float deltaTime)
    {
        for (var i = bumps.Count - 1; i >= 0; i--)
        {
            var (e, age) = bumps[i];
            age += deltaTime;
            if (age >= BumpLength || !e.Exists)
            {
                bumps.RemoveAt(i);
            }
            else
            {
                bumps[i] = (e, age);
            }
        }

        var n = Count;
        for (var i = 0; i < n; i++)
        {
            ref var f = ref items[i];
            f.Age += deltaTime;
            // A control that went away (a screen switched off) takes no more coins; they just go.
            var target = f.Target.IsShown ? engine.Ui.GetScreenRect(f.Target) : null;
            if (target is null || f.Age >= f.Length)
            {
                if (target is not null)
                {
                    Bump(f.Bumps);
                }

                n--;
                items[i] = items[n];
                items[n] = default;
                i--;
                continue;
            }

            // Up out of the crowd first, then faster and faster into the control.
            var to = target.Value.Center;
            var lift = new Vector2(0f, -90f * engine.Ui.Scale);
            var t = Easing.Evaluate(Ease.InQuad, f.Progress);
            var u = 1f - t;
            f.Position = (u * u * f.From) + (2f * u * t * (f.From + lift)) + (t * t * to);
        }

        Count = n;
    }
}
