using Gatefall.Engine;

namespace Gatefall.Game.Battle.Core;

/// <summary>The kind and number of a gate; data only.</summary>
public sealed class GateController : SceneScript
{
    /// <summary>Gate kind: 0 plus, 1 arrow, 2 multiply, 3 divide.</summary>
    public int EQ;

    public int number;
}
