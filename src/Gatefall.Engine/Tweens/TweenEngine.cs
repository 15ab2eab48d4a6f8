using System.Numerics;
using System.Runtime.InteropServices;

namespace Gatefall.Engine.Tweens;

/// <summary>
/// Moves, scales, shakes and turns nodes over time. A tween whose node is destroyed is dropped
/// without a word (its completion is not called); a failing completion callback is logged and
/// the other tweens go on.
/// </summary>
public sealed class TweenEngine
{
    private readonly EngineContext engine;
    private readonly List<Tween> tweens = [];
    private readonly Dictionary<Node, int> tweensPerNode = [];
    private readonly Stack<RotationTweener> spareTurns = [];
    private int sparesMade;
    private uint shakeState;
    private bool hasDeadEntries;

    internal TweenEngine(EngineContext engine)
    {
        this.engine = engine;
        shakeState = (uint)engine.Options.Seed * 2654435761u;
        if (shakeState == 0)
        {
            shakeState = 0x9E3779B9u;
        }
    }

    /// <summary>The ease a new tween gets unless it sets its own.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens and sequences playing on their own (not counting those inside sequences).</summary>
    public int ActiveCount
    {
        get
        {
            var count = 0;
            foreach (var t in tweens)
            {
                if (!t.IsDead && t.Parent is null)
                {
                    count++;
                }
            }

            return count;
        }
    }

    internal long CurrentFrame => engine.Time.FrameCount;

    /// <summary>Moves the node's world position to <paramref name="position"/>.</summary>
    public Tween MoveTo(Node node, Vector3 position, float duration) =>
        Register(new PositionTweener(this, Checked(node), position, duration, world: true));

    public Tween LocalMoveTo(Node node, Vector3 localPosition, float duration) =>
        Register(new PositionTweener(this, Checked(node), localPosition, duration, world: false));

    /// <summary>Adds <paramref name="delta"/> to the local position over the duration, on top of other movement.</summary>
    public Tween LocalMoveBy(Node node, Vector3 delta, float duration) =>
        Register(new LocalMoveByTweener(this, Checked(node), delta, duration));

    public Tween ScaleTo(Node node, Vector3 localScale, float duration) =>
        Register(new ScaleTweener(this, Checked(node), localScale, duration));

    public Tween ScaleTo(Node node, float uniformScale, float duration) =>
        ScaleTo(node, new Vector3(uniformScale), duration);

    /// <summary>Turns the node's world rotation to <paramref name="rotation"/> the short way.</summary>
    public Tween RotateTo(Node node, Quaternion rotation, float duration) =>
        Register(new RotationTweener(this, Checked(node), rotation, duration));

    /// <summary>Turns the node about its own axes by Euler angles in degrees, in full, on top of other turning.</summary>
    public Tween LocalRotateBy(Node node, Vector3 eulerDelta, float duration) =>
        Register(new LocalRotateByTweener(this, Checked(node), eulerDelta, duration));

    /// <summary>Turns the node's forward towards a world point (as seen from where the node is when the tween starts).</summary>
    public Tween LookAt(Node node, Vector3 point, float duration) => LookAt(node, point, duration, Vector3.UnitY);

    public Tween LookAt(Node node, Vector3 point, float duration, Vector3 up) =>
        Register(new RotationTweener(this, Checked(node), point, up, duration));

    /// <summary>
    /// Shakes the local scale and settles back on it. <paramref name="vibrato"/> is swings per
    /// second, <paramref name="randomness"/> (0 to 180 degrees) how far each swing strays from
    /// the opposite of the last, <paramref name="fadeOut"/> shrinks the swings towards the end.
    /// </summary>
    public Tween ShakeScale(Node node, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        ShakeScale(node, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public Tween ShakeScale(Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Register(new ShakeScaleTweener(this, Checked(node), duration, strength, vibrato, randomness, fadeOut));

    /// <summary>Drives a value from one number to another through a setter.</summary>
    public Tween To(float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Register(new FloatTweener(this, from, to, duration, setter));
    }

    /// <summary>
    /// <see cref="LookAt(Node, Vector3, float)"/> without a tween handed back: nothing can hold on
    /// to it, so once it is over the engine reuses it for the next such call, and a steady stream
    /// of turns (units turning to strike) allocates nothing.
    /// </summary>
    public void LookAtUnheld(Node node, Vector3 point, float duration)
    {
        Checked(node);
        if (spareTurns.TryPop(out var turn))
        {
            turn.Restart(node, point, Vector3.UnitY, duration);
            Register(turn);
        }
        else
        {
            sparesMade++;
            Register(new RotationTweener(this, node, point, Vector3.UnitY, duration) { IsSpare = true });
        }
    }

    /// <summary>
    /// Makes room ahead for <paramref name="count"/> <see cref="LookAtUnheld"/> turns in flight at
    /// once, each on its own node, so that a crowd striking all at once for the first time
    /// allocates nothing either.
    /// </summary>
    public void ReserveUnheld(int count)
    {
        for (; sparesMade < count; sparesMade++)
        {
            spareTurns.Push(new RotationTweener(this, null!, Vector3.Zero, Vector3.UnitY, 0f) { IsSpare = true });
        }

        tweens.EnsureCapacity(tweens.Count + count);
        tweensPerNode.EnsureCapacity(tweensPerNode.Count + count);
    }

    /// <summary>An empty sequence to fill with Append, Join and Insert.</summary>
    public Sequence Sequence() => Register(new Sequence(this));

    /// <summary>Calls an action once after a delay in seconds.</summary>
    public Sequence DelayedCall(float delay, Action action)
    {
        var sequence = Sequence();
        sequence.AppendInterval(delay).AppendCallback(action);
        return sequence;
    }

    /// <summary>True while any tween (also inside a sequence) changes the node.</summary>
    public bool IsTweening(Node node) => tweensPerNode.ContainsKey(node);

    /// <summary>
    /// Kills every tween that changes the node; a sequence holding one is killed whole. With
    /// <paramref name="complete"/> they jump to their end and call their completions first.
    /// Returns how many tweens and sequences were killed.
    /// </summary>
    public int Kill(Node node, bool complete = false)
    {
        if (!tweensPerNode.ContainsKey(node))
        {
            return 0;
        }

        var killed = 0;
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (!t.IsDead && t.Parent is null && t.TargetsNode(node))
            {
                Kill(t, complete);
                killed++;
            }
        }

        return killed;
    }

    internal void Kill(Tween tween, bool complete)
    {
        // A tween inside a sequence cannot stop alone: the whole sequence goes.
        var root = tween;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        if (root.IsDead)
        {
            return;
        }

        if (!complete)
        {
            Release(root, completed: false);
            return;
        }

        var end = root.FullDuration;
        if (double.IsInfinity(end))
        {
            // An endless tween completes at the end of the cycle it is in.
            var cycle = root.Duration <= 0 ? 1 : Math.Max(1, Math.Ceiling(root.ElapsedTime / root.Duration));
            end = cycle * root.Duration;
        }

        var alive = Goto(root, end);
        Release(root, completed: alive);
        if (alive)
        {
            root.RaiseComplete();
        }
    }

    internal void Step(float deltaTime)
    {
        var frame = CurrentFrame;

        // Tweens made by completion callbacks during this loop wait for the next frame.
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.IsDead || t.Parent is not null)
            {
                hasDeadEntries = true;
                continue;
            }

            if (t.CreatedFrame >= frame)
            {
                continue;
            }

            Advance(t, deltaTime);
        }

        if (hasDeadEntries)
        {
            Compact();
        }
    }

    internal void AdjustCount(Node node, int delta)
    {
        ref var count = ref CollectionsMarshal.GetValueRefOrAddDefault(tweensPerNode, node, out _);
        count += delta;
        if (count <= 0)
        {
            tweensPerNode.Remove(node);
        }
    }

    internal void Invoke(Action action, Tween tween)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            var what = tween.Target is null ? "A tween callback" : $"A tween callback of '{tween.Target.Name}'";
            engine.Log.Error($"{what} failed: {ex.GetType().Name}: {ex.Message}", ex);
        }
    }

    internal void Warn(string message) => engine.Log.Warning(message);

    /// <summary>A direction for shakes from the engine's own stream, so shakes never disturb the game's random draws.</summary>
    internal Vector3 NextUnitVector()
    {
        var z = (NextUnit() * 2f) - 1f;
        var angle = NextUnit() * 2f * MathF.PI;
        var r = MathF.Sqrt(Math.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }

    private static Node Checked(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node;
    }

    private T Register<T>(T tween)
        where T : Tween
    {
        tweens.Add(tween);
        tween.CountTargets(+1);
        return tween;
    }

    private void Advance(Tween t, float deltaTime)
    {
        if (t.IsTargetGone())
        {
            Release(t, completed: false);
            return;
        }

        double step = deltaTime;
        if (t.DelayLeft > 0)
        {
            t.DelayLeft -= deltaTime;
            if (t.DelayLeft > 0)
            {
                return;
            }

            step = -t.DelayLeft;
            t.DelayLeft = 0;
        }

        t.ElapsedTime += step;
        var full = t.FullDuration;
        var done = t.ElapsedTime >= full - Tween.EndTolerance;
        if (!Goto(t, done ? full : t.ElapsedTime))
        {
            Release(t, completed: false);
            return;
        }

        if (done && !t.IsDead)
        {
            t.ElapsedTime = full;
            Release(t, completed: true);
            t.RaiseComplete();
        }
    }

    /// <summary>Moves a tween to a time, logging and dropping it when its own code fails (a value setter).</summary>
    private bool Goto(Tween t, double time)
    {
        try
        {
            return t.Goto(time, rewinding: false);
        }
        catch (Exception ex)
        {
            var what = t.Target is null ? "A tween" : $"A tween of '{t.Target.Name}'";
            engine.Log.Error($"{what} failed and was stopped: {ex.GetType().Name}: {ex.Message}", ex);
            return false;
        }
    }

    private void Release(Tween t, bool completed)
    {
        if (t.IsDead)
        {
            return;
        }

        t.MarkDead(completed);
        t.CountTargets(-1);
        hasDeadEntries = true;
    }

    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.IsDead && t.Parent is null)
            {
                tweens[kept++] = t;
            }
            else if (t.IsSpare && t is RotationTweener turn)
            {
                // Out of the list, nothing refers to it any more.
                spareTurns.Push(turn);
            }
        }

        tweens.RemoveRange(kept, tweens.Count - kept);
        hasDeadEntries = false;
    }

    private float NextUnit()
    {
        // xorshift32: cheap, deterministic for a seed, and private to the tween engine.
        var x = shakeState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        shakeState = x;
        return (x >> 8) / 16777216f;
    }
}
