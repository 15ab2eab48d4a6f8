/*
 * Joins the GameFinish event in Start and leaves it in OnDestroy; when the level is decided, the
 * creature stops for good and triggers its win or lose animation.
 */
namespace Gatefall.Game.Stash;

/// <summary>The player's fighter; it cheers when the player wins.</summary>
public class FrandlyCreature : Creature
{
    public void StartWinAnim(bool status)
    {
        StopForGood();
        _animator?.SetTrigger(status ? StashNames.Win : StashNames.Lose);
    }

    protected override void Start()
    {
        base.Start();
        Engine.Log.Info("start");
        GameEvents.GameFinish += StartWinAnim;
    }

    protected override void OnDestroy() => GameEvents.GameFinish -= StartWinAnim;
}
