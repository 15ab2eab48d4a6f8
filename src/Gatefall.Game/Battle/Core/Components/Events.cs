using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Ecs;

namespace Gatefall.Game.Battle.Core.Components;

// Requests, states and events. Each lives on an entity of its own, created by the raising system
// and destroyed by the handling one, except AttackEvent and AttackState (on the attacker) and
// ScaleNewUnitEvent (kept until the world goes).

/// <summary>A requested attack, on the attacker's entity; consumed in the same pass.</summary>
public struct AttackEvent
{
    public Entity entityToAttack;

    public int damage;

    public float duration;

    /// <summary>The target's position at the request (a point, not a direction).</summary>
    public Vector3 direction;
}

/// <summary>An attack under way, on the attacker's entity.</summary>
public struct AttackState
{
    /// <summary>Time left in the attack.</summary>
    public float duration;
}

/// <summary>Asks for the bright look when <see cref="isDarkTheme"/> is false.</summary>
public struct ChangeThemeEvent
{
    public bool isDarkTheme;
}

/// <summary>A scheduled hit; lost if the target no longer lives when it lands.</summary>
public struct DealDamageEvent
{
    public float timer;

    public int damage;

    public Entity entity;
}

/// <summary>An entity whose health fell below 1.</summary>
public struct DeathEvent
{
    public Entity entityToDie;
}

/// <summary>Destroy a node's object after a delay, shrinking it out first unless told not to.</summary>
public struct DelayDestroyEvent
{
    public Node transform;

    public float delay;

    /// <summary>True once the shrink-out has started, or from the start when none is wanted.</summary>
    public bool actDestroy;
}

/// <summary>Coins to add to the purse.</summary>
public struct MoneyEvent
{
    public int count;
}

/// <summary>A unit walked into the other side's castle.</summary>
public struct ReachBaseEvent
{
    public bool isEnemyBase;

    /// <summary>The arriving unit's root node.</summary>
    public Node transform;

    /// <summary>The reached castle's entity (recorded; the castle is chosen by <see cref="isEnemyBase"/>).</summary>
    public Entity entity;
}

/// <summary>A pending enlargement for the unit clone whose root node is <see cref="transform"/>.</summary>
public struct ScaleNewUnitEvent
{
    public float scale;

    public Node transform;
}

/// <summary>A gate figure was dropped: clone a gate there.</summary>
public struct SpawnGateEvent
{
    public SceneObject gateTemplate;

    public int EQ;

    public int number;

    public Vector3 position;
}

/// <summary>Offer a new gate figure in the first empty holder.</summary>
public struct SpawnGateFigureEvent
{
    public bool random;

    public int gateEQ;

    public int gateNumber;
}

/// <summary>A castle fell: won when the enemy's fell.</summary>
public struct WinLoseEvent
{
    public bool win;
}
