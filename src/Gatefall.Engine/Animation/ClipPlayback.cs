namespace Gatefall.Engine.Animation;

/// <summary>One play of a clip, [From, To) of its time, or [From, To] when it closes the play.</summary>
internal readonly record struct EventWindow(double From, double To, bool IncludeEnd)
{
    public bool Contains(double t) => !(t < From || t > To || (t == To && !IncludeEnd) || (From == To && !IncludeEnd));
}

/// <summary>
/// What playing a clip does to the world, apart from the state machine that chooses it: which
/// nodes its tracks move, the pose at a time, and which stretches of the clip a step of the
/// playhead crossed (for its events).
/// </summary>
internal static class ClipPlayback
{
    /// <summary>Most windows one step can cross: the rest of a loop, four whole loops, the start of the last.</summary>
    public const int MostWindows = 6;

    /// <summary>The node each track of the clip moves, found below the animator's object; null where the path leads nowhere.</summary>
    public static Node?[] Bind(AnimationClip clip, SceneObject owner)
    {
        var root = owner.Node;
        var nodes = new Node?[clip.Tracks.Count];
        for (var i = 0; i < nodes.Length; i++)
        {
            var path = clip.Tracks[i].Path;
            nodes[i] = path.Length == 0 ? root : root.Find(path);
            if (nodes[i] is null)
            {
                owner.Engine?.Animation.WarnOnce(
                    $"path:{clip.Name}:{path}:{owner.Name}",
                    $"Animator on '{owner.Name}': clip '{clip.Name}' animates '{path}', which is not below the object; that track is skipped.");
            }
        }

        return nodes;
    }

    /// <summary>Sets every bound node to the clip's pose at a time.</summary>
    public static void Apply(AnimationClip clip, Node?[] nodes, float time)
    {
        var tracks = clip.Tracks;
        for (var i = 0; i < nodes.Length; i++)
        {
            var node = nodes[i];
            if (node is null || !node.Exists)
            {
                continue;
            }

            var track = tracks[i];
            var value = track.Sample(time);
            switch (track.Property)
            {
                case AnimatedProperty.LocalPosition:
                    node.LocalPosition = value;
                    break;
                case AnimatedProperty.LocalEulerAngles:
                    node.LocalRotation = EulerAngles.ToQuaternion(value);
                    break;
                case AnimatedProperty.LocalScale:
                    node.LocalScale = value;
                    break;
            }
        }
    }

    /// <summary>
    /// The stretches of the clip the playhead crossed going from one state time to another, loop by
    /// loop (a few whole loops at most). A clip that plays once gives its end a single time:
    /// <paramref name="reachedEnd"/> remembers it.
    /// </summary>
    public static int EventWindows(AnimationClip clip, double from, double to, ref bool reachedEnd, Span<EventWindow> windows)
    {
        var length = (double)clip.Length;
        if (!clip.Loop || length <= 0)
        {
            if (reachedEnd)
            {
                return 0;
            }

            var end = Math.Min(to, length);
            reachedEnd = to >= length;
            windows[0] = new EventWindow(from, end, reachedEnd);
            return 1;
        }

        var firstCycle = Math.Floor(from / length);
        var lastCycle = Math.Floor(to / length);
        if (firstCycle == lastCycle)
        {
            windows[0] = new EventWindow(from - (firstCycle * length), to - (firstCycle * length), false);
            return 1;
        }

        // Through the end of this loop, every whole loop passed, then into the last one.
        var count = 0;
        windows[count++] = new EventWindow(from - (firstCycle * length), length, true);
        var whole = Math.Min(lastCycle - firstCycle - 1, 4);
        for (var i = 0; i < whole; i++)
        {
            windows[count++] = new EventWindow(0, length, true);
        }

        windows[count++] = new EventWindow(0, to - (lastCycle * length), false);
        return count;
    }
}
