namespace Gatefall.Engine.Tweens;

/// <summary>
/// Tweens and callbacks laid out on one timeline: appended one after another, joined to run
/// alongside the last one, or inserted at a time. Build it right after creating it; the tweens
/// put into it stop playing on their own and follow the sequence. Loops restart or go back and
/// forth (an incremental loop restarts); the ease of a sequence is not used.
/// </summary>
public sealed class Sequence : Tween
{
    // A frame long enough to pass many whole cycles only plays the last few of them.
    private const int MaxCyclesPerFrame = 8;

    private readonly List<Item> items = [];
    private double lastStart;
    private double playhead = -1;
    private int playheadCycle;

    internal Sequence(TweenEngine engine)
        : base(engine, null, 0f)
    {
    }

    /// <summary>Puts a tween after everything already in the sequence.</summary>
    public Sequence Append(Tween tween) => Insert((float)Duration, tween);

    /// <summary>Puts a tween to start together with the one appended, joined or inserted last.</summary>
    public Sequence Join(Tween tween) => Insert((float)lastStart, tween);

    /// <summary>Puts a tween to start at a time of the sequence (its own delay is added).</summary>
    public Sequence Insert(float time, Tween tween)
    {
        if (!CanTake(tween))
        {
            return this;
        }

        tween.AttachTo(this);
        time = ValidTime(time);
        lastStart = time;
        Add(new Item(tween, null, time + tween.Delay));
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        lastStart = Duration;
        Duration += float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return this;
    }

    /// <summary>Calls an action when the sequence reaches the current end.</summary>
    public Sequence AppendCallback(Action action) => InsertCallback((float)Duration, action);

    public Sequence InsertCallback(float time, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (HasStarted || IsDead)
        {
            Engine.Warn("A sequence takes new entries only before it starts playing.");
            return this;
        }

        Add(new Item(null, action, ValidTime(time)));
        return this;
    }

    internal override bool TargetsNode(Node node)
    {
        foreach (var item in items)
        {
            if (item.Tween is not null && item.Tween.TargetsNode(node))
            {
                return true;
            }
        }

        return false;
    }

    internal override bool IsTargetGone() => false;

    internal override void MarkDead(bool completed)
    {
        base.MarkDead(completed);
        foreach (var item in items)
        {
            item.Tween?.MarkDead(completed);
        }
    }

    internal override void CountTargets(int delta)
    {
        foreach (var item in items)
        {
            item.Tween?.CountTargets(delta);
        }
    }

    internal override bool Goto(double time, bool rewinding)
    {
        HasStarted = true;
        var length = (double)Duration;
        if (length <= 0)
        {
            // Nothing but callbacks at time 0: they fire once.
            return Play(playhead, 0, rewinding);
        }

        var cycle = (int)Math.Min(Math.Floor(time / length), int.MaxValue);
        var within = time - (cycle * length);
        if (within < EndTolerance && cycle > 0)
        {
            cycle--;
            within = length;
        }

        if (Loops > 0 && cycle >= Loops)
        {
            cycle = Loops - 1;
            within = length;
        }

        var yoyo = LoopType == LoopType.Yoyo;
        if (playhead >= 0 && cycle > playheadCycle)
        {
            var first = Math.Max(playheadCycle, cycle - MaxCyclesPerFrame);
            for (var c = first; c < cycle; c++)
            {
                // Finish the cycle the playhead is in, then start the next from its beginning.
                var backwards = yoyo && (c & 1) == 1;
                var cycleEnd = backwards ? 0 : length;
                if (!Play(c == playheadCycle ? playhead : (backwards ? length : 0), cycleEnd, rewinding))
                {
                    return false;
                }

                if (!yoyo && !Play(length, 0, rewinding: true))
                {
                    return false;
                }
            }
        }

        playheadCycle = cycle;
        var target = yoyo && (cycle & 1) == 1 ? length - within : within;
        return Play(playhead, target, rewinding);
    }

    private bool CanTake(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (HasStarted || IsDead)
        {
            Engine.Warn("A sequence takes new entries only before it starts playing.");
            return false;
        }

        if (tween == this || tween.Parent is not null || tween.IsDead || tween is Sequence { HasStarted: true })
        {
            Engine.Warn("A tween can join one sequence only, and only while it is alive.");
            return false;
        }

        for (var p = Parent; p is not null; p = p.Parent)
        {
            if (p == tween)
            {
                Engine.Warn("A sequence cannot hold the sequence it belongs to.");
                return false;
            }
        }

        return true;
    }

    private static float ValidTime(float time) => float.IsFinite(time) ? Math.Max(0f, time) : 0f;

    private void Add(Item item)
    {
        // Kept in start order (stable), so playing forward applies earlier entries first.
        var index = items.Count;
        while (index > 0 && items[index - 1].Start > item.Start)
        {
            index--;
        }

        items.Insert(index, item);
        var end = item.Start + (item.Tween?.FullDuration ?? 0);
        if (end > Duration)
        {
            Duration = (float)end;
        }
    }

    /// <summary>Moves the playhead from one time of the cycle to another, updating every entry it touches.</summary>
    private bool Play(double from, double to, bool rewinding)
    {
        playhead = to;
        if (to >= from)
        {
            for (var i = 0; i < items.Count; i++)
            {
                if (!Touch(items[i], from, to, rewinding))
                {
                    return false;
                }
            }
        }
        else
        {
            for (var i = items.Count - 1; i >= 0; i--)
            {
                if (!Touch(items[i], from, to, rewinding))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private bool Touch(Item item, double from, double to, bool rewinding)
    {
        if (item.Callback is not null)
        {
            var crossed = to >= from ? from < item.Start && item.Start <= to : to < item.Start && item.Start <= from;
            if (crossed && !rewinding)
            {
                Engine.Invoke(item.Callback, this);
            }

            return !IsDead;
        }

        var tween = item.Tween!;
        if (to < item.Start && !tween.HasStarted)
        {
            return true;
        }

        var full = tween.FullDuration;
        var local = Math.Clamp(to - item.Start, 0, full);
        if (local == tween.LastLocalTime)
        {
            return true;
        }

        var previous = tween.LastLocalTime;
        tween.LastLocalTime = local;
        if (!tween.Goto(local, rewinding))
        {
            return false;
        }

        if (!rewinding && to >= from && previous < full && local >= full)
        {
            tween.RaiseComplete();
        }

        return !IsDead;
    }

    private readonly record struct Item(Tween? Tween, Action? Callback, double Start);
}
