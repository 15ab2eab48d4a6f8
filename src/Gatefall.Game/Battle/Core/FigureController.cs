using Gatefall.Engine;
using Gatefall.Engine.Animation;
using Gatefall.Engine.Physics;

namespace Gatefall.Game.Battle.Core;

/// <summary>The data of a gate figure in a stash holder; it has no behaviour of its own.</summary>
public sealed class FigureController : SceneScript
{
    /// <summary>Gate kind: 0 plus, 1 arrow, 2 multiply, 3 divide.</summary>
    public int EQtype;

    public int numberType;

    /// <summary>Bool parameters "Up" and "Fly".</summary>
    public Animator? animator;

    /// <summary>The pick volume; disabled once the figure is dropped.</summary>
    public BoxCollider? boxCollider;

    /// <summary>Parent of the kind symbols; child <see cref="EQtype"/> is shown.</summary>
    public Node? EQ;

    /// <summary>Parent of the number symbols; child <see cref="numberType"/> is shown.</summary>
    public Node? number;
}
