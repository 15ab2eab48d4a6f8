/*
 * Checks that the battle's effects appear and that they never change its course. Play runs a
 * seeded battle to its outcome and a little beyond, while Look samples the effects into a Seen
 * record. The frame count and JSON summary that Play returns can then be compared between two runs
 * with the same seed. The remaining tests look at the purse that coins fly to and at the delay
 * before the result card can be pressed.
 */
using System.Globalization;
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Effects;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Feel;

namespace Gatefall.Game.Tests.Battle;

public sealed class BattleFeelTests
{
    // Whatever the battle's effects do, the battle must play out the same: same outcome on the same
    // frame, same purse, same gates, same crowds.
    [Theory]
    [InlineData(1, 3, false)]
    [InlineData(3, 11, true)]
    public void A_seeded_battle_ends_exactly_the_same_with_or_without_its_effects(int level, int seed, bool autoplay)
    {
        var launch = new GameLaunchOptions { Scene = "battle", Level = level, Autoplay = autoplay };
        var (withFrames, with, seen) = Play(launch, seed, effects: true);
        var (withoutFrames, without, _) = Play(launch, seed, effects: false);

        // Both runs share launch options and seed, so any difference here comes from an effect
        // that touched game state, for example by drawing from the battle's random numbers.
        Assert.Equal(without, with);
        Assert.Equal(withoutFrames, withFrames);
        Assert.True(seen.Particles > 0 && seen.Touches > 0, "the effects were there to be seen");
    }

    [Fact]
    public void A_played_battle_pops_its_gates_puffs_its_dead_pays_in_flying_coins_and_crumbles_the_fallen_castle()
    {
        var (_, summary, seen) = Play(new GameLaunchOptions { Scene = "battle", Level = 1, Autoplay = true }, seed: 4, effects: true);

        Assert.DoesNotContain("\"outcome\":\"none\"", summary, StringComparison.Ordinal);
        Assert.Contains(seen.Words, w => w.StartsWith('x') || w.StartsWith('+'));
        Assert.True(seen.Flights > 0, "coins flew to the purse");
        Assert.True(seen.Bumps > 0, "the purse bumped as they landed");
        Assert.True(seen.CastleSunk, "the fallen castle sank");
    }

    [Fact]
    public void The_flying_coins_land_on_the_purse_coin_and_bump_its_panel()
    {
        var engine = GatefallGame.Create(new EngineOptions(), new GameLaunchOptions { Scene = "battle", Level = 1 });
        // A few frames must pass first, since the driver's world and the purse controls are built
        // as the scene starts.
        new Engine.Hosting.HeadlessHost(engine).Run(5);
        var world = engine.FindScript<ECSGameController>()!.World!;

        var coin = BattleFeel.CoinCounter(world, out var purse);

        Assert.IsType<Engine.UI.Icon>(coin);
        Assert.IsType<Engine.UI.Panel>(purse);
        Assert.Same(purse!.Node, coin!.Node.Parent);
    }

    [Fact]
    public void The_result_card_waits_for_the_crumble_and_cannot_be_pressed_before_it_is_seen()
    {
        var (engine, host) = GameRun.Start(new GameLaunchOptions { Scene = "battle", Level = 1 }, seed: 3);
        // Stops on the frame the outcome is known, with 60 * 60 * 2 = 7,200 frames as the limit.
        host.Run(60 * 60 * 2, e => GameSummary.Collect(e).Outcome != "none");
        var back = nameof(ECSGameController.LoadMenu);

        host.Run(1);
        Assert.Null(Autoplay.ControlPress.Find(engine, back));
        // With the single frame above, this ends four frames short of Hold at 60 frames a second.
        // The ten frames that follow carry the run about six past it, so the button must turn up
        // inside that window.
        host.Run((int)(ResultEntrance.Hold * 60f) - 5);
        Assert.Null(Autoplay.ControlPress.Find(engine, back));
        host.Run(10);
        Assert.NotNull(Autoplay.ControlPress.Find(engine, back));
    }

    private static (long Frames, string Summary, Seen Seen) Play(GameLaunchOptions launch, int seed, bool effects)
    {
        var (engine, host) = GameRun.Start(launch, seed);
        // Switched before the host runs the battle, so the run has its effects on or off from the
        // first of these frames.
        engine.Effects.Enabled = effects;
        var seen = new Seen();
        var frames = host.Run(60 * 60 * 2, e =>
        {
            Look(e, seen);
            // AfterOutcome is raised only once the outcome is known, because && skips it before
            // that. The run therefore goes on for about 90 frames more, which leaves time for the
            // coins and the sinking castle.
            return GameSummary.Collect(e).Outcome != "none" && seen.AfterOutcome++ > 90;
        });
        return (frames, GameSummary.ToJson(engine), seen);
    }

    /// <summary>
    /// Only reads, so sampling cannot disturb the run. Particles and Touches keep the highest count
    /// of a single frame, while Flights and Bumps add up over frames, so one coin in the air for 20
    /// frames adds 20.
    /// </summary>
    private static void Look(EngineContext e, Seen seen)
    {
        var fx = e.Effects;
        seen.Particles = Math.Max(seen.Particles, fx.Particles.Count);
        seen.Touches = Math.Max(seen.Touches, fx.Touches.Count);
        seen.Flights += fx.Flights.Count;
        foreach (var t in fx.Texts.Live)
        {
            seen.Words.Add(t.Text);
        }

        foreach (var element in e.Ui.Elements)
        {
            if (fx.Flights.TryGetBump(element, out _, out var scale) && scale > 1f)
            {
                seen.Bumps++;
            }
        }

        // The driver may be missing and its world null or already destroyed, so the castles are
        // looked at only while a live world exists.
        if (e.FindScript<ECSGameController>()?.World is { IsAlive: true } world)
        {
            var bases = world.GetFilter<Filter<BaseComponent>>();
            foreach (var i in bases)
            {
                ref var castle = ref bases.Get1(i);
                // A castle counts as sunk when its health is used up and an effect is moving its
                // pose, so a hit on a standing castle does not count.
                if (castle.health <= 0 && fx.Touches.TryGet(castle.transform, out TouchPose pose) && pose.Moves)
                {
                    seen.CastleSunk = true;
                }
            }
        }
    }

    private sealed class Seen
    {
        public int Particles;
        public int Touches;
        public int Flights;
        public int Bumps;
        public int AfterOutcome;
        public bool CastleSunk;
        public HashSet<string> Words { get; } = new(StringComparer.Ordinal);

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Particles} particles, {Touches} touches");
    }
}
