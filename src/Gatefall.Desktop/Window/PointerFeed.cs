using System.Numerics;
using Gatefall.Engine.Input;

namespace Gatefall.Desktop.Window;

/// <summary>
/// Turns what the mouse did between drawn frames into one sample per simulation step: every press and
/// every release reaches exactly one step, in order, even when a drawn frame runs no step or several.
/// </summary>
/// <remarks>
/// Two sources feed it. Button events (<see cref="Press"/>, <see cref="Release"/>), where the system
/// gives them, keep a press and release that came within one drawn frame (a tap). The button state
/// polled once a frame (<see cref="Observe"/>) is the fallback: with an event source it is believed
/// only after it has disagreed for <see cref="TrustPolledAfter"/> frames in a row, so events that
/// arrive a frame late are not counted twice and a device the source misses still works.
/// </remarks>
internal sealed class PointerFeed
{
    private const int MaxQueued = 16;
    private readonly Queue<(bool Held, Vector2 Position)> changes = new();
    private bool observedHeld;
    private bool deliveredHeld;
    private Vector2 position;
    private int disagreed;

    /// <summary>Frames the polled state must disagree with the events before it counts; 0 without an event source.</summary>
    public int TrustPolledAfter { get; init; }

    /// <summary>A press the system reported as an event.</summary>
    public void Press(Vector2 at) => Change(true, at);

    /// <summary>A release the system reported as an event.</summary>
    public void Release(Vector2 at) => Change(false, at);

    /// <summary>The button state and position seen by the window this drawn frame (after this frame's events).</summary>
    public void Observe(bool held, Vector2 at)
    {
        position = at;
        if (held == observedHeld)
        {
            disagreed = 0;
            return;
        }

        if (++disagreed > TrustPolledAfter)
        {
            Change(held, at);
        }
    }

    private void Change(bool held, Vector2 at)
    {
        position = at;
        disagreed = 0;
        if (held == observedHeld)
        {
            return;
        }

        observedHeld = held;
        if (changes.Count == MaxQueued)
        {
            // The simulation stalled: drop the oldest press and release together, keeping the pairing.
            changes.Dequeue();
            changes.Dequeue();
        }

        changes.Enqueue((held, at));
    }

    /// <summary>The sample for the next simulation step.</summary>
    public PointerSample Next()
    {
        if (changes.TryDequeue(out var change))
        {
            var down = change.Held && !deliveredHeld;
            var up = !change.Held && deliveredHeld;
            deliveredHeld = change.Held;
            return new PointerSample(down, change.Held, up, changes.Count == 0 ? position : change.Position);
        }

        return new PointerSample(false, deliveredHeld, false, position);
    }
}
