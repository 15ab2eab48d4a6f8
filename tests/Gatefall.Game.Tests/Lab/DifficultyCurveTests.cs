/*
 * Plays whole battles through LabBattle, once with an idle player and once with the autoplayer,
 * and asserts on win rates and durations, not on single moves. The numbered levels run as one
 * parallel batch whose results are then sliced by level and model. The stash levels run seed by
 * seed in a loop.
 */
using Gatefall.Game.Lab;

namespace Gatefall.Game.Tests.Lab;

/// <summary>
/// The difficulty curve on a small sample of the balance lab's battles: a content change that
/// flattens or inverts it shows here before a player feels it.
/// </summary>
[Collection("GameEvents")]
public sealed class DifficultyCurveTests
{
    /// <summary>
    /// Three seeds allow only the win rates 0, 1/3, 2/3 and 1, so an expected 1.0 or 0.0 means that
    /// all three battles agree.
    /// </summary>
    private static readonly int[] Seeds = [1, 2, 3];

    [Fact]
    public void Lane_levels_get_harder_and_the_towers_alone_take_only_the_first()
    {
        var levels = Enumerable.Range(1, 8).Select(l => l.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var jobs = (from level in levels from model in new[] { PlayerModel.None, PlayerModel.Autoplay } from seed in Seeds select (level, model, seed)).ToArray();
        // Eight levels, two models and three seeds make 48 battles. Each iteration writes only its
        // own slot, so the parallel loop needs no lock.
        var results = new LabResult[jobs.Length];
        Parallel.For(0, jobs.Length, i => results[i] = LabBattle.Play(jobs[i].level, jobs[i].model, jobs[i].seed));

        double WinRate(string level, PlayerModel model) => results.Where(r => r.Level == level && r.Model == model).Average(r => r.Outcome == "win" ? 1.0 : 0.0);
        double Length(IEnumerable<string> some) => results.Where(r => some.Contains(r.Level) && r.Model == PlayerModel.Autoplay).Average(r => r.Seconds);

        Assert.Equal(1.0, WinRate("1", PlayerModel.None));
        Assert.All(levels[1..], l => Assert.Equal(0.0, WinRate(l, PlayerModel.None)));
        Assert.All(levels[..3], l => Assert.Equal(1.0, WinRate(l, PlayerModel.Autoplay)));
        // One win among these six battles is enough to pass.
        Assert.True(WinRate("7", PlayerModel.Autoplay) + WinRate("8", PlayerModel.Autoplay) > 0, "the last levels can still be won");
        // The slices are levels 6 to 8 against 1 to 3. Length averages lost battles too, because
        // it filters on level and model but not on outcome.
        Assert.True(Length(levels[5..]) > Length(levels[..3]) * 1.2, $"late levels ({Length(levels[5..]):0.0} s) take the autoplayer longer than early ones ({Length(levels[..3]):0.0} s)");
    }

    [Theory]
    [InlineData("Level_1")]
    [InlineData("Level_2")]
    [InlineData("Level_3")]
    public void A_stash_level_can_be_won_and_never_falls_to_idle_hands(string level)
    {
        var autoplayWins = 0;
        foreach (var seed in Seeds)
        {
            autoplayWins += LabBattle.Play(level, PlayerModel.Autoplay, seed).Outcome == "win" ? 1 : 0;
            // The idle player must lose with each seed, while the autoplayer needs just one win in
            // three.
            Assert.Equal("lose", LabBattle.Play(level, PlayerModel.None, seed).Outcome);
        }

        Assert.True(autoplayWins > 0, $"the autoplayer won none of {Seeds.Length} battles of {level}");
    }
}
