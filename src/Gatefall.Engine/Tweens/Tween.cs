namespace Gatefall.Engine.Tweens;

/// <summary>How a looping tween begins each new cycle.</summary>
public enum LoopType
{
    /// <summary>Every cycle starts again from the start value.</summary>
    Restart,

    /// <summary>Every second cycle runs backwards to the start value.</summary>
    Yoyo,

    /// <summary>Every cycle starts where the last ended and adds the change again.</summary>
    Incremental,
}

/// <summary>
/// A running change over time, made by <see cref="TweenEngine"/>: a tween of one node (or one
/// value) or a <see cref="Sequence"/> of tweens. Configure it with the fluent calls in
/// <see cref="TweenSettings"/> right after creating it; it starts advancing in the frame after it
/// was made, so the time of the frame it was made in is not counted.
/// </summary>
public abstract class Tween
{
    /// <summary>Progress within this much of the end counts as the end, so float steps land on it.</summary>
    internal const double EndTolerance = 1e-5;

    private Action? onComplete;

    private protected Tween(TweenEngine engine, Node? target, float duration)
    {
        Engine = engine;
        Start(target, duration);
    }

    /// <summary>The node this tween changes; null for sequences and value tweens.</summary>
    public Node? Target { get; private set; }

    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get; private protected set; }

    public float Delay { get; private set; }

    /// <summary>Number of cycles; -1 loops forever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public Ease Ease { get; private set; }

    /// <summary>False once the tween has completed or was killed.</summary>
    public bool IsActive => !IsDead;

    public bool IsComplete { get; private set; }

    /// <summary>Seconds played so far, after the delay.</summary>
    public float Elapsed => (float)ElapsedTime;

    /// <summary>The sequence driving this tween, if it was put into one.</summary>
    public Sequence? Parent { get; private set; }

    internal TweenEngine Engine { get; }

    internal long CreatedFrame { get; private set; }

    /// <summary>Made through a call that hands no tween back, so the engine may reuse it once it is over.</summary>
    internal bool IsSpare { get; init; }

    internal bool IsDead { get; private set; }

    internal bool HasStarted { get; set; }

    internal double ElapsedTime { get; set; }

    internal float DelayLeft { get; set; }

    /// <summary>The local time this tween was last moved to by its sequence; below zero before that.</summary>
    internal double LastLocalTime { get; set; } = -1;

    internal double FullDuration => Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;

    /// <summary>
    /// Stops the tween where it is, or at its end (calling its completion) with
    /// <paramref name="complete"/>. A tween inside a sequence stops the whole sequence.
    /// </summary>
    public void Kill(bool complete = false) => Engine.Kill(this, complete);

    /// <summary>Jumps to the end, calls the completion and stops.</summary>
    public void Complete() => Engine.Kill(this, complete: true);

    /// <summary>Everything a new tween starts with; a reused tween goes through it again.</summary>
    private protected void Start(Node? target, float duration)
    {
        Target = target;
        Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        Ease = Engine.DefaultEase;
        CreatedFrame = Engine.CurrentFrame;
        Delay = 0f;
        DelayLeft = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        IsDead = false;
        IsComplete = false;
        HasStarted = false;
        ElapsedTime = 0;
        LastLocalTime = -1;
        onComplete = null;
    }

    internal void SetLoopsCore(int loops, LoopType type)
    {
        if (HasStarted || Parent is not null)
        {
            return;
        }

        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
    }

    internal void SetEaseCore(Ease ease) => Ease = ease;

    internal void SetDelayCore(float delay)
    {
        if (HasStarted || Parent is not null)
        {
            return;
        }

        Delay = float.IsFinite(delay) ? Math.Max(0f, delay) : 0f;
        DelayLeft = Delay;
    }

    internal void AddOnComplete(Action action) => onComplete += action;

    internal void AttachTo(Sequence parent)
    {
        Parent = parent;
        if (Loops < 0)
        {
            Engine.Warn("An endless tween cannot be part of a sequence; it plays once there.");
            Loops = 1;
        }
    }

    internal virtual void MarkDead(bool completed)
    {
        IsDead = true;
        IsComplete = completed;
    }

    internal void RaiseComplete()
    {
        if (onComplete is not null)
        {
            Engine.Invoke(onComplete, this);
        }
    }

    /// <summary>Moves to a time within the whole tween (all cycles). False when a target node is gone.</summary>
    internal abstract bool Goto(double time, bool rewinding);

    internal abstract bool TargetsNode(Node node);

    /// <summary>True when the node this tween changes no longer exists.</summary>
    internal abstract bool IsTargetGone();

    /// <summary>Adds <paramref name="delta"/> to the tween count of every node this tween (and what it holds) changes.</summary>
    internal abstract void CountTargets(int delta);

    /// <summary>Splits a time into the cycle and the shaped progress in it; the end of a cycle stays in that cycle.</summary>
    private protected void CycleAt(double time, out int cycle, out double within)
    {
        if (Duration <= 0f)
        {
            cycle = Loops < 0 ? 0 : Loops - 1;
            within = 1;
            return;
        }

        var c = Math.Floor(time / Duration);
        var u = (time - (c * Duration)) / Duration;
        if (u < EndTolerance && c > 0)
        {
            c--;
            u = 1;
        }
        else if (u > 1 - EndTolerance)
        {
            u = 1;
        }

        if (Loops > 0 && c >= Loops)
        {
            c = Loops - 1;
            u = 1;
        }

        cycle = c > int.MaxValue ? int.MaxValue : (int)c;
        within = u;
    }
}
