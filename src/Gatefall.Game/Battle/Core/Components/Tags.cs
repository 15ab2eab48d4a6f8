using Gatefall.Engine;
using Gatefall.Engine.UI;

namespace Gatefall.Game.Battle.Core.Components;

/// <summary>A gate standing on the battlefield.</summary>
public struct GateTag
{
    /// <summary>Shown on arrow gates.</summary>
    public SceneObject arrow;

    public Node transform;

    /// <summary>Half-width across the lanes (along x).</summary>
    public float radius;

    /// <summary>Lifetime left.</summary>
    public float timer;

    public Label text;

    public Slider slider;

    /// <summary>Sides affected: 1 enemy units only, 2 friendly units only, anything else both.</summary>
    public int gateType;

    /// <summary>Gate kind: 0 plus, 1 arrow, 2 multiply, 3 divide.</summary>
    public int equation;

    public int num;

    /// <summary>Countdown of a divide gate.</summary>
    public int skipCount;

    /// <summary>Units this gate has handled or spawned; owned by the gate, created on first use.</summary>
    public List<SceneObject> ids;
}

/// <summary>The player entity.</summary>
public struct PlayerTag
{
    /// <summary>Time until the next gate figure is offered.</summary>
    public float gateTimer;
}

/// <summary>A unit.</summary>
public struct UnitTag
{
    /// <summary>The root node; its first child is the body, whose local scale is the unit's size.</summary>
    public Node transform;

    public bool isEnemy;

    /// <summary>Index of the template gates clone for copies of this unit, per side.</summary>
    public int type;

    /// <summary>Engaged: left the lane goal to chase or fight an enemy.</summary>
    public bool isStuck;
}

/// <summary>Not initialised yet (new units, gates and castles).</summary>
public struct NewEntityEvent
{
}

/// <summary>A gate that takes no part in gate passage.</summary>
public struct FlyState
{
}

/// <summary>The battle is over for the player's input.</summary>
public struct DenyPlayerInputState
{
}

/// <summary>
/// The battle plays a level chosen on the command line, not the saved one: its index, counted
/// from 0, so a win can keep the saved progress in step with what was played.
/// </summary>
public struct DirectLevelComponent
{
    public int index;
}
