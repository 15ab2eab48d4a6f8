/*
 * Covers the way figures get into the stash holders, and the odds by which they are drawn. In
 * StashWorld the timer system raises a SpawnGateFigureEvent when the player's gateTimer runs out,
 * and the spawn system answers it by putting a copy of the template under a free holder. Tests
 * steer this by writing gateTimer and stepping frames. The last test needs no world and samples
 * GateFigureDraw directly.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Battle.Gates;

namespace Gatefall.Game.Tests.Gates;

public class FigureSpawnTests
{
    /// <summary>
    /// Builds the least a figure needs: symbols looked up by child index, 4 kinds and 14 numbers,
    /// because 13 is the highest number drawn. They start hidden, so a visible one must have been
    /// switched on by the spawn.
    /// </summary>
    private static SceneObject FigureTemplate()
    {
        var root = new SceneObject("Figure");
        var controller = root.AddComponent<FigureController>();
        var eq = root.AddChild("EQ");
        var number = root.AddChild("number");
        for (var k = 0; k < 4; k++)
        {
            eq.AddChild($"kind{k}").SetActive(false);
        }

        for (var n = 0; n < 14; n++)
        {
            number.AddChild($"n{n}").SetActive(false);
        }

        controller.EQ = eq.Node;
        controller.number = number.Node;
        return root;
    }

    private static (GateWorld World, Entity Player, Node[] Holders) StashWorld(float startTimer, int holders = 3, int seed = 7)
    {
        var w = new GateWorld(seed, new GateSpawnTimerSystem(), new GateFigureSpawnSystem());
        var nodes = Enumerable.Range(0, holders).Select(k =>
        {
            var holder = w.Engine.CreateObject($"Holder{k}").Node;
            // Holders are moved and turned away from the origin, so a figure with zero local
            // position and identity local rotation must really be attached to its holder.
            holder.Position = new Vector3(k, -1f, 0f);
            holder.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f);
            return holder;
        }).ToArray();
        w.Game.holders = nodes;
        w.Game.stashGate = FigureTemplate();
        var player = w.World.NewEntity();
        player.Get<PlayerTag>().gateTimer = startTimer;
        return (w, player, nodes);
    }

    /// <summary>
    /// Gives null for an empty holder and otherwise looks at the first child only, so tests that
    /// care about doubles check ChildCount as well.
    /// </summary>
    private static FigureController? FigureIn(Node holder) =>
        holder.ChildCount == 0 ? null : holder.GetChild(0).SceneObject.GetComponent<FigureController>();

    [Fact]
    public void With_the_timer_at_zero_the_first_pass_fills_the_first_holder()
    {
        var (w, player, holders) = StashWorld(0f);
        w.Frame();

        var figure = FigureIn(holders[0]);
        Assert.NotNull(figure);
        Assert.Null(FigureIn(holders[1]));
        Assert.Equal(Vector3.Zero, figure.Node.LocalPosition);
        Assert.Equal(Quaternion.Identity, figure.Node.LocalRotation);
        // The timer must have been restarted at a value from 1 to 3, and the request used up
        // within the same frame.
        Assert.InRange(player.Get<PlayerTag>().gateTimer, 1f, 3f);
        Assert.Equal(0, w.Count<SpawnGateFigureEvent>());

        // Exactly the drawn kind's and number's symbols are shown.
        var shown = figure.EQ!.Children.Where(c => c.SceneObject.ActiveSelf).ToList();
        Assert.Same(figure.EQ.GetChild(figure.EQtype), Assert.Single(shown));
        var number = figure.number!.Children.Where(c => c.SceneObject.ActiveSelf).ToList();
        Assert.Same(figure.number.GetChild(figure.numberType), Assert.Single(number));
    }

    [Fact]
    public void Offers_fill_holders_in_order_are_lost_when_full_and_refill_the_freed_holder()
    {
        var (w, player, holders) = StashWorld(0f);
        // Five offers meet three holders, so the last two find no room and must vanish without
        // being queued or doubled up.
        for (var k = 0; k < 5; k++)
        {
            player.Get<PlayerTag>().gateTimer = 0f;
            w.Frame();
        }

        Assert.All(holders, h => Assert.Equal(1, h.ChildCount));

        // Freeing the middle holder shows that the search looks for a gap and does not just count
        // upwards.
        w.Engine.Destroy(holders[1].GetChild(0).SceneObject);
        w.Frame(); // the destruction finishes at the end of this frame
        player.Get<PlayerTag>().gateTimer = 0f;
        w.Frame();
        Assert.All(holders, h => Assert.Equal(1, h.ChildCount));
        Assert.Equal(3, w.Engine.FindScripts<FigureController>().Count());
    }

    [Fact]
    public void A_long_frame_asks_for_one_figure_and_restarts_the_timer()
    {
        var (w, player, holders) = StashWorld(0.5f);
        // Raised above 5 so that the long step is not cut short. After 0.5 seconds the timer has
        // 4.5 left over, more than the longest interval of 3, so a timer that caught up would ask
        // for at least two figures.
        w.Engine.Time.MaximumDeltaTime = 10f;
        w.Frame(5f);

        Assert.Equal(1, holders.Count(h => h.ChildCount == 1));
        Assert.InRange(player.Get<PlayerTag>().gateTimer, 1f, 3f);
    }

    [Fact]
    public void The_timer_keeps_running_after_the_battle_ends()
    {
        var (w, player, holders) = StashWorld(0f);
        // Get adds the state to the player, the same one that a finished battle leaves there.
        player.Get<DenyPlayerInputState>();
        w.Frame();
        Assert.Equal(1, holders[0].ChildCount);
    }

    [Fact]
    public void The_draw_offers_arrows_multiplies_and_pluses_at_their_odds_and_never_divides()
    {
        var random = new GameRandom(12345);
        // The weights add up to 91, so this gives about 1,000 draws per unit of weight. With the
        // fixed seed the counts are the same on every run.
        const int draws = 91_000;
        var counts = new Dictionary<(int, int), int>();
        for (var k = 0; k < draws; k++)
        {
            var drawn = GateFigureDraw.Draw(random);
            counts[drawn] = counts.GetValueOrDefault(drawn) + 1;
        }

        int Kind(int kind) => counts.Where(c => c.Key.Item1 == kind).Sum(c => c.Value);
        Assert.Equal(0, Kind(GateKinds.Divide));
        Assert.InRange(Kind(GateKinds.Arrow) / (double)draws, (20 / 91.0) - 0.01, (20 / 91.0) + 0.01);
        Assert.InRange(Kind(GateKinds.Multiply) / (double)draws, (40 / 91.0) - 0.01, (40 / 91.0) + 0.01);
        Assert.InRange(Kind(GateKinds.Plus) / (double)draws, (31 / 91.0) - 0.01, (31 / 91.0) + 0.01);

        // Arrow has the single number 11 with weight 20, multiply has 2 to 6 at 8 each (40), and
        // plus has five numbers at 6.2 each (31).
        var expected = new List<(int Kind, int Number, double Share)> { (1, 11, 20 / 91.0) };
        expected.AddRange(Enumerable.Range(2, 5).Select(n => (2, n, 8 / 91.0)));
        expected.AddRange(new[] { 3, 5, 10, 12, 13 }.Select(n => (0, n, 6.2 / 91.0)));
        // Exactly 1 + 5 + 5 = 11 different pairs may appear, which rules out any pair not listed.
        Assert.Equal(expected.Count, counts.Count);
        foreach (var (kind, number, share) in expected)
        {
            Assert.InRange(counts.GetValueOrDefault((kind, number)) / (double)draws, share - 0.006, share + 0.006);
        }
    }
}
