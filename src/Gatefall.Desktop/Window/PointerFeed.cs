using System.Numerics;
using Gatefall.Engine.Input;

namespace Gatefall.Desktop.Window;

/// <summary>
/// Turns what the mouse did between drawn frames into one sample per simulation step: every press and
/// every release reaches exactly one step, in order, even when a drawn frame runs no step or several.
/// </summary>
internal sealed class PointerFeed
{
    private const int MaxQueued = 16;
    private readonly Queue<(bool Held, Vector2 Position)> changes = new();
    private bool observedHeld;
    private bool deliveredHeld;
    private Vector2 position;

    /// <summary>The button state and position seen by the window this drawn frame.</summary>
    public void Observe(bool held, Vector2 at)
    {
        position = at;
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
