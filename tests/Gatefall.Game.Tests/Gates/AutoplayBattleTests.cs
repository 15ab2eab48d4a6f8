/*
 * Runs battles on a headless host to check that the autoplayer can finish a level using pointer
 * input, and that it stays out of the way when it should. The first test takes the pointer script
 * from the factory, the second expects the factory to return none, and the third hands a
 * BattleAutoplay to the host directly. The fixed seed makes the battle setup the same on each run.
 */
using Gatefall.Engine;
using Gatefall.Engine.Hosting;
using Gatefall.Game.Autoplay;
using Gatefall.Game.Battle.Core;
using Xunit.Abstractions;

namespace Gatefall.Game.Tests.Gates;

public sealed class AutoplayBattleTests(ITestOutputHelper output)
{
    /// <summary>
    /// This is 21,600 frames, or six minutes at 60 frames a second; it ends a battle that would
    /// never be decided.
    /// </summary>
    private const int MaxFrames = 60 * 60 * 6;

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(8)]
    public void The_autoplayer_plays_a_level_to_its_end_through_the_pointer_alone(int level)
    {
        var engine = GatefallGame.Create(new EngineOptions { Seed = 7 }, new GameLaunchOptions { Scene = "battle", Level = level, Autoplay = true });
        var errors = new List<string>();
        engine.Log.Written += e =>
        {
            if (e.Level == LogLevel.Error)
            {
                errors.Add(e.Message);
            }
        };

        var pointer = GatefallGame.CreatePointerScript(engine);
        Assert.NotNull(pointer);
        var host = new HeadlessHost(engine) { Pointer = pointer };
        // Run stops once the outcome is decided and returns the frames it ran, so a result equal
        // to MaxFrames means time ran out.
        var frames = host.Run(MaxFrames, e => GameSummary.Collect(e).Outcome != "none");
        var summary = GameSummary.Collect(engine);
        output.WriteLine($"level {level}: {GameSummary.ToJson(engine)}");

        Assert.Empty(errors);
        Assert.NotEqual("none", summary.Outcome);
        Assert.True(frames < MaxFrames);
        Assert.True(summary.GatesPlaced >= 3, "the autoplayer placed hardly any gates");

    }

    [Fact]
    public void Without_the_switch_nobody_plays_and_the_factory_gives_no_pointer()
    {
        var engine = GatefallGame.Create(new EngineOptions { Seed = 7 }, new GameLaunchOptions { Scene = "battle", Level = 1 });
        Assert.Null(GatefallGame.CreatePointerScript(engine));
        new HeadlessHost(engine).Run(600);
        Assert.Equal(0, GameSummary.Collect(engine).GatesPlaced);
        // Finding the controller shows that the battle was really loaded, so zero gates does not
        // just mean an empty scene.
        Assert.NotNull(engine.FindScript<ECSGameController>());
    }

    [Fact]
    public void A_screen_handler_takes_the_frame_before_the_battle_is_played()
    {
        var autoplay = new BattleAutoplay();
        var engine = GatefallGame.Create(new EngineOptions { Seed = 7 }, new GameLaunchOptions { Scene = "battle", Level = 1 });
        var screen = new CountingScreen();
        autoplay.Screens.Add(screen);
        new HeadlessHost(engine) { Pointer = autoplay }.Run(300);

        Assert.Equal(300, screen.Frames);
        Assert.Equal(0, autoplay.Drags);
    }

    /// <summary>
    /// Claims every frame by returning true with an idle sample, which leaves the battle player no
    /// turn to start a drag.
    /// </summary>
    private sealed class CountingScreen : IAutoplayScreen
    {
        public int Frames { get; private set; }

        public bool TryNext(EngineContext engine, long frame, out Gatefall.Engine.Input.PointerSample sample)
        {
            Frames++;
            sample = Gatefall.Engine.Input.PointerSample.Idle(default);
            return true;
        }
    }
}
