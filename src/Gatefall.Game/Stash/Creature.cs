/*
 * Holds the shared life cycle of both sides' fighters: Start fills the health, walking sends the
 * agent to the boss, and a target passed to StopMovementAnStartAttack halts it and turns the
 * attack animation on. That animation calls AttackEnemy, which runs the target's GetDamage and, at
 * zero health, its Die. Die announces the fall through GameEvents, and each CreatureCollider that
 * listed the fallen creature then picks its owner's next target or calls NextMovement.
 */
using Gatefall.Engine;
using Gatefall.Engine.Animation;
using Gatefall.Engine.Navigation;
using Gatefall.Engine.Physics;
using Gatefall.Engine.Rendering;
using Gatefall.Game.Audio;

namespace Gatefall.Game.Stash;

/// <summary>
/// A fighter of the stash battle: marches on the opposing boss, stops to fight the first opponent
/// its contact volume met, deals its damage at a moment of its attack animation, and walks on
/// when no opponent is left. A copy made by a multiplier zone takes every field over except the
/// two fresh ones.
/// </summary>
public abstract class Creature : SceneScript
{
    public int _health = 10;

    public int _damage = 1;

    public int _rewardValue;

    public float _movementSpeed = 2f;

    public Node? _bossPosition;

    public bool _isItBoss;

    public bool _isItSpell;

    [Transient]
    public bool _doesUnitDie;

    /// <summary>
    /// Filled from _health in Start; until then it is 0, so one point of damage would already kill.
    /// </summary>
    [Transient]
    public int _currentHealth;

    public Animator? _animator;

    public Collider? _collider;

    public NavAgent? _navMeshAgent;

    public HealthBar? _healthBar;

    public SceneObject? _rewardAnim;

    public Material? _originalMaterial;

    public Material? _glowMaterial;

    public MeshRenderer[] _allMeshes = [];

    public SkinnedMeshRenderer[] _skinnedMeshes = [];

    public Creature? _currentEnemy;

    public virtual void CreatureSelected()
    {
        if (!(_isItBoss && _isItSpell))
        {
            Paint(_glowMaterial);
        }
    }

    public virtual void CreatureDiselected()
    {
        if (!(_isItBoss && _isItSpell))
        {
            Paint(_originalMaterial);
        }
    }

    public virtual void SetBossPosition(Node? bossTransform, Node? camera)
    {
        _bossPosition = bossTransform;
        if (_healthBar is not null && camera is not null)
        {
            _healthBar.SetTransformOftheCamera(camera);
        }
    }

    /// <summary>The start-movement event of the appearance animation.</summary>
    public virtual void InitialStartMoveToBoss()
    {
        // A fight may begin before the appearance animation ends; walking now would restore the
        // speed and pull the creature away from its opponent.
        if (_currentEnemy is { Exists: true })
        {
            return;
        }

        WalkToBoss();
    }

    public virtual void StartMoveToBoss() => WalkToBoss();

    public virtual void StopMovementAnStartAttack(Creature target)
    {
        _currentEnemy = target;
        // Only the speed drops to zero; damage waits for the animation's event, which calls
        // AttackEnemy.
        SetSpeed(0f);
        SetAttackStatus(true);
    }

    public virtual void SetAttackStatus(bool animStatus) => _animator?.SetBool(StashNames.Attack, animStatus);

    /// <summary>The damage event of the attack animation; there is no range check.</summary>
    public virtual void AttackEnemy()
    {
        if (_currentEnemy is { Exists: true })
        {
            _currentEnemy.GetDamage(_damage);
        }
    }

    public virtual void GetDamage(int damage)
    {
        // Several attackers can strike the same target, so later hits on a dead one are dropped
        // and Die runs once from here.
        if (_doesUnitDie)
        {
            return;
        }

        _currentHealth -= damage;
        Feel.StashFeel.Struck(this);
        // The cast keeps the fraction: 7 of 10 gives 0.7, where integer division would give 0. A
        // maximum of zero or less shows an empty bar.
        _healthBar?.SetHealthBarStatus(_health > 0 ? _currentHealth / (float)_health : 0f);
        Engine.Audio.Play(_isItBoss ? GameSounds.BossHit : GameSounds.Hit);
        if (_currentHealth <= 0)
        {
            Engine.Audio.Play(_isItBoss ? GameSounds.BossDeath : this is Enemy ? GameSounds.EnemyDeath : GameSounds.FriendDeath);
            // Must be set before Die, which announces the fall only when it is true; colliders
            // also read it to ignore the dead.
            _doesUnitDie = true;
            Die();
        }
    }

    public virtual void Die()
    {
        if (_doesUnitDie)
        {
            GameEvents.CallRemoveCreatureFromList(this);
            Feel.StashFeel.Fell(this);
        }

        SetSpeed(0f);
        _healthBar?.EnableHealthBar(false);
        _animator?.SetTrigger(StashNames.Die);
        if (_collider is not null)
        {
            _collider.Enabled = false;
        }
    }

    public virtual void NextMovement()
    {
        SetAttackStatus(false);
        // Goes through the virtual method, so a Boss, whose override is empty, stays where it
        // stands.
        StartMoveToBoss();
        _currentEnemy = null;
    }

    protected override void Start()
    {
        SetSpeed(_movementSpeed);
        _currentHealth = _health;
    }

    /// <summary>Stops and switches off the agent for the end of the level.</summary>
    protected void StopForGood()
    {
        if (_navMeshAgent is not null)
        {
            _navMeshAgent.Speed = 0f;
            _navMeshAgent.Enabled = false;
        }
    }

    private void WalkToBoss()
    {
        SetSpeed(_movementSpeed);
        if (_navMeshAgent is not null && _bossPosition is not null)
        {
            // Takes the boss's position at this moment; a boss that moved later would need another
            // call.
            _navMeshAgent.SetDestination(_bossPosition.Position);
        }
    }

    private void SetSpeed(float speed)
    {
        if (_navMeshAgent is not null)
        {
            _navMeshAgent.Speed = speed;
        }
    }

    private void Paint(Material? material)
    {
        if (material is null)
        {
            return;
        }

        foreach (var r in _allMeshes)
        {
            r.Material = material;
        }

        foreach (var r in _skinnedMeshes)
        {
            r.Material = material;
        }
    }
}
