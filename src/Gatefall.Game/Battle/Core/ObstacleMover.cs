using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Tweens;

namespace Gatefall.Game.Battle.Core;

/// <summary>
/// Level scenery that slides forever: one endless relative move of its own node, started once.
/// The move is additive, so a parent or another tween can still move the node.
/// </summary>
public sealed class ObstacleMover : SceneScript
{
    /// <summary>Offset of one cycle, in the parent's space.</summary>
    public Vector3 amount = new(0f, 2f, 0f);

    /// <summary>Seconds per cycle.</summary>
    public float duration = 6f;

    /// <summary>True: there and back; false: keeps drifting by <see cref="amount"/> every cycle.</summary>
    public bool isYoyo = true;

    protected override void Start() =>
        Engine.Tweens.LocalMoveBy(Node, amount, duration)
            .SetLoops(-1, isYoyo ? LoopType.Yoyo : LoopType.Incremental);
}
