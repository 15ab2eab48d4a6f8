/*
 * Tests the tween system through small tables of positions, scales and rotations at known times. A
 * test makes a node, starts tweens on it and steps the engine with Run; the expected values follow
 * from the elapsed time, mostly with a linear ease so that they can be worked out by hand. Single
 * tweens come first, with their loops, delays and kills, then sequences, which place tweens and
 * callbacks on one timeline. Every test case has an engine of its own, so changes to the default
 * ease do not leak into other cases.
 */
using System.Numerics;
using Gatefall.Engine.Input;
using Gatefall.Engine.Tweens;

namespace Gatefall.Engine.Tests.Tweens;

public sealed class TweenTests
{
    /// <summary>
    /// Allowed error for values reached part of the way. End values are often compared without it,
    /// because a finished tween must land exactly on its target.
    /// </summary>
    private const float Tolerance = 1e-4f;
    private readonly EngineContext engine = new();

    public TweenTests()
    {
        // Frames here take big steps to keep the tables short.
        engine.Time.MaximumDeltaTime = 1f;
    }

    public static TheoryData<Ease> AllEases() => [.. Enum.GetValues<Ease>()];

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_lands_on_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    /// <summary>
    /// The expected values are the curves worked out by hand: OutQuad at 0.5 is 1 - 0.5 * 0.5 =
    /// 0.75, and InOutSine at 0.25 is (1 - cos 45°) / 2 = 0.1464. The Back curves leave the range 0
    /// to 1 and mirror each other: 1 - 1.04645 = -0.04645. The last argument of the comparison is a
    /// number of decimals.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutBack, 0.8f, 1.04645f)]
    [InlineData(Ease.InBack, 0.2f, -0.04645f)]
    public void Eases_shape_progress(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 3);

    [Fact]
    public void Move_to_passes_through_the_eased_points_and_ends_exactly_on_target()
    {
        var node = Object("Mover", new Vector3(0, 0, 0));
        var completions = 0;
        engine.Tweens.MoveTo(node, new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completions++);

        Run(1, 0.25f);
        Assert.Equal(1f, node.Position.X, Tolerance);
        Run(2, 0.25f);
        Assert.Equal(3f, node.Position.X, Tolerance);
        Run(1, 0.25f);
        Assert.Equal(new Vector3(4, 0, 0), node.Position);
        // Frames after the end must neither complete the tween again nor keep it registered on the
        // node.
        Run(5, 0.25f);
        Assert.Equal(1, completions);
        Assert.False(engine.Tweens.IsTweening(node));
    }

    [Fact]
    public void Move_to_aims_at_a_world_point_even_under_a_moved_parent()
    {
        var parent = Object("Parent", new Vector3(10, 0, 0));
        // With the parent at x = 10 and scaled by 2, the child has to reach local (-5, 2.5, 0) to
        // stand at world (0, 5, 0). A target taken as local would end elsewhere.
        parent.LocalScale = new Vector3(2);
        var child = engine.CreateObject("Child", parent).Node;
        engine.Tweens.MoveTo(child, new Vector3(0, 5, 0), 0.5f);

        Run(10, 0.1f);
        Assert.True(Vector3.Distance(new Vector3(0, 5, 0), child.Position) < Tolerance);
    }

    [Fact]
    public void The_default_ease_is_used_unless_a_tween_sets_its_own()
    {
        engine.Tweens.DefaultEase = Ease.InQuad;
        var node = Object("Mover", Vector3.Zero);
        engine.Tweens.LocalMoveTo(node, new Vector3(0, 0, 8), 1f);

        Run(1, 0.5f);
        // Half way, InQuad gives 0.5 * 0.5 = 0.25, and 0.25 * 8 = 2. A linear move would stand at
        // 4.
        Assert.Equal(2f, node.LocalPosition.Z, Tolerance);
    }

    [Fact]
    public void A_yoyo_move_goes_there_and_back_forever_on_top_of_other_movement()
    {
        var node = Object("Obstacle", new Vector3(1, 0, 0));
        engine.Tweens.LocalMoveBy(node, new Vector3(0, 0, 2), 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);
        // Both moves act on the same node at once, so each must add its own change to the
        // position; writing a whole position would wipe out the other's axis.
        engine.Tweens.LocalMoveBy(node, new Vector3(3, 0, 0), 1f).SetEase(Ease.Linear);

        float[] expectedZ = [1, 2, 1, 0, 1, 2, 1, 0];
        foreach (var z in expectedZ)
        {
            Run(1, 0.5f);
            Assert.Equal(z, node.LocalPosition.Z, Tolerance);
        }

        // The one-off move on x added its 3 units alongside and ended.
        Assert.Equal(4f, node.LocalPosition.X, Tolerance);
        Assert.True(engine.Tweens.IsTweening(node));
    }

    [Fact]
    public void An_incremental_move_keeps_drifting()
    {
        var node = Object("Obstacle", Vector3.Zero);
        engine.Tweens.LocalMoveBy(node, new Vector3(1, 0, 0), 1f).SetLoops(-1, LoopType.Incremental).SetEase(Ease.Linear);

        Run(35, 0.1f);
        // 3.5 s at 1 unit a cycle. Each cycle starts where the last one ended; a restarting loop
        // would stand at 0.5.
        Assert.Equal(3.5f, node.LocalPosition.X, 3);
    }

    /// <summary>
    /// At 200 degrees a second, 2 s make 400 degrees, which is a yaw of 40, and 2.5 s make 500,
    /// which is 140. The 100 degrees at half a second also rule out the shorter way round, which
    /// would turn 160 degrees backwards and stand at -80.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 100f)]
    [InlineData(1f, 200f)]
    [InlineData(2f, 40f)]
    [InlineData(2.5f, 140f)]
    public void An_incremental_rotation_turns_its_full_angle_every_cycle(float seconds, float expectedYaw)
    {
        var node = Object("Blade", Vector3.Zero);
        engine.Tweens.LocalRotateBy(node, new Vector3(0, 200, 0), 1f).SetLoops(-1, LoopType.Incremental).SetEase(Ease.Linear);

        // Rounded, because the float division may come out just below a whole number and the cast
        // would then drop a frame.
        Run((int)Math.Round(seconds / 0.05f), 0.05f);
        var expected = Vector3.Transform(Vector3.UnitZ, EulerAngles.ToQuaternion(0, expectedYaw, 0));
        Assert.True(Vector3.Distance(expected, node.Forward) < 1e-3f, $"forward {node.Forward}, expected {expected}");
    }

    [Fact]
    public void A_half_turn_yoyo_rotation_comes_back_the_way_it_went()
    {
        var node = Object("Blade", Vector3.Zero);
        engine.Tweens.LocalRotateBy(node, new Vector3(0, 200, 0), 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);

        // A quarter into the way back it stands where it stood three quarters into the way out.
        Run(5, 0.25f);
        // 1.25 s is 0.25 into the way back, so 0.75 of 200 degrees is left: 150.
        var expected = Vector3.Transform(Vector3.UnitZ, EulerAngles.ToQuaternion(0, 150, 0));
        Assert.True(Vector3.Distance(expected, node.Forward) < 1e-3f);
        Run(3, 0.25f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, node.Forward) < 1e-3f);
    }

    [Fact]
    public void Restart_loops_begin_again_from_the_start_value()
    {
        var node = Object("Pulse", Vector3.Zero);
        var completions = 0;
        engine.Tweens.ScaleTo(node, 3f, 1f).SetLoops(2).SetEase(Ease.Linear).OnComplete(() => completions++);

        Run(3, 0.5f);
        // After 1.5 s the second cycle is half done: from scale 1 again towards 3, which gives 2.
        // Completion waits for the last cycle.
        Assert.Equal(2f, node.LocalScale.X, Tolerance);
        Assert.Equal(0, completions);
        Run(1, 0.5f);
        Assert.Equal(new Vector3(3), node.LocalScale);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_when_the_delay_is_over()
    {
        var node = Object("Late", Vector3.Zero);
        engine.Tweens.LocalMoveTo(node, new Vector3(10, 0, 0), 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        Run(1, 0.25f);
        // Moved during the delay. The tween must start from 6 and not from the 0 it had when it
        // was made.
        node.LocalPosition = new Vector3(6, 0, 0);

        Run(1, 0.25f);
        Assert.Equal(6f, node.LocalPosition.X, Tolerance);
        Run(2, 0.25f);
        // Half of the way from 6 to 10 is 8; with the start read too early it would be 5.
        Assert.Equal(8f, node.LocalPosition.X, Tolerance);
    }

    [Fact]
    public void Look_at_ends_facing_the_point()
    {
        var node = Object("Unit", new Vector3(1, 0, 1));
        // The point lies almost straight behind the node, which faces +Z, so this is close to a
        // half turn.
        engine.Tweens.LookAt(node, new Vector3(1, 0.2f, -5), 0.2f);

        Run(1, 0.1f);
        Assert.NotEqual(Vector3.UnitZ, node.Forward);
        Run(1, 0.1f);
        var expected = Vector3.Normalize(new Vector3(0, 0.2f, -6));
        Assert.True(Vector3.Distance(expected, node.Forward) < 1e-4f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unheld_look_at_turns_as_a_held_one_and_its_reuse_starts_afresh(bool roomMadeAhead)
    {
        if (roomMadeAhead)
        {
            // The turns then come from spares made before any node was known.
            engine.Tweens.ReserveUnheld(3);
        }

        var held = Object("Held", new Vector3(1, 0, 1));
        var unheld = Object("Unheld", new Vector3(1, 0, 1));
        var points = new[] { new Vector3(1, 0.2f, -5), new Vector3(-4, 0, 1), new Vector3(6, 0, 3) };
        foreach (var point in points)
        {
            // The second and third turns reuse the first one's tween once it has ended.
            engine.Tweens.LookAt(held, point, 0.2f).SetEase(Ease.InOutSine);
            // The unheld turn takes its curve from the default ease. The default is changed back
            // before any frame runs, so the curve has to be fixed at the call.
            engine.Tweens.DefaultEase = Ease.InOutSine;
            engine.Tweens.LookAtUnheld(unheld, point, 0.2f);
            engine.Tweens.DefaultEase = Ease.OutQuad;
            // Four frames of 0.05 s finish the turn; the fifth shows that both nodes stay put
            // afterwards.
            for (var f = 0; f < 5; f++)
            {
                Run(1, 0.05f);
                // Compared without tolerance, so both kinds of turn must go through the same
                // arithmetic.
                Assert.Equal(held.Rotation, unheld.Rotation);
            }

            Assert.False(engine.Tweens.IsTweening(unheld));
        }

        // Killed half way, it leaves the node alone and serves the next turn.
        engine.Tweens.LookAtUnheld(unheld, points[0], 0.2f);
        Run(1, 0.05f);
        Assert.Equal(1, engine.Tweens.Kill(unheld));
        var stopped = unheld.Rotation;
        Run(2, 0.05f);
        Assert.Equal(stopped, unheld.Rotation);
        engine.Tweens.LookAtUnheld(unheld, points[1], 0.1f);
        Run(3, 0.05f);
        Assert.True(Vector3.Distance(Vector3.Normalize(points[1] - unheld.Position), unheld.Forward) < 1e-4f);
    }

    [Fact]
    public void A_shake_swings_around_the_scale_settles_on_it_and_repeats_for_the_same_seed()
    {
        // Builds a new engine with the same seed on every call, so two calls can be compared
        // sample by sample. Six frames of 0.05 s cover the 0.3 s of the shake, which makes the
        // last sample the settled scale.
        static List<Vector3> Shake()
        {
            var e = new EngineContext(new EngineOptions { Seed = 7 });
            var label = e.CreateObject("Coins").Node;
            e.Tweens.ShakeScale(label, 0.3f, 1f, 2, 90f);
            var samples = new List<Vector3>();
            for (var i = 0; i < 6; i++)
            {
                e.Tick(0.05f, PointerSample.Idle(default));
                samples.Add(label.LocalScale);
            }

            return samples;
        }

        var first = Shake();
        // Guards against a shake that does nothing, which would pass the other two checks.
        Assert.Contains(first, s => Vector3.Distance(s, Vector3.One) > 0.1f);
        Assert.Equal(Vector3.One, first[^1]);
        Assert.Equal(first, Shake());
    }

    [Fact]
    public void Kill_stops_every_tween_of_the_node_where_it_is()
    {
        var node = Object("Dying", Vector3.Zero);
        var other = Object("Other", Vector3.Zero);
        var completions = 0;
        engine.Tweens.ScaleTo(node, 0f, 1f).OnComplete(() => completions++);
        engine.Tweens.LocalMoveBy(node, Vector3.UnitX, 1f).SetLoops(-1, LoopType.Yoyo);
        engine.Tweens.ScaleTo(other, 2f, 1f).SetEase(Ease.Linear);
        Run(1, 0.5f);
        var scale = node.LocalScale;

        // Both tweens of the node are counted, the endless one too; the other node's tween is left
        // running.
        Assert.Equal(2, engine.Tweens.Kill(node));
        Run(4, 0.5f);
        Assert.Equal(scale, node.LocalScale);
        Assert.False(engine.Tweens.IsTweening(node));
        // A plain kill does not count as completion.
        Assert.Equal(0, completions);
        Assert.Equal(new Vector3(2), other.LocalScale);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_calls_the_completion()
    {
        var node = Object("Done", Vector3.Zero);
        var completions = 0;
        engine.Tweens.ScaleTo(node, 0f, 1f).OnComplete(() => completions++);
        Run(1, 0.25f);

        engine.Tweens.Kill(node, complete: true);
        Assert.Equal(Vector3.Zero, node.LocalScale);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_tween_of_a_destroyed_node_is_dropped_without_complaint()
    {
        var node = Object("Gone", Vector3.Zero);
        var completions = 0;
        engine.Tweens.MoveTo(node, Vector3.One, 0.5f).OnComplete(() => completions++);
        // The second tween sits inside a sequence, so both a lone tween and a sequence have to
        // cope with losing their node.
        engine.Tweens.Sequence().Append(engine.Tweens.ScaleTo(node, 2f, 0.5f)).AppendCallback(() => completions++);
        Run(1, 0.1f);

        node.SceneObject.Destroy();
        // One second is well past both 0.5 s durations, so a tween that had survived would have
        // called back by now.
        Run(10, 0.1f);
        Assert.Equal(0, completions);
        Assert.Equal(0, engine.Tweens.ActiveCount);
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    [Fact]
    public void A_failing_completion_is_logged_and_the_other_tweens_go_on()
    {
        var a = Object("A", Vector3.Zero);
        var b = Object("B", Vector3.Zero);
        engine.Tweens.ScaleTo(a, 2f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        engine.Tweens.ScaleTo(b, 2f, 0.3f);

        // The failure comes in the first frame, while the tween of b still needs two more.
        Run(5, 0.1f);
        Assert.Equal(1, engine.Log.ErrorCount);
        Assert.Contains(engine.Log.Recent, e => e.Message.Contains("boom", StringComparison.Ordinal) && e.Message.Contains("'A'", StringComparison.Ordinal));
        Assert.Equal(new Vector3(2), b.LocalScale);
    }

    [Fact]
    public void A_sequence_overshoots_then_settles_like_the_shop_models()
    {
        var model = Object("Model", Vector3.Zero);
        var done = false;
        // The second tween reads its start when its turn comes: half way it stands at 1.25,
        // between 1.3 and 1.2. Had it read scale 1 when it was made, it would stand at 1.1.
        engine.Tweens.Sequence()
            .Append(engine.Tweens.ScaleTo(model, 1.3f, 0.1f).SetEase(Ease.Linear))
            .Append(engine.Tweens.ScaleTo(model, 1.2f, 0.1f).SetEase(Ease.Linear))
            .OnComplete(() => done = true);

        Run(1, 0.05f);
        Assert.Equal(1.15f, model.LocalScale.X, Tolerance);
        Run(1, 0.05f);
        Assert.Equal(1.3f, model.LocalScale.X, Tolerance);
        Run(1, 0.05f);
        Assert.Equal(1.25f, model.LocalScale.X, Tolerance);
        Assert.False(done);
        Run(1, 0.05f);
        Assert.Equal(1.2f, model.LocalScale.X, Tolerance);
        Assert.True(done);
        // The appended tweens belong to the sequence and leave nothing active behind once it ends.
        Assert.Equal(0, engine.Tweens.ActiveCount);
    }

    [Fact]
    public void A_sequence_joins_inserts_and_calls_back_in_time_order()
    {
        var a = Object("A", Vector3.Zero);
        var b = Object("B", Vector3.Zero);
        var calls = new List<string>();
        // The timeline in seconds: a moves from 0 to 1, b joins it from 0 to 0.5 and moves back
        // from 1.5 to 2. The insert stretches the duration to 2, so the callback appended after it
        // must wait and is still missing from the calls at 1 s.
        var seq = engine.Tweens.Sequence()
            .AppendCallback(() => calls.Add("start"))
            .Append(engine.Tweens.LocalMoveTo(a, new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear))
            .Join(engine.Tweens.LocalMoveTo(b, new Vector3(2, 0, 0), 0.5f).SetEase(Ease.Linear))
            .Insert(1.5f, engine.Tweens.LocalMoveTo(b, new Vector3(0, 0, 0), 0.5f).SetEase(Ease.Linear))
            .InsertCallback(0.75f, () => calls.Add("middle"))
            .AppendCallback(() => calls.Add("end"));

        Assert.Equal(2f, seq.Duration);
        Run(1, 0.5f);
        Assert.Equal(["start"], calls);
        Assert.Equal(0.5f, a.LocalPosition.X, Tolerance);
        Assert.Equal(2f, b.LocalPosition.X, Tolerance);
        Run(1, 0.5f);
        Assert.Equal(["start", "middle"], calls);
        Assert.Equal(1f, a.LocalPosition.X, Tolerance);
        Run(1, 0.5f);
        // The inserted move is only just due here, so b has not left 2 yet.
        Assert.Equal(2f, b.LocalPosition.X, Tolerance);
        Run(1, 0.5f);
        Assert.Equal(0f, b.LocalPosition.X, Tolerance);
        Assert.Equal(["start", "middle", "end"], calls);
    }

    [Fact]
    public void A_restarting_sequence_rewinds_every_tween_each_cycle()
    {
        var node = Object("Blink", Vector3.Zero);
        var ends = 0;
        engine.Tweens.Sequence()
            .Append(engine.Tweens.ScaleTo(node, 2f, 0.5f).SetEase(Ease.Linear))
            .Append(engine.Tweens.ScaleTo(node, 3f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => ends++)
            .SetLoops(3);

        Run(5, 0.25f);
        // 1.25 s is 0.25 into the second cycle, half way from 1 to 2. Without the rewind the scale
        // would still come from the 3 that ended the first cycle.
        Assert.Equal(1.5f, node.LocalScale.X, Tolerance);
        Assert.Equal(1, ends);
        Run(7, 0.25f);
        Assert.Equal(3f, node.LocalScale.X, Tolerance);
        // 12 frames of 0.25 s are exactly three cycles, and the callback at the end of each one is
        // called, the last included.
        Assert.Equal(3, ends);
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_tweens_backwards_in_reverse_order()
    {
        var node = Object("Bob", Vector3.Zero);
        var marks = 0;
        engine.Tweens.Sequence()
            .Append(engine.Tweens.LocalMoveTo(node, new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => marks++)
            .Append(engine.Tweens.LocalMoveTo(node, new Vector3(1, 2, 0), 0.5f).SetEase(Ease.Linear))
            .SetLoops(-1, LoopType.Yoyo);

        // Out: x then y; back: y then x; out again.
        (float X, float Y)[] expected = [(0.5f, 0), (1, 0), (1, 1), (1, 2), (1, 1), (1, 0), (0.5f, 0), (0, 0), (0.5f, 0)];
        foreach (var (x, y) in expected)
        {
            Run(1, 0.25f);
            Assert.Equal(x, node.LocalPosition.X, Tolerance);
            Assert.Equal(y, node.LocalPosition.Y, Tolerance);
        }

        // The callback sits at 0.5 s of the cycle. It is passed once on the way out and once on
        // the way back, at 1.5 s; the third pass would come at 2.5 s, after the 2.25 s played
        // here.
        Assert.Equal(2, marks);
    }

    [Fact]
    public void Completing_an_endless_tween_ends_its_current_cycle()
    {
        var node = Object("Blade", Vector3.Zero);
        var completions = 0;
        engine.Tweens.LocalMoveBy(node, Vector3.UnitX, 1f).SetLoops(-1, LoopType.Incremental).SetEase(Ease.Linear).OnComplete(() => completions++);
        Run(5, 0.5f);

        engine.Tweens.Kill(node, complete: true);
        // 2.5 cycles have been played, so the move stands at 2.5 and completing it carries on to
        // the end of the third cycle, at 3.
        Assert.Equal(3f, node.LocalPosition.X, Tolerance);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Killing_a_node_kills_the_sequence_that_moves_it()
    {
        var a = Object("A", Vector3.Zero);
        var b = Object("B", Vector3.Zero);
        var inner = engine.Tweens.ScaleTo(b, 2f, 1f);
        var seq = engine.Tweens.Sequence().Append(engine.Tweens.ScaleTo(a, 2f, 1f)).Join(inner);
        Run(1, 0.25f);

        // The sequence counts as one kill, although only its joined tween moves b. It ends as a
        // whole, so a stops as well.
        Assert.Equal(1, engine.Tweens.Kill(b));
        Assert.False(seq.IsActive);
        Assert.False(inner.IsActive);
        Assert.False(engine.Tweens.IsTweening(a));
    }

    [Fact]
    public void A_value_tween_drives_its_setter()
    {
        var seen = 0f;
        engine.Tweens.To(1f, 0f, 1f, v => seen = v).SetEase(Ease.Linear);

        Run(3, 0.25f);
        // From 1 down to 0, three quarters of the way leave 0.25.
        Assert.Equal(0.25f, seen, Tolerance);
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_counting_in_the_next_frame()
    {
        var node = Object("Late", Vector3.Zero);
        var script = node.SceneObject.AddComponent<StartsTweenInUpdate>();
        Run(1, 0.25f);
        // The tween was made in this frame's Update, and the frame's own 0.25 s must not count for
        // it.
        Assert.Equal(Vector3.Zero, node.LocalPosition);
        Run(1, 0.25f);
        Assert.Equal(0.25f, node.LocalPosition.X, Tolerance);
        Assert.NotNull(script.Tween);
    }

    /// <summary>
    /// The node gets no parent, so the position given is its world position too.
    /// </summary>
    private Node Object(string name, Vector3 position)
    {
        var node = engine.CreateObject(name).Node;
        node.LocalPosition = position;
        return node;
    }

    private void Run(int frames, float dt)
    {
        for (var i = 0; i < frames; i++)
        {
            engine.Tick(dt, PointerSample.Idle(default));
        }
    }

    private sealed class StartsTweenInUpdate : SceneScript
    {
        public Tween? Tween { get; private set; }

        protected internal override void Update() =>
            Tween ??= Engine.Tweens.LocalMoveTo(Node, new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear);
    }
}
