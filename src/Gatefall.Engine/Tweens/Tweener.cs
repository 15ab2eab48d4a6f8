using System.Numerics;

namespace Gatefall.Engine.Tweens;

/// <summary>A tween of one property of one node (or of one value) from a start to an end.</summary>
public abstract class Tweener : Tween
{
    private protected Tweener(TweenEngine engine, Node? target, float duration)
        : base(engine, target, duration)
    {
    }

    internal override bool Goto(double time, bool rewinding)
    {
        if (IsTargetGone())
        {
            return false;
        }

        if (!HasStarted)
        {
            HasStarted = true;
            Capture();
        }

        CycleAt(time, out var cycle, out var within);
        double progress = LoopType switch
        {
            // The way back is the way out played in reverse, ease included.
            LoopType.Yoyo when (cycle & 1) == 1 => Easing.Evaluate(Ease, (float)(1 - within)),
            LoopType.Incremental => cycle + (double)Easing.Evaluate(Ease, (float)within),
            _ => Easing.Evaluate(Ease, (float)within),
        };
        Apply(progress);
        return true;
    }

    internal override bool TargetsNode(Node node) => Target == node;

    internal override bool IsTargetGone() => Target is not null && !Target.Exists;

    internal override void CountTargets(int delta)
    {
        if (Target is not null)
        {
            Engine.AdjustCount(Target, delta);
        }
    }

    /// <summary>Reads the start value; called when the tween first plays, after its delay.</summary>
    private protected abstract void Capture();

    /// <summary>Applies a progress: 0 is the start, 1 the end; beyond 1 for overshoot and further cycles.</summary>
    private protected abstract void Apply(double progress);
}

internal sealed class PositionTweener : Tweener
{
    private readonly Vector3 end;
    private readonly bool world;
    private Vector3 start;

    public PositionTweener(TweenEngine engine, Node target, Vector3 end, float duration, bool world)
        : base(engine, target, duration)
    {
        this.end = end;
        this.world = world;
    }

    private protected override void Capture() => start = world ? Target!.Position : Target!.LocalPosition;

    private protected override void Apply(double progress)
    {
        var value = start + ((end - start) * (float)progress);
        if (world)
        {
            Target!.Position = value;
        }
        else
        {
            Target!.LocalPosition = value;
        }
    }
}

internal sealed class ScaleTweener : Tweener
{
    private readonly Vector3 end;
    private Vector3 start;

    public ScaleTweener(TweenEngine engine, Node target, Vector3 end, float duration)
        : base(engine, target, duration)
    {
        this.end = end;
    }

    private protected override void Capture() => start = Target!.LocalScale;

    private protected override void Apply(double progress) => Target!.LocalScale = start + ((end - start) * (float)progress);
}

/// <summary>Turns a node's world rotation to a fixed rotation, or to face a point seen from where the node starts.</summary>
internal sealed class RotationTweener : Tweener
{
    private Vector3? lookAtPoint;
    private Vector3 up;
    private Quaternion end;
    private Quaternion start;

    public RotationTweener(TweenEngine engine, Node target, Quaternion end, float duration)
        : base(engine, target, duration)
    {
        this.end = Quaternion.Normalize(end);
        up = Vector3.UnitY;
    }

    public RotationTweener(TweenEngine engine, Node target, Vector3 point, Vector3 up, float duration)
        : base(engine, target, duration)
    {
        lookAtPoint = point;
        this.up = up;
    }

    /// <summary>Makes a finished look-at tween a fresh one.</summary>
    internal void Restart(Node target, Vector3 point, Vector3 up, float duration)
    {
        Start(target, duration);
        lookAtPoint = point;
        this.up = up;
    }

    private protected override void Capture()
    {
        start = Target!.Rotation;
        if (lookAtPoint is { } point)
        {
            var direction = point - Target.Position;
            end = direction.LengthSquared() < 1e-12f ? start : Node.LookRotation(direction, up);
        }

        // Take the short way round.
        if (Quaternion.Dot(start, end) < 0)
        {
            end = -end;
        }
    }

    private protected override void Apply(double progress) =>
        Target!.Rotation = Quaternion.Normalize(Quaternion.Slerp(start, end, (float)progress));
}

/// <summary>
/// Adds an offset to the local position bit by bit, on top of whatever else moves the node.
/// </summary>
internal sealed class LocalMoveByTweener : Tweener
{
    private readonly Vector3 delta;
    private double applied;

    public LocalMoveByTweener(TweenEngine engine, Node target, Vector3 delta, float duration)
        : base(engine, target, duration)
    {
        this.delta = delta;
    }

    private protected override void Capture() => applied = 0;

    private protected override void Apply(double progress)
    {
        var step = progress - applied;
        applied = progress;
        Target!.LocalPosition += delta * (float)step;
    }
}

/// <summary>
/// Turns the node about its own axes by Euler angles applied in full (200 degrees turn 200, not
/// 160 the other way), bit by bit on top of whatever else turns it.
/// </summary>
internal sealed class LocalRotateByTweener : Tweener
{
    private readonly Vector3 eulerDelta;
    private double applied;

    public LocalRotateByTweener(TweenEngine engine, Node target, Vector3 eulerDelta, float duration)
        : base(engine, target, duration)
    {
        this.eulerDelta = eulerDelta;
    }

    private protected override void Capture() => applied = 0;

    private protected override void Apply(double progress)
    {
        var from = RotationAt(applied);
        var to = RotationAt(progress);
        applied = progress;
        Target!.LocalRotation = Target.LocalRotation * Quaternion.Inverse(from) * to;
    }

    // Angles wrapped in double keep an endless incremental turn exact after many cycles.
    private Quaternion RotationAt(double progress) => EulerAngles.ToQuaternion(
        (float)((eulerDelta.X * progress) % 360.0),
        (float)((eulerDelta.Y * progress) % 360.0),
        (float)((eulerDelta.Z * progress) % 360.0));
}

/// <summary>Shakes the local scale around its start and settles back on it.</summary>
internal sealed class ShakeScaleTweener : Tweener
{
    private readonly Vector3[] points;
    private Vector3 start;

    public ShakeScaleTweener(TweenEngine engine, Node target, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
        : base(engine, target, duration)
    {
        SetEaseCore(Ease.Linear);
        var shakes = Math.Max(2, (int)MathF.Round(Math.Max(1, vibrato) * Math.Max(duration, 0f)));
        points = new Vector3[shakes + 1];
        var mix = Math.Clamp(randomness, 0f, 180f) / 180f;
        var direction = engine.NextUnitVector();
        for (var i = 1; i < shakes; i++)
        {
            // Each shake swings roughly opposite to the last; randomness bends the swing.
            var swing = Vector3.Lerp(-direction, engine.NextUnitVector(), mix);
            direction = swing.LengthSquared() < 1e-8f ? engine.NextUnitVector() : Vector3.Normalize(swing);
            var fade = fadeOut ? 1f - (i / (float)shakes) : 1f;
            points[i] = direction * strength * fade;
        }
    }

    private protected override void Capture() => start = Target!.LocalScale;

    private protected override void Apply(double progress)
    {
        var p = progress - Math.Floor(progress);
        if (progress > 0 && p == 0)
        {
            p = 1;
        }

        var position = p * (points.Length - 1);
        var i = Math.Min((int)position, points.Length - 2);
        var offset = Vector3.Lerp(points[i], points[i + 1], (float)(position - i));
        Target!.LocalScale = start + offset;
    }
}

/// <summary>Drives a plain value through a setter (fill amounts, colours, anything without a node).</summary>
internal sealed class FloatTweener : Tweener
{
    private readonly float from;
    private readonly float to;
    private readonly Action<float> setter;

    public FloatTweener(TweenEngine engine, float from, float to, float duration, Action<float> setter)
        : base(engine, null, duration)
    {
        this.from = from;
        this.to = to;
        this.setter = setter;
    }

    private protected override void Capture()
    {
    }

    private protected override void Apply(double progress) => setter(from + ((to - from) * (float)progress));
}
