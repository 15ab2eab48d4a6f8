namespace Gatefall.Engine;

/// <summary>
/// The game's seeded random generator (xoshiro128**): the same seed gives the same battle.
/// </summary>
public sealed class GameRandom
{
    private uint s0;
    private uint s1;
    private uint s2;
    private uint s3;

    public GameRandom(int seed)
    {
        Reseed(seed);
    }

    public int Seed { get; private set; }

    /// <summary>The generator's whole state in one number: two runs that drew the same numbers agree on it.</summary>
    public long Fingerprint => (long)(((ulong)s0 << 32 | s1) ^ ((ulong)s2 << 48 | ((ulong)s3 << 16)));

    public void Reseed(int seed)
    {
        Seed = seed;
        // SplitMix32 spreads the seed over the state so nearby seeds differ at once.
        var x = (uint)seed;
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        s2 = SplitMix(ref x);
        s3 = SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0)
        {
            s0 = 1;
        }
    }

    public uint NextUInt()
    {
        var result = RotateLeft(s1 * 5, 7) * 9;
        var t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotateLeft(s3, 11);
        return result;
    }

    /// <summary>Uniform integer in [min, max); returns min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        var span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        var t = NextUInt() / (float)uint.MaxValue;
        return minInclusive + ((maxInclusive - minInclusive) * t);
    }

    /// <summary>Uniform in [0, 1].</summary>
    public float Value => NextUInt() / (float)uint.MaxValue;

    private static uint RotateLeft(uint v, int k) => (v << k) | (v >> (32 - k));

    private static uint SplitMix(ref uint x)
    {
        x += 0x9E3779B9;
        var z = x;
        z = (z ^ (z >> 16)) * 0x85EBCA6B;
        z = (z ^ (z >> 13)) * 0xC2B2AE35;
        return z ^ (z >> 16);
    }
}
