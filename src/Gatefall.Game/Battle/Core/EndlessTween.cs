using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Tweens;

namespace Gatefall.Game.Battle.Core;

/// <summary>
/// Level scenery that keeps moving forever: one endless relative tween of its own node, started
/// once and never touched again. The change is additive, so a parent or another tween can still
/// move the node.
/// </summary>
public abstract class EndlessTween : SceneScript
{
    /// <summary>One cycle's change (an offset or Euler angles, by kind of script).</summary>
    public Vector3 amount;

    /// <summary>Seconds per cycle.</summary>
    public float duration = 6f;

    /// <summary>True: there and back; false: keeps going the same way by <see cref="amount"/> every cycle.</summary>
    public bool isYoyo = true;

    protected override void Start() => Begin().SetLoops(-1, isYoyo ? LoopType.Yoyo : LoopType.Incremental);

    /// <summary>One cycle's tween of the node.</summary>
    protected abstract Tween Begin();
}
