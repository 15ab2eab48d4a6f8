/*
 * Checks the result screen: how many stars a battle earns, and how the win card shows them. The
 * first test calls ResultStars.Earned directly; the second plays the first level to a win, then
 * runs on until the animation is over and reads the card.
 */
using Gatefall.Engine;
using Gatefall.Engine.Hosting;
using Gatefall.Engine.UI;
using Gatefall.Game.Content.Battle;

namespace Gatefall.Game.Tests.Battle;

public sealed class ResultScreenTests
{
    /// <summary>
    /// From 10 health, 7 left still earns three stars, 6 earns two and 3 earns one. Any health
    /// above zero gives at least one star, even 1 of 90, and zero or less gives none. A start of 0
    /// allows no share, and health left then counts as full.
    /// </summary>
    [Theory]
    [InlineData(10, 10f, 3)]
    [InlineData(7, 10f, 3)]
    [InlineData(6, 10f, 2)]
    [InlineData(4, 10f, 2)]
    [InlineData(3, 10f, 1)]
    [InlineData(1, 90f, 1)]
    [InlineData(0, 10f, 0)]
    [InlineData(-3, 10f, 0)]
    [InlineData(5, 0f, 3)]
    public void Stars_follow_the_share_of_castle_health_kept(int health, float start, int stars) =>
        Assert.Equal(stars, ResultStars.Earned(health, start));

    [Fact]
    public void A_won_first_level_pops_in_three_lit_stars_and_names_the_level()
    {
        var (engine, host) = GameRun.Start(new GameLaunchOptions { Scene = "battle", Level = 1 }, seed: 3);
        host.Run(60 * 60 * 2, e => GameSummary.Collect(e).Outcome != "none");
        Assert.Equal("win", GameSummary.Collect(engine).Outcome);

        var card = engine.RootObjects().Single(o => o.Name == "Win Screen").Node.Find("Card")!.SceneObject;
        var stars = card.GetComponent<ResultStars>()!;
        // At the moment of victory the stars are still almost without size; they must not show
        // before the card does.
        Assert.All(stars.stars, s => Assert.True(s.Size.X < 1f));

        // The card waits for the fallen castle to crumble, then the stars drop onto it one by one.
        host.Run(130);

        // Nothing walks into the player's castle on the first level: it stands whole.
        Assert.All(stars.stars, s => Assert.Equal(stars.lit, s.Color));
        Assert.All(stars.stars, s => Assert.True(s.Size.X >= 80f - 0.01f));
        Assert.Equal("LEVEL 1 COMPLETE!", stars.levelLine!.Text);
        // The run began with no coins, so the total equals the reward on the card.
        Assert.Contains(card.GetComponentsInChildren<Label>(), l => l.Text == "+" + GameSummary.Collect(engine).Coins);
    }
}
