using System.Numerics;

namespace Gatefall.Engine.Animation;

/// <summary>What a track changes on its node.</summary>
public enum AnimatedProperty
{
    LocalPosition,

    /// <summary>Local rotation as Euler angles in degrees, so a key can turn more than half a circle.</summary>
    LocalEulerAngles,

    LocalScale,
}

public enum Interpolation
{
    Linear,

    /// <summary>Eases out of each key and into the next (no overshoot).</summary>
    Smooth,
}

public readonly record struct Keyframe(float Time, Vector3 Value);

/// <summary>Keys for one property of one node, found by a path of child names from the animator's object ("" is the object itself).</summary>
public sealed class AnimationTrack
{
    private readonly Keyframe[] keys;

    public AnimationTrack(string path, AnimatedProperty property, Interpolation interpolation, params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException($"A track of '{path}' needs at least one key.", nameof(keys));
        }

        Path = path;
        Property = property;
        Interpolation = interpolation;
        this.keys = [.. keys.OrderBy(k => k.Time)];
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public Interpolation Interpolation { get; }

    public IReadOnlyList<Keyframe> Keys => keys;

    /// <summary>The value at a time: the first key before the first, the last key after the last.</summary>
    public Vector3 Sample(float time)
    {
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        var last = keys.Length - 1;
        if (time >= keys[last].Time)
        {
            return keys[last].Value;
        }

        // The last key at or before the time.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var a = keys[lo];
        var b = keys[lo + 1];
        var span = b.Time - a.Time;
        var t = span <= 0 ? 1f : (time - a.Time) / span;
        if (Interpolation == Interpolation.Smooth)
        {
            t = t * t * (3f - (2f * t));
        }

        return Vector3.Lerp(a.Value, b.Value, t);
    }
}

/// <summary>
/// A marked moment of a clip: the animator calls the public method named <see cref="Function"/>
/// on every scene script of its object that has it, with no parameter or with the one of these
/// values its parameter type asks for.
/// </summary>
public sealed class AnimationEvent
{
    private object?[]? stringArgs;
    private object?[]? intArgs;
    private object?[]? floatArgs;

    public AnimationEvent(float time, string function)
    {
        ArgumentException.ThrowIfNullOrEmpty(function);
        Time = float.IsFinite(time) ? Math.Max(0f, time) : 0f;
        Function = function;
    }

    public float Time { get; }

    public string Function { get; }

    public string StringParameter { get; init; } = "";

    public int IntParameter { get; init; }

    public float FloatParameter { get; init; }

    // Built once per event, so firing it does not allocate.
    internal object?[] StringArgs => stringArgs ??= [StringParameter];

    internal object?[] IntArgs => intArgs ??= [IntParameter];

    internal object?[] FloatArgs => floatArgs ??= [FloatParameter];
}

/// <summary>
/// A keyframed animation shared by every animator that plays it: tracks that move, turn and
/// scale nodes below the animator's object, and events at marked times.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> tracks = [];
    private readonly List<AnimationEvent> events = [];

    public AnimationClip(string name, float length, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Length = float.IsFinite(length) ? Math.Max(0f, length) : 0f;
        Loop = loop;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    /// <summary>In time order (events at one time keep the order they were added in).</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    public AnimationClip AddTrack(AnimationTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        tracks.Add(track);
        return this;
    }

    public AnimationClip AddTrack(string path, AnimatedProperty property, Interpolation interpolation, params Keyframe[] keys) =>
        AddTrack(new AnimationTrack(path, property, interpolation, keys));

    public AnimationClip AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        var index = events.Count;
        while (index > 0 && events[index - 1].Time > animationEvent.Time)
        {
            index--;
        }

        events.Insert(index, animationEvent);
        return this;
    }

    public AnimationClip AddEvent(float time, string function) => AddEvent(new AnimationEvent(time, function));

    public override string ToString() => Name;
}
