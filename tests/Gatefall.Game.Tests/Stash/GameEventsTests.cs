/*
 * Pins down how the static GameEvents hub raises events: with no handlers, with handlers that
 * change the list during a raise, and with a handler that throws. The hub outlives a test, so each
 * one clears it first, and those that subscribe clear it again at the end.
 */
using Gatefall.Game.Stash;

namespace Gatefall.Game.Tests.Stash;

[Collection("GameEvents")]
public sealed class GameEventsTests
{
    [Fact]
    public void A_raise_without_subscribers_does_nothing()
    {
        GameEvents.Clear();
        GameEvents.CallGameFinish(true);
        GameEvents.CallChangeTotalCoins(3);
        GameEvents.CallPlusChangeTotalCoins(3);
        Assert.Equal(0, GameEvents.HandlerCount);
    }

    [Fact]
    public void Handlers_run_in_subscription_order_and_changes_during_a_raise_count_from_the_next_one()
    {
        GameEvents.Clear();
        var heard = new List<string>();
        void Late(int v) => heard.Add($"late{v}");
        void First(int v)
        {
            heard.Add($"first{v}");
            // Subscribing from inside the raise must not extend that raise: Late is missing after
            // value 1 and heard at value 2, behind Second.
            GameEvents.ChangeTotalCoins += Late;
        }

        void Second(int v) => heard.Add($"second{v}");
        GameEvents.ChangeTotalCoins += First;
        GameEvents.ChangeTotalCoins += Second;
        // Removing a handler that was never added must leave First and Second in place.
        GameEvents.ChangeTotalCoins -= (Action<int>)(_ => { });

        GameEvents.CallChangeTotalCoins(1);
        Assert.Equal(["first1", "second1"], heard);

        GameEvents.ChangeTotalCoins -= First;
        heard.Clear();
        GameEvents.CallChangeTotalCoins(2);
        Assert.Equal(["second2", "late2"], heard);
        GameEvents.Clear();
    }

    [Fact]
    public void A_failing_handler_does_not_keep_the_others_from_hearing_the_event()
    {
        GameEvents.Clear();
        var heard = 0;
        // The throwing handler is subscribed first, so the count of 1 shows that the raise went on
        // past it before the exception reached the caller.
        GameEvents.GameFinish += _ => throw new InvalidOperationException("broken");
        GameEvents.GameFinish += _ => heard++;

        Assert.Throws<InvalidOperationException>(() => GameEvents.CallGameFinish(true));
        Assert.Equal(1, heard);
        GameEvents.Clear();
        Assert.Equal(0, GameEvents.HandlerCount);
    }
}
