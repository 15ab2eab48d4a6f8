/*
 * Autoplays the first stash level for up to 40 seconds and checks that touch, particle and flight
 * effects all appear without a logged error.
 */
namespace Gatefall.Game.Tests.Stash;

[Collection("GameEvents")]
public sealed class StashFeelTests
{
    [Fact]
    public void A_stash_level_flashes_its_struck_puffs_its_fallen_and_pays_in_flying_coins()
    {
        var (engine, host) = GameRun.Start(new GameLaunchOptions { Scene = "Level_1", Autoplay = true }, seed: 5);
        int touches = 0, particles = 0, flights = 0;
        // Effects can be over by the time Run returns, so the callback keeps the highest count
        // seen in any frame. It returns true once all three kinds have appeared.
        host.Run(60 * 40, e =>
        {
            touches = Math.Max(touches, e.Effects.Touches.Count);
            particles = Math.Max(particles, e.Effects.Particles.Count);
            flights = Math.Max(flights, e.Effects.Flights.Count);
            return touches > 0 && particles > 0 && flights > 0;
        });

        Assert.True(touches > 0, "a struck creature flashed");
        Assert.True(particles > 0, "a fallen creature puffed");
        Assert.True(flights > 0, "an enemy's reward flew to the gold counter");
        Assert.Equal(0, engine.Log.ErrorCount);
    }
}
