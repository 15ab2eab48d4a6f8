using System.Numerics;
using System.Runtime.InteropServices;
using Gatefall.Engine.Rendering;
using Gatefall.Engine.Tweens;

namespace Gatefall.Engine.Effects;

/// <summary>How a touched node looks this frame: a world-space change to its drawing and a flash of colour.</summary>
public readonly record struct TouchPose(Matrix4x4 Adjust, bool Moves, float Flash, Color FlashColor);

/// <summary>
/// Looks laid on a node and everything under it for a moment, only where it is drawn: a copy
/// scaling in, a castle shaking or sinking, a struck unit flashing. The node itself never moves, so
/// the battle's rules (gate boxes, castle volumes, body sizes) see exactly what they saw before.
/// </summary>
public sealed class NodeTouches
{
    private readonly Dictionary<Node, Touch> touches = new(ReferenceEqualityComparer.Instance);
    private readonly List<Node> finished = [];

    internal NodeTouches()
    {
    }

    public int Count => touches.Count;

    /// <summary>Makes room ahead for <paramref name="count"/> more nodes touched at once, so a crowd's first fights allocate nothing.</summary>
    public void Reserve(int count)
    {
        touches.EnsureCapacity(touches.Count + count);
        finished.EnsureCapacity(touches.Count + count);
    }

    internal bool Enabled { get; set; } = true;

    /// <summary>The node grows from <paramref name="from"/> of its size to its full size with a little overshoot.</summary>
    public void Pop(Node node, float from = 0.15f, float duration = 0.28f)
    {
        if (Open(node, out var t))
        {
            t.PopFrom = Math.Clamp(from, 0f, 1f);
            t.PopAge = 0f;
            t.PopLength = MathF.Max(0.01f, duration);
            Keep(node, t);
        }
    }

    /// <summary>The node shakes about its place, <paramref name="amplitude"/> units at first, settling over the duration.</summary>
    public void Shake(Node node, float amplitude, float duration = 0.35f)
    {
        if (Open(node, out var t))
        {
            t.ShakeAmplitude = t.ShakeRemaining > 0f ? MathF.Max(t.ShakeAmplitude, amplitude) : amplitude;
            t.ShakeAge = 0f;
            t.ShakeLength = MathF.Max(0.01f, duration);
            Keep(node, t);
        }
    }

    /// <summary>The node's colours are lit up by <paramref name="color"/>, fading out over the duration.</summary>
    public void Flash(Node node, Color color, float duration = 0.16f)
    {
        if (Open(node, out var t))
        {
            t.FlashColor = color;
            t.FlashAge = 0f;
            t.FlashLength = MathF.Max(0.01f, duration);
            Keep(node, t);
        }
    }

    /// <summary>
    /// The node sinks <paramref name="depth"/> units into the ground while leaning <paramref name="tilt"/>
    /// degrees about a horizontal axis through its foot, and stays so (a fallen castle).
    /// </summary>
    public void Sink(Node node, float depth, float tilt, Vector3 axis, float duration = 1.2f)
    {
        if (Open(node, out var t))
        {
            t.SinkDepth = depth;
            t.SinkTilt = tilt;
            t.SinkAxis = axis.LengthSquared() > 1e-8f ? Vector3.Normalize(axis) : Vector3.UnitX;
            t.SinkAge = 0f;
            t.SinkLength = MathF.Max(0.01f, duration);
            t.Sinking = true;
            Keep(node, t);
        }
    }

    /// <summary>The touch on this node itself, if any.</summary>
    public bool TryGet(Node node, out TouchPose pose)
    {
        if (touches.TryGetValue(node, out var t))
        {
            pose = t.Pose;
            return true;
        }

        pose = default;
        return false;
    }

    /// <summary>The touch on the node or the nearest touched node above it.</summary>
    public bool TryFind(Node node, out TouchPose pose)
    {
        if (touches.Count > 0)
        {
            for (var n = node; n is not null; n = n.Parent)
            {
                if (touches.TryGetValue(n, out var t))
                {
                    pose = t.Pose;
                    return true;
                }
            }
        }

        pose = default;
        return false;
    }

    public void Clear() => touches.Clear();

    internal void Step(float deltaTime)
    {
        if (touches.Count == 0)
        {
            return;
        }

        finished.Clear();
        foreach (var node in touches.Keys)
        {
            ref var t = ref CollectionsMarshal.GetValueRefOrNullRef(touches, node);
            if (!node.Exists)
            {
                finished.Add(node);
                continue;
            }

            t.PopAge += deltaTime;
            t.ShakeAge += deltaTime;
            t.FlashAge += deltaTime;
            t.SinkAge += deltaTime;
            t.Clock += deltaTime;
            if (!t.IsLive)
            {
                finished.Add(node);
                continue;
            }

            t.Pose = t.PoseAt(node.Position);
        }

        foreach (var node in finished)
        {
            touches.Remove(node);
        }
    }

    private bool Open(Node? node, out Touch touch)
    {
        touch = default;
        if (!Enabled || node is null || !node.Exists)
        {
            return false;
        }

        if (!touches.TryGetValue(node, out touch))
        {
            touch = Touch.Idle;
        }

        return true;
    }

    private void Keep(Node node, Touch touch)
    {
        touch.Pose = touch.PoseAt(node.Position);
        touches[node] = touch;
    }

    private struct Touch
    {
        public float PopFrom;
        public float PopAge;
        public float PopLength;
        public float ShakeAmplitude;
        public float ShakeAge;
        public float ShakeLength;
        public Color FlashColor;
        public float FlashAge;
        public float FlashLength;
        public float SinkDepth;
        public float SinkTilt;
        public Vector3 SinkAxis;
        public float SinkAge;
        public float SinkLength;
        public bool Sinking;
        public float Clock;
        public TouchPose Pose;

        public static Touch Idle => new() { PopAge = 1f, PopLength = 1f, ShakeAge = 1f, ShakeLength = 1f, FlashAge = 1f, FlashLength = 1f };

        public readonly float ShakeRemaining => ShakeLength - ShakeAge;

        public readonly bool IsLive => Sinking || PopAge < PopLength || ShakeAge < ShakeLength || FlashAge < FlashLength;

        public readonly TouchPose PoseAt(Vector3 pivot)
        {
            var scale = 1f;
            if (PopAge < PopLength)
            {
                scale = PopFrom + ((1f - PopFrom) * Easing.Evaluate(Ease.OutBack, PopAge / PopLength));
            }

            var offset = Vector3.Zero;
            if (ShakeAge < ShakeLength)
            {
                var fade = 1f - (ShakeAge / ShakeLength);
                var a = ShakeAmplitude * fade * fade;
                offset = new Vector3(MathF.Sin(Clock * 57f) * a, MathF.Abs(MathF.Sin(Clock * 31f)) * a * 0.3f, MathF.Cos(Clock * 43f) * a * 0.6f);
            }

            var tilt = Quaternion.Identity;
            if (Sinking)
            {
                var s = Easing.Evaluate(Ease.InQuad, Math.Min(1f, SinkAge / SinkLength));
                offset.Y -= SinkDepth * s;
                tilt = Quaternion.CreateFromAxisAngle(SinkAxis, SinkTilt * s * (MathF.PI / 180f));
            }

            var flash = FlashAge < FlashLength ? 1f - (FlashAge / FlashLength) : 0f;
            var moves = scale != 1f || offset != Vector3.Zero || tilt != Quaternion.Identity;
            var adjust = moves
                ? Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(tilt) * Matrix4x4.CreateTranslation(pivot + offset)
                : Matrix4x4.Identity;
            return new TouchPose(adjust, moves, flash, FlashColor);
        }
    }
}
