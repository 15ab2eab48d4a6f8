/*
 * Adds the enemy side's reward and its reaction to the end of the level. GameFinish is listened to
 * from Start until OnDestroy, so a destroyed enemy is no longer called.
 */
using System.Numerics;
using Gatefall.Engine;

namespace Gatefall.Game.Stash;

/// <summary>The enemy's fighter; its death pays its reward in gold.</summary>
public class Enemy : Creature
{
    public override void Die()
    {
        base.Die();
        if (_rewardAnim is not null)
        {
            var popUp = Engine.Instantiate(_rewardAnim, Node.Position + new Vector3(0f, 1f, -0.8f), EulerAngles.ToQuaternion(60f, 0f, 0f));
            popUp.GetComponentInChildren<MinusGoldVisual>(includeInactive: true)?.SetMinusGoldValue(_rewardValue);
        }

        Feel.StashFeel.Paid(this);
        // Paid even when there is no pop-up to show.
        GameEvents.CallPlusChangeTotalCoins(_rewardValue);
    }

    public void StartWinAnim(bool status)
    {
        StopForGood();
        // The status is the player's result: true, as sent by Boss.Die, makes enemies play Lose.
        _animator?.SetTrigger(status ? StashNames.Lose : StashNames.Win);
    }

    protected override void Start()
    {
        base.Start();
        GameEvents.GameFinish += StartWinAnim;
    }

    protected override void OnDestroy() => GameEvents.GameFinish -= StartWinAnim;
}
