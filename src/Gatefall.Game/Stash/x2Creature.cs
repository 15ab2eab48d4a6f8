using Gatefall.Engine;

namespace Gatefall.Game.Stash;

/// <summary>The inert creature part of a multiplier zone: it never moves, fights, takes damage or dies.</summary>
public sealed class x2Creature : Creature
{
    public override void SetBossPosition(Node? bossTransform, Node? camera)
    {
    }

    public override void InitialStartMoveToBoss()
    {
    }

    public override void StartMoveToBoss()
    {
    }

    public override void StopMovementAnStartAttack(Creature target)
    {
    }

    public override void SetAttackStatus(bool animStatus)
    {
    }

    public override void AttackEnemy()
    {
    }

    public override void GetDamage(int damage)
    {
    }

    public override void Die()
    {
    }

    public override void NextMovement()
    {
    }

    protected override void Start()
    {
    }
}
