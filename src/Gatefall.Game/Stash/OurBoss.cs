namespace Gatefall.Game.Stash;

/// <summary>The player's boss: it holds its ground, and its death loses the level.</summary>
public sealed class OurBoss : FrandlyCreature
{
    public override void StartMoveToBoss()
    {
    }

    public override void Die()
    {
        GameEvents.CallGameFinish(false);
        base.Die();
    }
}
