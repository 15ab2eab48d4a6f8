namespace Gatefall.Game.Stash;

/// <summary>The enemy boss: it holds its ground, and its death wins the level.</summary>
public sealed class Boss : Enemy
{
    public override void StartMoveToBoss()
    {
    }

    public override void Die()
    {
        GameEvents.CallGameFinish(true);
        base.Die();
    }
}
