using System.Numerics;
using Gatefall.Engine.Rendering;

namespace Gatefall.Engine.Effects;

/// <summary>A short word in the world ("+5", "x3") that pops up, rises and fades.</summary>
public struct FloatingText
{
    public string Text;

    /// <summary>Where it is now, in world units.</summary>
    public Vector3 Position;

    public Color Color;

    /// <summary>Letter height in reference pixels (the UI's 540x960 layout).</summary>
    public float FontSize;

    public float Age;
    public float Life;

    /// <summary>World units a second upwards.</summary>
    public float Rise;

    public readonly float Progress => Life > 0f ? Math.Min(1f, Age / Life) : 1f;

    /// <summary>It pops in a little larger than its size, settles, and keeps its size to the end.</summary>
    public readonly float Scale
    {
        get
        {
            const float pop = 0.18f;
            var t = Age / pop;
            return t >= 1f ? 1f : 0.4f + (0.6f * Tweens.Easing.Evaluate(Tweens.Ease.OutBack, t));
        }
    }

    /// <summary>Fully there for the first half of its life, then fading out.</summary>
    public readonly float Alpha => Progress < 0.55f ? 1f : Math.Max(0f, 1f - ((Progress - 0.55f) / 0.45f));
}

/// <summary>
/// Floating words over the battle. The texts are the caller's own strings (gate labels the game
/// already has), so showing one allocates nothing. <see cref="ShowThrottled"/> keeps a gate that
/// dozens of units pass in one second from covering the crowd in copies of its label.
/// </summary>
public sealed class FloatingTextLayer
{
    public const int DefaultCapacity = 256;
    private const int RecentSlots = 64;

    private readonly FrameTime time;
    private readonly (object? Key, double At)[] recent = new (object?, double)[RecentSlots];
    private FloatingText[] items = new FloatingText[32];
    private int nextRecent;

    internal FloatingTextLayer(FrameTime time)
    {
        this.time = time;
    }

    public int Capacity { get; set; } = DefaultCapacity;

    public int Count { get; private set; }

    public ReadOnlySpan<FloatingText> Live => items.AsSpan(0, Count);

    internal bool Enabled { get; set; } = true;

    public void Show(string text, Vector3 position, Color color, float fontSize = 46f, float life = 0.9f, float rise = 2.2f)
    {
        if (!Enabled || string.IsNullOrEmpty(text) || !float.IsFinite(position.X + position.Y + position.Z))
        {
            return;
        }

        if (Count >= Capacity)
        {
            // The oldest word makes room: a new one is the one the player is looking for.
            Array.Copy(items, 1, items, 0, Count - 1);
            Count--;
        }

        if (Count == items.Length)
        {
            Array.Resize(ref items, Math.Min(Capacity, items.Length * 2));
        }

        items[Count++] = new FloatingText
        {
            Text = text,
            Position = position,
            Color = color,
            FontSize = fontSize,
            Life = MathF.Max(0.05f, life),
            Rise = rise,
        };
    }

    /// <summary>Shows the text unless the same key showed one less than <paramref name="interval"/> seconds ago.</summary>
    /// <returns>True when it was shown.</returns>
    public bool ShowThrottled(object key, float interval, string text, Vector3 position, Color color, float fontSize = 46f, float life = 0.9f, float rise = 2.2f)
    {
        var now = time.Time;
        for (var i = 0; i < recent.Length; i++)
        {
            if (ReferenceEquals(recent[i].Key, key))
            {
                if (now - recent[i].At < interval)
                {
                    return false;
                }

                recent[i].At = now;
                Show(text, position, color, fontSize, life, rise);
                return true;
            }
        }

        recent[nextRecent] = (key, now);
        nextRecent = (nextRecent + 1) % recent.Length;
        Show(text, position, color, fontSize, life, rise);
        return true;
    }

    public void Clear()
    {
        Array.Clear(items, 0, Count);
        Array.Clear(recent);
        Count = 0;
    }

    internal void Step(float deltaTime)
    {
        var n = Count;
        for (var i = 0; i < n; i++)
        {
            ref var t = ref items[i];
            t.Age += deltaTime;
            if (t.Age >= t.Life)
            {
                // Kept in order (oldest first, so the newest draws on top).
                Array.Copy(items, i + 1, items, i, n - i - 1);
                n--;
                items[n] = default;
                i--;
                continue;
            }

            // Quick at first, then slowing, as if thrown up.
            t.Position.Y += t.Rise * deltaTime * (1.6f - t.Progress);
        }

        Count = n;
    }
}
