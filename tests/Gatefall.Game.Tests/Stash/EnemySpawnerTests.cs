/*
 * Drives an EnemySpawner through a headless game and checks when, where and what it spawns. Each
 * test calls Run, which builds a boss, a spawner and the arrays it draws from, then ticks frame by
 * frame and returns a list of first sightings. The assertions compare that list with frame numbers
 * worked out from the delays. Raising GameFinish goes through the static GameEvents hub, so the
 * class belongs to the collection that runs without parallel tests.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Game.Stash;

namespace Gatefall.Game.Tests.Stash;

[Collection("GameEvents")]
public sealed class EnemySpawnerTests
{
    /// <summary>
    /// One frame at 60 frames per second. It converts seconds to frames in Run and frame gaps back
    /// to seconds in the schedule test.
    /// </summary>
    private const float Step = 1f / 60f;

    [Fact]
    public void With_a_fixed_seed_the_schedule_repeats_and_every_entry_of_each_array_is_used()
    {
        var first = Run(seed: 11, seconds: 60f, delays: [0.5f, 1f, 1.5f], enemies: 3, points: 3);
        var again = Run(seed: 11, seconds: 60f, delays: [0.5f, 1f, 1.5f], enemies: 3, points: 3);
        Assert.Equal(first, again);

        Assert.Equal(0, first[0].Frame);
        Assert.Equal(["E0", "E1", "E2"], first.Select(s => s.Enemy).Distinct().Order());
        Assert.Equal([0f, 2f, 4f], first.Select(s => s.X).Distinct().Order());
        // Pairs each spawn with the next and turns the frame gap into seconds, rounded to a tenth:
        // 90 frames × 1/60 gives 1.5. The distinct gaps must be exactly the three delays, so an
        // entry never drawn fails as surely as a stray wait.
        var gaps = first.Zip(first.Skip(1), (a, b) => MathF.Round((b.Frame - a.Frame) * Step, 1)).Distinct().Order();
        Assert.Equal([0.5f, 1f, 1.5f], gaps);
    }

    [Fact]
    public void Arrays_of_one_entry_always_give_that_entry_and_figures_face_the_player_aimed_at_the_boss()
    {
        var spawns = Run(seed: 3, seconds: 5f, delays: [1f], enemies: 1, points: 1);
        // Run includes the frame at the end of the span, so 5 seconds cover frames 0 to 300 and
        // give six spawns, not five.
        Assert.Equal([0L, 60, 120, 180, 240, 300], spawns.Select(s => s.Frame));
        Assert.All(spawns, s => Assert.Equal(("E0", 0f), (s.Enemy, s.X)));
    }

    [Theory]
    [InlineData(0f, new long[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(-2f, new long[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(0.02f, new long[] { 0, 2, 4 })]
    public void A_delay_below_a_frame_waits_as_drawn_and_never_puts_two_figures_in_one_frame(float delay, long[] frames)
    {
        // At 60 frames per second 0.02 s is 1.2 frames, so the next spawn falls on the second
        // frame after: 0, 2, 4. Zero and negative delays still give one spawn per frame.
        var spawns = Run(seed: 3, seconds: 5f / 60f, delays: [delay], enemies: 1, points: 1);
        Assert.Equal(frames, spawns.Select(s => s.Frame));
    }

    [Fact]
    public void The_supply_stops_once_the_level_is_decided()
    {
        // The finish is raised just before frame 150 is ticked, so the spawn due at frame 180 must
        // not come.
        var spawns = Run(seed: 3, seconds: 5f, delays: [1f], enemies: 1, points: 1, decideAt: 150);
        Assert.Equal([0L, 60, 120], spawns.Select(s => s.Frame));
    }

    private static List<(long Frame, string Enemy, float X)> Run(int seed, float seconds, float[] delays, int enemies, int points, int decideAt = -1)
    {
        using var game = new StashFixture(seed);
        var boss = game.Create("OurBoss", new Vector3(0, 0, -3)).Node;
        var spawner = game.Create("Spawner").AddComponent<EnemySpawner>();
        spawner._delays = delays;
        spawner._boss = boss;
        // These templates are made with new instead of game.Create. If FindScripts returned them
        // too, they would be logged as extra spawns on frame 0.
        spawner._enemies = [.. Enumerable.Range(0, enemies).Select(i =>
        {
            var t = new SceneObject($"E{i}");
            t.AddComponent<RedFigureSpawn>();
            return t;
        })];
        spawner._positions = [.. Enumerable.Range(0, points).Select(i => game.Create($"P{i}", new Vector3(i * 2, 0, 10)).Node)];
        var seen = new HashSet<RedFigureSpawn>();
        var spawns = new List<(long, string, float)>();
        // Rounds before the cast because the float division may land just under a whole number,
        // and truncation would then lose a frame.
        var frames = (int)MathF.Round(seconds / Step);
        for (var f = 0; f <= frames; f++)
        {
            if (f == decideAt)
            {
                GameEvents.CallGameFinish(true);
            }

            game.Tick();
            foreach (var red in game.Engine.FindScripts<RedFigureSpawn>())
            {
                // Add returns true just once per figure, so a figure that stays on the field is
                // recorded on its first frame alone.
                if (seen.Add(red))
                {
                    Assert.Same(boss, red._bossPos);
                    Assert.Equal(180f, red.Node.EulerAngles.Y, 2);
                    // FrameCount has already moved on when Tick returns, so one is taken off to
                    // name the frame just run; the first is 0.
                    spawns.Add((game.Engine.Time.FrameCount - 1, red.SceneObject.Name, red.Node.Position.X));
                }
            }
        }

        return spawns;
    }
}
