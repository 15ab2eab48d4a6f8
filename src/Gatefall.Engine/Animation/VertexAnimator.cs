namespace Gatefall.Engine.Animation;

/// <summary>One baked clip of a vertex-animated body: the drawing poses the body from its name and the normalized time.</summary>
public sealed record VertexClip(string Name, float Length, bool Loop = true);

/// <summary>The clips of one kind of body, by index (an asset shared by every clone).</summary>
public sealed class VertexClipSet
{
    private readonly VertexClip[] clips;

    public VertexClipSet(params VertexClip[] clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        this.clips = [.. clips];
    }

    public int Count => clips.Length;

    public IReadOnlyList<VertexClip> Clips => clips;

    public VertexClip? Get(int index) => index >= 0 && index < clips.Length ? clips[index] : null;
}

/// <summary>
/// Plays baked vertex-animation clips by index. Time runs at <see cref="Speed"/>; a looping clip
/// wraps, a one-shot clip holds its end. Without a clip set the time just runs on.
/// </summary>
public sealed class VertexAnimator : Component
{
    public float Speed = 1f;

    public VertexClipSet? Clips;

    /// <summary>The clip a live copy starts playing (clones begin with no clip otherwise); -1 for none.</summary>
    public int StartClip = -1;

    /// <summary>Seconds into the current clip.</summary>
    [Transient]
    public float Time;

    /// <summary>Index of the clip playing; -1 for none.</summary>
    [Transient]
    public int Clip = -1;

    [Transient]
    internal int SystemSlot = -1;

    public VertexClip? CurrentClip => Clips?.Get(Clip);

    public string? ClipName => CurrentClip?.Name;

    /// <summary>0 at the start of the clip, 1 at its end.</summary>
    public float NormalizedTime => CurrentClip is { Length: > 0 } c ? Math.Clamp(Time / c.Length, 0f, 1f) : 0f;

    /// <summary>A one-shot clip that has reached its end.</summary>
    public bool IsFinished => CurrentClip is { Loop: false } c && Time >= c.Length;

    /// <summary>Plays a clip from its start (also when it is playing already).</summary>
    public void Play(int clip)
    {
        if (Clips is not null && Clips.Get(clip) is null)
        {
            SceneObject?.Engine?.Animation.WarnOnce(
                $"vertex:{SceneObject.Name}:{clip}",
                $"Vertex animator on '{SceneObject.Name}' has no clip {clip} ({Clips.Count} clips); it keeps playing clip {Clip}.");
            return;
        }

        Clip = clip;
        Time = 0;
    }

    protected internal override void OnAttached(EngineContext engine)
    {
        if (Clip < 0 && StartClip >= 0)
        {
            Clip = StartClip;
        }

        engine.Animation.Add(this);
    }

    protected internal override void OnDetached(EngineContext engine) => engine.Animation.Remove(this);

    /// <summary>Moves the time on in <paramref name="clip"/>, the clip playing (looked up by the caller).</summary>
    internal void Advance(float deltaTime, VertexClip? clip)
    {
        var time = Time + (deltaTime * Speed);
        if (clip is null)
        {
            Time = time;
            return;
        }

        var length = clip.Length;
        if (length <= 0)
        {
            Time = 0;
        }
        else if (clip.Loop)
        {
            // Within the clip the remainder is the time itself: no need to ask for it.
            if (time < 0 || time >= length)
            {
                time %= length;
            }

            Time = time < 0 ? time + length : time;
        }
        else
        {
            Time = Math.Clamp(time, 0f, length);
        }
    }
}
