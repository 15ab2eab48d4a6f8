using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Tweens;

namespace Gatefall.Game.Battle.Core;

/// <summary>
/// Level scenery that turns forever (a blade, a gate wing): one endless relative turn of its own
/// node by the full Euler angles, started once.
/// </summary>
public sealed class ObstacleRotator : SceneScript
{
    /// <summary>Degrees of one cycle about the node's own x, y and z; applied in full, never the short way round.</summary>
    public Vector3 amount = new(0f, 200f, 0f);

    /// <summary>Seconds per cycle.</summary>
    public float duration = 6f;

    /// <summary>True: turns and turns back; false: keeps turning the same way.</summary>
    public bool isYoyo = true;

    protected override void Start() =>
        Engine.Tweens.LocalRotateBy(Node, amount, duration)
            .SetLoops(-1, isYoyo ? LoopType.Yoyo : LoopType.Incremental);
}
