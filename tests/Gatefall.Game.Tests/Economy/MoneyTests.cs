/*
 * Checks that MoneyChangeSystem adds the money events of a pass to the purse, shows the sum on the
 * coin labels and consumes the events.
 */
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Economy;

namespace Gatefall.Game.Tests.Economy;

public sealed class MoneyTests
{
    private readonly PipelineWorld game = new PipelineWorld(new MoneyChangeSystem()).Init();

    [Fact]
    public void Kills_of_one_pass_all_reach_the_purse_and_every_coin_label_shows_the_sum()
    {
        var purse = game.New(new MoneyComponent { money = 5 });
        var first = game.Screens();
        var second = game.Screens();
        game.New(new MoneyEvent { count = 1 });
        game.New(new MoneyEvent { count = 1 });
        game.New(new MoneyEvent { count = -10 });

        game.Pass();

        // 5 + 1 + 1 - 10 = -3: losses are summed with gains and the purse isn't held at zero.
        Assert.Equal(-3, purse.Get<MoneyComponent>().money);
        Assert.Equal(("-3", "-3"), (first.moneyText.Text, second.moneyText.Text));
        Assert.Equal(0, game.Count<MoneyEvent>());
    }

    [Fact]
    public void Without_gains_the_purse_and_the_authored_label_stay()
    {
        var purse = game.New(new MoneyComponent { money = 7 });
        var ui = game.Screens(coinText: "coins");

        game.Pass();

        Assert.Equal(7, purse.Get<MoneyComponent>().money);
        // The label is written when money changes, not on each pass, so the authored text
        // survives.
        Assert.Equal("coins", ui.moneyText.Text);
    }

    [Fact]
    public void A_screen_without_a_coin_label_does_not_make_a_gain_pay_twice()
    {
        var purse = game.New(new MoneyComponent());
        game.New(new UIComponent());
        game.New(new MoneyEvent { count = 2 });

        game.Pass();
        // The second pass would pay again if the missing label had kept the event from being
        // removed: 4 instead of 2.
        game.Pass();

        Assert.Equal(2, purse.Get<MoneyComponent>().money);
    }
}
