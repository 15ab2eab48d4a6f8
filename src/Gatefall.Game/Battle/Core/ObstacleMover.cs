using System.Numerics;
using Gatefall.Engine.Tweens;

namespace Gatefall.Game.Battle.Core;

/// <summary>Level scenery that slides forever: <see cref="EndlessTween.amount"/> is the offset of one cycle, in the parent's space.</summary>
public sealed class ObstacleMover : EndlessTween
{
    public ObstacleMover()
    {
        amount = new Vector3(0f, 2f, 0f);
    }

    protected override Tween Begin() => Engine.Tweens.LocalMoveBy(Node, amount, duration);
}
