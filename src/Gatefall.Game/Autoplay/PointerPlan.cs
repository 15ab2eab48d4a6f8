using System.Numerics;
using Gatefall.Engine.Input;

namespace Gatefall.Game.Autoplay;

/// <summary>
/// The pointer samples an autoplayer has decided on, played one per frame: clicks, drags and
/// pauses built from the same press, hold and release a finger makes.
/// </summary>
public sealed class PointerPlan
{
    private readonly Queue<PointerSample?> samples = new();

    /// <summary>Where the pointer last was; idle frames stay there.</summary>
    public Vector2 Last { get; private set; }

    public bool IsEmpty => samples.Count == 0;

    /// <summary>Press on one frame, release on the next, at the same point (a button press).</summary>
    public PointerPlan Click(Vector2 at)
    {
        samples.Enqueue(new PointerSample(true, true, false, at));
        samples.Enqueue(new PointerSample(false, false, true, at));
        return this;
    }

    /// <summary>Press at <paramref name="from"/>, hold while moving for <paramref name="frames"/> frames, release at <paramref name="to"/>.</summary>
    public PointerPlan Drag(Vector2 from, Vector2 to, int frames)
    {
        frames = Math.Max(1, frames);
        samples.Enqueue(new PointerSample(true, true, false, from));
        for (var i = 1; i <= frames; i++)
        {
            samples.Enqueue(new PointerSample(false, true, false, Vector2.Lerp(from, to, i / (float)frames)));
        }

        samples.Enqueue(new PointerSample(false, false, true, to));
        return this;
    }

    /// <summary>Idle frames where the pointer last was going to be.</summary>
    public PointerPlan Wait(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            samples.Enqueue(null);
        }

        return this;
    }

    public void Clear() => samples.Clear();

    /// <summary>The next planned sample; false (and an idle sample) when nothing is planned.</summary>
    public bool TryNext(out PointerSample sample)
    {
        if (samples.TryDequeue(out var next))
        {
            // A queued wait carries no position: it idles wherever the pointer is.
            sample = next ?? PointerSample.Idle(Last);
            Last = sample.Position;
            return true;
        }

        sample = PointerSample.Idle(Last);
        return false;
    }
}
