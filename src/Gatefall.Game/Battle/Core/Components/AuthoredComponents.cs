using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Animation;
using Gatefall.Engine.Navigation;
using Gatefall.Engine.Rendering;
using Gatefall.Engine.UI;

namespace Gatefall.Game.Battle.Core.Components;

// Components whose values are authored on the scene objects and templates and copied onto the
// entity by their providers at conversion. Field order is the authored order.

/// <summary>The animation players of a unit, base or tower.</summary>
public struct AnimatorComponent
{
    /// <summary>Bases play "Damage" on every arrival, towers "Open" on every wave.</summary>
    public Animator animator;

    /// <summary>Units: clip 0 attacks, clip 1 walks; enlarged units play slower.</summary>
    public VertexAnimator vertexAnimator;
}

/// <summary>One side's castle.</summary>
public struct BaseComponent
{
    /// <summary>The castle's node; it carries the <c>BaseController</c>.</summary>
    public Node transform;

    public Slider healthBar;

    public Label countText;

    public bool isEnemyBase;

    public int health;
}

/// <summary>A unit's attack figures.</summary>
public struct DamageComponent
{
    public int damage;

    /// <summary>Attack range; three times it is the engagement range.</summary>
    public float radius;

    /// <summary>Length of one attack; the hit lands after 0.6 of it.</summary>
    public float cooldown;
}

/// <summary>The battle scene's configuration (one entity).</summary>
public struct GameComponent
{
    public Label levelText;

    /// <summary>The camera rig, moved to the battle framing at start.</summary>
    public Node player;

    /// <summary>The gate figure put into holders.</summary>
    public SceneObject stashGate;

    /// <summary>The gate cloned on a drop.</summary>
    public SceneObject gate;

    /// <summary>The drag preview following the pointer.</summary>
    public SceneObject flyGate;

    public Node unitsParent;

    /// <summary>Friendly unit templates by unit type; towers clone element 0.</summary>
    public SceneObject[] friendlyUnits;

    /// <summary>Enemy unit templates by unit type; towers clone element 0.</summary>
    public SceneObject[] enemyUnits;

    /// <summary>Starting lifetime of a gate by gate kind 0 to 3.</summary>
    public float[] gatesTimer;

    /// <summary>Stash holders in offer order; a holder without a child is empty.</summary>
    public Node[] holders;

    public int figureMask;

    public int groundMask;

    /// <summary>Where on the ground a dropped gate may stand; left unset, anywhere.</summary>
    public Gates.GateDropArea dropArea;
}

/// <summary>A unit's health (castles keep theirs in <see cref="BaseComponent"/>).</summary>
public struct HealthComponent
{
    /// <summary>Below 1 means dead.</summary>
    public int health;
}

/// <summary>The tuning of the level being played, on the level object.</summary>
public struct LevelComponent
{
    public int enemyBaseHealth;

    public float enemyCooldown;

    public int enemyCount;

    /// <summary>Element 0 is the lane goal of friendly units.</summary>
    public Vector3[] enemyPos;

    public float unitsCooldown;

    public int unitsCount;

    /// <summary>Element 0 is the lane goal of enemy units.</summary>
    public Vector3[] unitsPos;

    /// <summary>Added to the agent speed of every new unit.</summary>
    public float speedBoost;
}

/// <summary>The battle purse.</summary>
public struct MoneyComponent
{
    public int money;
}

/// <summary>A unit's mover.</summary>
public struct NavMeshComponent
{
    public NavAgent agent;
}

/// <summary>What the bright theme re-skins.</summary>
public struct ThemeComponent
{
    /// <summary>0 level scenery, 1 and 2 castle slots 0 and 1, 3 ground0, 4 ground1, 5 podium.</summary>
    public Material[] materialsBright;

    public MeshRenderer[] ground0;

    public MeshRenderer[] ground1;

    public MeshRenderer[] castles;

    public MeshRenderer[] podium;
}

/// <summary>A unit-spawning tower.</summary>
public struct TowerComponent
{
    public bool isEnemy;

    public int unitsCount;

    /// <summary>Interval before the next wave; grows by 0.2 s after every wave.</summary>
    public float cooldown;

    /// <summary>Waves appear at this node's position.</summary>
    public Node transform;

    /// <summary>Time left before the next wave.</summary>
    public float timer;
}

/// <summary>The battle's screens and coin label.</summary>
public struct UIComponent
{
    public Label moneyText;

    public SceneObject gameScreen;

    public SceneObject winScreen;

    public SceneObject loseScreen;
}
