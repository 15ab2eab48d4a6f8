using System.Globalization;

namespace Gatefall.Engine.Replay;

/// <summary>
/// A battle's essential state at one moment, as named whole numbers (units per side, castle health,
/// purse, gates, a hash of every unit's position). Two runs that agree on every value agree on the
/// battle; the first value that differs says what went another way.
/// </summary>
public sealed class StateDigest
{
    private readonly List<KeyValuePair<string, long>> values = [];

    public IReadOnlyList<KeyValuePair<string, long>> Values => values;

    /// <summary>All values folded into one number, for a quick look in the file.</summary>
    public ulong Hash
    {
        get
        {
            var hash = new DigestHash();
            foreach (var (name, value) in values)
            {
                hash.Add(name);
                hash.Add(value);
            }

            return hash.Value;
        }
    }

    public StateDigest Add(string name, long value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        values.Add(new(name, value));
        return this;
    }

    public long? Get(string name)
    {
        foreach (var (key, value) in values)
        {
            if (key == name)
            {
                return value;
            }
        }

        return null;
    }

    /// <summary>The first difference from what was recorded, in words; null when the two agree.</summary>
    public string? DifferenceFrom(StateDigest recorded)
    {
        foreach (var (name, expected) in recorded.values)
        {
            var actual = Get(name);
            if (actual != expected)
            {
                return actual is null
                    ? $"{name} was {Show(expected)}, now missing"
                    : $"{name} was {Show(expected)}, now {Show(actual.Value)}";
            }
        }

        foreach (var (name, actual) in values)
        {
            if (recorded.Get(name) is null)
            {
                return $"{name} is new ({Show(actual)})";
            }
        }

        return null;
    }

    public override string ToString() =>
        string.Join(", ", values.Select(v => $"{v.Key} {Show(v.Value)}"));

    private static string Show(long value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>FNV-1a over 64 bits: stable across processes and machines (unlike string.GetHashCode).</summary>
public struct DigestHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;
    private ulong value;
    private bool started;

    public readonly ulong Value => started ? value : Offset;

    public void Add(long number)
    {
        Start();
        var bits = (ulong)number;
        for (var i = 0; i < 8; i++)
        {
            value ^= (byte)(bits >> (i * 8));
            value *= Prime;
        }
    }

    /// <summary>The exact bits of a float: the smallest drift in a position shows.</summary>
    public void Add(float number) => Add(BitConverter.SingleToInt32Bits(number));

    public void Add(string text)
    {
        Start();
        foreach (var c in text)
        {
            value ^= c;
            value *= Prime;
        }
    }

    private void Start()
    {
        if (!started)
        {
            value = Offset;
            started = true;
        }
    }
}
