/*
 * Drives Animator components through engine ticks and checks state changes, clip events, animated
 * child nodes and cloning. A test builds an AnimatorController from states, parameters and
 * transitions, usually hands it to `Figure`, which puts an Animator on a new object, and lets
 * `Run` tick the shared engine in fixed frames. Clip events call methods of `Recorder` by name,
 * and its call list shows which events fired and in what order. The engine is a field of the test
 * instance, which xUnit creates anew for each case, so warning counts start fresh.
 */
using System.Numerics;
using Gatefall.Engine.Animation;
using Gatefall.Engine.Input;

namespace Gatefall.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Seconds per frame in `Run`. Expected times are multiples of it: three frames make 0.3 s.
    /// </summary>
    private const float Frame = 0.1f;
    private readonly EngineContext engine = new();

    /// <summary>A gate figure: settled in its holder, lifted while "Up", flying away once "Fly".</summary>
    private static AnimatorController FigureController()
    {
        var c = new AnimatorController("Figure")
            .AddState("Idle")
            .AddState("Lifted")
            .AddState("Flying")
            .AddState("Stash")
            .AddBool("Up")
            .AddBool("Fly")
            .AddTrigger("ToStash");
        c.AddTransition("Idle", "Lifted").When("Up");
        c.AddTransition("Lifted", "Idle").When("Up", false);
        // Flying can be entered only from Lifted, and only the any-state transition leads out of
        // it, so lowering "Up" afterwards keeps the figure in Flying.
        c.AddTransition("Lifted", "Flying").When("Fly").When("Up");
        c.AddAnyStateTransition("Stash").When("ToStash");
        return c;
    }

    /// <summary>
    /// Steps are separated by commas: a plain name sets a bool to true, "-" before it sets it to
    /// false, and "!" sets a trigger. With no steps no frame runs, so the first case reads the
    /// starting state, which is the one added first. "Fly" alone stays in Idle because no
    /// transition leads from there to Flying.
    /// </summary>
    [Theory]
    [InlineData("", "Idle")]
    [InlineData("Up", "Lifted")]
    [InlineData("Up,-Up", "Idle")]
    [InlineData("Fly", "Idle")]
    [InlineData("Up,Fly", "Flying")]
    [InlineData("Up,Fly,-Up", "Flying")]
    [InlineData("Up,!ToStash", "Stash")]
    public void Bools_and_triggers_move_the_figure_between_states(string steps, string expected)
    {
        var animator = Figure(FigureController());
        foreach (var step in steps.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step[0] == '!')
            {
                animator.SetTrigger(step[1..]);
            }
            else
            {
                animator.SetBool(step.TrimStart('-'), step[0] != '-');
            }

            // A frame after each step lets the figure react before the next one: "Up,Fly" has to
            // pass through Lifted to reach Flying.
            Run(1);
        }

        Assert.Equal(expected, animator.CurrentState);
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_transition_it_fires_and_otherwise_waits()
    {
        // "Attack" names both a state and a bool here; the two do not clash.
        var c = new AnimatorController("Creature").AddState("Walk").AddState("Attack").AddState("Dead").AddTrigger("Die").AddBool("Attack");
        c.AddTransition("Attack", "Dead").When("Die");
        c.AddTransition("Walk", "Attack").When("Attack");
        var animator = Figure(c);

        // Only the Attack state listens to "Die", so in Walk the trigger finds no transition and
        // stays set; `GetBool` shows that it is still waiting.
        animator.SetTrigger("Die");
        Run(2);
        Assert.Equal("Walk", animator.CurrentState);
        Assert.True(animator.GetBool("Die"));

        animator.SetBool("Attack", true);
        // Two frames leave room for both moves, Walk to Attack and then Attack to Dead on the
        // trigger set earlier, which is cleared by that second move.
        Run(2);
        Assert.Equal("Dead", animator.CurrentState);
        Assert.False(animator.GetBool("Die"));
    }

    [Fact]
    public void An_any_state_trigger_does_not_restart_its_own_state_unless_allowed()
    {
        var attack = new AnimationClip("Attack", 1f, loop: true).AddEvent(0f, nameof(Recorder.Hit));
        var c = new AnimatorController("C").AddState("Idle").AddState("Attack", attack).AddTrigger("Go");
        c.AddAnyStateTransition("Attack").When("Go");
        var animator = Figure(c);
        var recorder = animator.SceneObject.AddComponent<Recorder>();

        animator.SetTrigger("Go");
        Run(3);
        animator.SetTrigger("Go");
        Run(3);
        // Six frames of 0.1 s give 0.6, so the second trigger did not restart the state. A restart
        // would read 0.3 and fire the event at time 0 again.
        Assert.Equal(0.6f, animator.StateTime, 4);
        Assert.Single(recorder.Calls);
    }

    [Fact]
    public void A_transition_with_an_exit_time_waits_for_the_clip()
    {
        var attack = new AnimationClip("Attack", 0.5f);
        var c = new AnimatorController("C").AddState("Attack", attack).AddState("Idle");
        // With no condition, the transition waits for the end of the clip. Five frames of 0.1 s
        // bring the clip to its 0.5 s end with the state still Attack, and the sixth frame makes
        // the move.
        c.AddTransition("Attack", "Idle");
        var animator = Figure(c);

        Run(5);
        Assert.Equal("Attack", animator.CurrentState);
        Run(1);
        Assert.Equal("Idle", animator.CurrentState);
    }

    [Fact]
    public void Play_jumps_to_a_state_and_restarts_it_and_unknown_names_are_refused()
    {
        var damage = new AnimationClip("Damage", 1f);
        var c = new AnimatorController("Castle").AddState("Idle").AddState("Damage", damage);
        var animator = Figure(c);

        animator.Play("Damage");
        Run(3);
        Assert.Equal(0.3f, animator.StateTime, 4);
        animator.Play("Damage");
        Run(1);
        // A restarted state has run for one frame, 0.1 s; without the restart this would read 0.4.
        Assert.Equal(0.1f, animator.StateTime, 4);

        // Asking twice for the same unknown state leaves the current one alone and adds one
        // warning, not two.
        animator.Play("Nowhere");
        animator.Play("Nowhere");
        Assert.Equal("Damage", animator.CurrentState);
        Assert.Equal(1, engine.Log.WarningCount);
    }

    [Fact]
    public void Events_fire_once_per_crossing_also_across_loops_and_frame_edges()
    {
        var clip = new AnimationClip("Attack", 1f, loop: true)
            .AddEvent(0f, nameof(Recorder.Hit))
            .AddEvent(0.5f, nameof(Recorder.Hit))
            .AddEvent(1f, nameof(Recorder.Hit));
        var animator = Figure(new AnimatorController("C").AddState("Attack", clip));
        var recorder = animator.SceneObject.AddComponent<Recorder>();

        // Frames of 0.25 s land exactly on the event times; each instant belongs to one frame only.
        engine.Time.MaximumDeltaTime = 1f;
        // Holds the running total after each frame, so an event that fires twice or a frame late
        // changes the list. A frame includes its start time but not its end, except at the end of
        // the clip: the second frame stops on 0.5 and fires nothing, and the third starts there
        // and fires.
        var fired = new List<int>();
        for (var i = 0; i < 9; i++)
        {
            engine.Tick(0.25f, PointerSample.Idle(default));
            fired.Add(recorder.Calls.Count);
        }

        // 0 in the first frame, 0.5 in the third, 1.0 closing the fourth, the next loop's 0 opening the fifth.
        Assert.Equal([1, 1, 2, 3, 4, 4, 5, 6, 7], fired);
    }

    [Fact]
    public void A_one_shot_clip_fires_its_last_event_once_and_holds_its_end()
    {
        // The second event lies at 5 s, far beyond the 0.3 s clip, and still fires. Ten frames run
        // well past the end, so a count of 2 also shows that neither event repeats while the clip
        // holds its end.
        var clip = new AnimationClip("ToBattleGround", 0.3f).AddEvent(0.3f, nameof(Recorder.Hit)).AddEvent(5f, nameof(Recorder.Hit));
        var animator = Figure(new AnimatorController("C").AddState("Go", clip));
        var recorder = animator.SceneObject.AddComponent<Recorder>();

        Run(10);
        Assert.Equal(2, recorder.Calls.Count);
        Assert.Equal(1f, animator.NormalizedTime);
    }

    [Fact]
    public void Events_reach_every_script_with_the_method_and_pass_the_parameter_it_asks_for()
    {
        var clip = new AnimationClip("Appear", 1f)
            .AddEvent(new AnimationEvent(0f, nameof(Recorder.Hit)))
            .AddEvent(new AnimationEvent(0f, nameof(Recorder.Named)) { StringParameter = "burst" })
            .AddEvent(new AnimationEvent(0f, nameof(Recorder.Counted)) { IntParameter = 3 })
            .AddEvent(new AnimationEvent(0f, nameof(Recorder.Scaled)) { FloatParameter = 0.5f })
            .AddEvent(new AnimationEvent(0f, "NobodyHasThis"));
        var animator = Figure(new AnimatorController("C").AddState("Appear", clip));
        var first = animator.SceneObject.AddComponent<Recorder>();
        var second = animator.SceneObject.AddComponent<Recorder>();

        Run(2);
        // Events at the same time fire in the order they were added, and the second frame adds no
        // calls.
        string[] expected = ["Hit", "Named burst", "Counted 3", "Scaled 0.5"];
        Assert.Equal(expected, first.Calls);
        Assert.Equal(expected, second.Calls);
        // The one warning comes from "NobodyHasThis", which neither script can answer.
        Assert.Equal(1, engine.Log.WarningCount);
    }

    [Fact]
    public void A_failing_event_is_logged_with_script_and_object_and_the_others_still_run()
    {
        // Both events fall inside the first 0.1 s frame, so a recorded Hit shows that the
        // exception from Fail did not cut off the remaining events of that frame.
        var clip = new AnimationClip("Die", 1f).AddEvent(0f, nameof(Recorder.Fail)).AddEvent(0.05f, nameof(Recorder.Hit));
        var animator = Figure(new AnimatorController("C").AddState("Die", clip));
        var recorder = animator.SceneObject.AddComponent<Recorder>();

        Run(1);
        Assert.Equal(["Fail", "Hit"], recorder.Calls);
        var error = Assert.Single(engine.Log.Recent, e => e.Level == LogLevel.Error);
        Assert.Contains("Recorder.Fail", error.Message, StringComparison.Ordinal);
        Assert.Contains("'Figure'", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_event_that_changes_the_state_stops_the_old_clips_events()
    {
        // Back switches to Idle while the events of this clip are being fired. Hit is due at the
        // same instant but belongs to the state just left, so it must not run.
        var toStash = new AnimationClip("ToStash", 1f).AddEvent(0f, nameof(Recorder.Back)).AddEvent(0f, nameof(Recorder.Hit));
        var c = new AnimatorController("C").AddState("ToStash", toStash).AddState("Idle");
        var animator = Figure(c);
        var recorder = animator.SceneObject.AddComponent<Recorder>();

        Run(2);
        Assert.Equal(["Back"], recorder.Calls);
        Assert.Equal("Idle", animator.CurrentState);
    }

    [Fact]
    public void Clips_move_turn_and_scale_child_nodes_found_by_path()
    {
        // A path names a descendant of the animator's object, and the empty path means the object
        // itself. "Missing" matches no child and accounts for the one warning expected at the end.
        var clip = new AnimationClip("Open", 1f)
            .AddTrack("Door/Hinge", AnimatedProperty.LocalEulerAngles, Interpolation.Linear, new Keyframe(0, Vector3.Zero), new Keyframe(1, new Vector3(0, 270, 0)))
            .AddTrack("Door", AnimatedProperty.LocalPosition, Interpolation.Smooth, new Keyframe(0, Vector3.Zero), new Keyframe(1, new Vector3(0, 2, 0)))
            .AddTrack("", AnimatedProperty.LocalScale, Interpolation.Linear, new Keyframe(0, Vector3.One), new Keyframe(0.5f, new Vector3(2)), new Keyframe(1, Vector3.One))
            .AddTrack("Missing", AnimatedProperty.LocalScale, Interpolation.Linear, new Keyframe(0, Vector3.Zero));
        var tower = engine.CreateObject("Tower");
        var door = tower.AddChild("Door");
        var hinge = door.AddChild("Hinge");
        var animator = tower.AddComponent<Animator>();
        animator.Controller = new AnimatorController("Tower").AddState("Closed").AddState("Open", clip);

        animator.Play("Open");
        // Raises the limit on a frame's length, so that ticks of 0.25 s and 0.5 s count in full.
        engine.Time.MaximumDeltaTime = 1f;
        engine.Tick(0.25f, PointerSample.Idle(default));
        // 0.25 s is halfway between scale 1 at 0 s and scale 2 at 0.5 s, hence 1.5.
        Assert.Equal(new Vector3(1.5f), tower.Node.LocalScale);
        // Smooth interpolation follows 3t² - 2t³: at t = 0.25 this is 0.1875 - 0.03125 = 0.15625,
        // times the height of 2.
        Assert.Equal(2f * 0.15625f, door.Node.LocalPosition.Y, 4);
        engine.Tick(0.5f, PointerSample.Idle(default));

        // Three quarters of 270 degrees: more than half a turn, the long way round.
        var expected = Vector3.Transform(Vector3.UnitZ, EulerAngles.ToQuaternion(0, 202.5f, 0));
        // Directions are compared instead of quaternions, because a quaternion and its negative
        // stand for the same rotation.
        Assert.True(Vector3.Distance(expected, hinge.Node.Forward) < 1e-4f);
        Assert.Equal(1, engine.Log.WarningCount);
    }

    /// <summary>
    /// Times outside the keys take the nearest key's value: -1 gives 0 and 3 gives 2. Between keys,
    /// linear at 1.5 is midway from 4 to 2, and smooth at 0.25 is 4 × 0.15625 = 0.625.
    /// </summary>
    [Theory]
    [InlineData(Interpolation.Linear, -1f, 0f)]
    [InlineData(Interpolation.Linear, 0.5f, 2f)]
    [InlineData(Interpolation.Linear, 1.5f, 3f)]
    [InlineData(Interpolation.Linear, 3f, 2f)]
    [InlineData(Interpolation.Smooth, 0.25f, 0.625f)]
    [InlineData(Interpolation.Smooth, 0.5f, 2f)]
    [InlineData(Interpolation.Smooth, 2.5f, 2f)]
    public void Tracks_interpolate_between_their_keys(Interpolation interpolation, float time, float expected)
    {
        // The keys are passed in the order 1, 0, 2, so the track has to sort them by time before
        // it can sample correctly.
        var track = new AnimationTrack("", AnimatedProperty.LocalPosition, interpolation,
            new Keyframe(1, new Vector3(4)), new Keyframe(0, Vector3.Zero), new Keyframe(2, new Vector3(2)));
        Assert.Equal(expected, track.Sample(time).X, 4);
    }

    [Fact]
    public void A_cloned_animator_shares_its_controller_but_starts_fresh()
    {
        var controller = FigureController();
        var template = new SceneObject("Figure");
        template.AddComponent<Animator>().Controller = controller;
        var original = engine.Instantiate(template);
        var animator = original.GetComponent<Animator>()!;
        animator.SetBool("Up", true);
        Run(1);

        // The copy is taken from a running figure in Lifted with "Up" set, not from the untouched
        // template, so any state carried over would show in the checks below.
        var copy = engine.Instantiate(original).GetComponent<Animator>()!;
        Assert.Same(controller, copy.Controller);
        Assert.Equal("Idle", copy.CurrentState);
        Assert.False(copy.GetBool("Up"));
        Assert.Equal("Lifted", animator.CurrentState);
    }

    [Fact]
    public void A_bare_animator_remembers_what_it_was_told()
    {
        // With no controller there is nothing to check names against, so bools, triggers and the
        // played state are simply stored and read back.
        var animator = engine.CreateObject("Bare").AddComponent<Animator>();
        animator.SetBool("Up", true);
        animator.SetTrigger("ToIdle");
        animator.Play("Open");
        Run(1);

        Assert.True(animator.GetBool("Up"));
        Assert.True(animator.GetBool("ToIdle"));
        Assert.Equal("Open", animator.CurrentState);

        // A controller that arrives later takes over the values it knows.
        animator.Controller = FigureController();
        // The controller knows "Up" but neither "ToIdle" nor "Open". The figure therefore starts
        // in Idle, and the stored "Up" lifts it within one frame; the two unknown names cause no
        // warning.
        Run(1);
        Assert.Equal("Lifted", animator.CurrentState);
        Assert.Equal(0, engine.Log.WarningCount);
    }

    [Fact]
    public void A_hidden_animator_stands_still()
    {
        var animator = Figure(new AnimatorController("C").AddState("Loop", new AnimationClip("Loop", 1f, loop: true)));
        Run(2);
        // Time stops at the 0.2 s reached before hiding; counting the three hidden frames would
        // give 0.5.
        animator.SceneObject.SetActive(false);
        Run(3);
        Assert.Equal(0.2f, animator.StateTime, 4);
    }

    [Fact]
    public void A_broken_controller_is_reported_once_and_its_bad_transitions_ignored()
    {
        var c = new AnimatorController("Broken").AddState("A").AddBool("Go");
        // Two separate faults: this transition leads to a state that does not exist, and the next
        // one tests a parameter that was never added.
        c.AddTransition("A", "Nowhere").When("Go");
        c.AddTransition("A", "A").When("Missing");
        var first = Figure(c);
        // A second animator on the same controller must not repeat the warnings: two are expected
        // in all, one for each fault, not four.
        Figure(c);
        first.SetBool("Go", true);
        Run(2);

        Assert.Equal("A", first.CurrentState);
        Assert.Equal(2, engine.Log.WarningCount);
    }

    /// <summary>
    /// Puts an Animator with the given controller on a new object in the test's engine. The object
    /// name matters, since the failing-event test looks for 'Figure' in the error message.
    /// </summary>
    private Animator Figure(AnimatorController controller)
    {
        var animator = engine.CreateObject("Figure").AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>
    /// Ticks the whole engine with an idle pointer, so that animators advance as part of normal
    /// frames.
    /// </summary>
    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            engine.Tick(Frame, PointerSample.Idle(default));
        }
    }

    /// <summary>
    /// Receives clip events, which find its methods by name. The type of a method's parameter
    /// decides which value of the event it gets: text, whole number or float. A call is noted
    /// before anything else happens, so Fail appears in the list although it throws.
    /// </summary>
    private sealed class Recorder : SceneScript
    {
        public List<string> Calls { get; } = [];

        public void Hit() => Calls.Add("Hit");

        public void Named(string what) => Calls.Add($"Named {what}");

        public void Counted(int count) => Calls.Add($"Counted {count}");

        /// <summary>
        /// The invariant culture keeps the text at "0.5" on machines that write a decimal comma.
        /// </summary>
        public void Scaled(float amount) => Calls.Add($"Scaled {amount.ToString(System.Globalization.CultureInfo.InvariantCulture)}");

        public void Fail()
        {
            Calls.Add("Fail");
            throw new InvalidOperationException("the effect template is missing");
        }

        public void Back()
        {
            Calls.Add("Back");
            // The result cannot be null in these tests, because Recorder is added to the same
            // object as the Animator.
            GetComponent<Animator>()!.Play("Idle");
        }
    }
}
