using System.Numerics;
using Gatefall.Engine.Tweens;

namespace Gatefall.Game.Battle.Core;

/// <summary>
/// Level scenery that turns forever (a blade, a gate wing): <see cref="EndlessTween.amount"/> is one
/// cycle's degrees about the node's own x, y and z, applied in full, never the short way round.
/// </summary>
public sealed class ObstacleRotator : EndlessTween
{
    public ObstacleRotator()
    {
        amount = new Vector3(0f, 200f, 0f);
    }

    protected override Tween Begin() => Engine.Tweens.LocalRotateBy(Node, amount, duration);
}
