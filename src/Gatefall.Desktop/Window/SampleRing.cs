using System.Numerics;

namespace Gatefall.Desktop.Window;

/// <summary>
/// Mixed samples waiting for the sound card, oldest first. It holds at most <see cref="Limit"/>
/// samples: past that the oldest go, so the sound stays close behind the picture when the game
/// steps faster than real time.
/// </summary>
internal sealed class SampleRing
{
    private readonly short[] ring;
    private int read;

    public SampleRing(int limit)
    {
        Limit = limit;
        ring = new short[(int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(2, limit))];
    }

    public int Limit { get; }

    public int Count { get; private set; }

    public void Write(ReadOnlySpan<short> samples)
    {
        var mask = ring.Length - 1;
        foreach (var s in samples)
        {
            if (Count == Limit)
            {
                read = (read + 1) & mask;
                Count--;
            }

            ring[(read + Count) & mask] = s;
            Count++;
        }
    }

    /// <summary>Moves the oldest samples into <paramref name="into"/>, filling it; false (taking nothing) while fewer wait.</summary>
    public bool TryTake(Span<short> into)
    {
        if (Count < into.Length)
        {
            return false;
        }

        var mask = ring.Length - 1;
        for (var i = 0; i < into.Length; i++)
        {
            into[i] = ring[read];
            read = (read + 1) & mask;
        }

        Count -= into.Length;
        return true;
    }
}
