/*
 * Tests how the engine's routines start, wait, nest, stop and fail. Each test starts iterators
 * that write to a shared log, steps the engine by a fixed time per frame and compares the log with
 * the expected order. The test framework makes a new instance for every case, so engine and log
 * start out empty each time. Spawner serves both as a script with a routine of its own and as a
 * plain owner for other routines.
 */
using System.Collections;
using Gatefall.Engine.Input;
using Gatefall.Engine.Routines;

namespace Gatefall.Engine.Tests.Routines;

public sealed class RoutineTests
{
    private readonly EngineContext engine = new();
    private readonly List<string> log = [];

    /// <summary>
    /// A wait ends in the first frame whose summed time reaches it: 0.25 s at 0.1 s a frame gives
    /// 0.1, 0.2, 0.3, so three frames. Zero seconds still costs one frame, and rounding in the sum
    /// of sixty 1/60 steps must not cost an extra one.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.1f, 10)]
    [InlineData(1f, 1f / 60f, 60)]
    [InlineData(0.25f, 0.1f, 3)]
    [InlineData(0f, 0.1f, 1)]
    public void A_wait_resumes_in_the_frame_its_seconds_have_passed(float seconds, float dt, int frames)
    {
        engine.Routines.Start(Wait(seconds));
        // Start runs the body up to its first yield at once, before any frame.
        Assert.Equal(["before"], log);

        Run(frames - 1, dt);
        Assert.Equal(["before"], log);
        Run(1, dt);
        Assert.Equal(["before", "after"], log);
    }

    [Fact]
    public void Null_waits_one_frame_and_nested_routines_run_inside_their_caller()
    {
        engine.Routines.Start(Outer());
        Assert.Equal(["outer", "inner"], log);

        Run(1, 0.1f);
        // The inner routine's end and the rest of the outer one fall in the same frame; returning
        // to the caller costs no extra frame.
        Assert.Equal(["outer", "inner", "inner done", "outer done"], log);
        Assert.Equal(0, engine.Routines.RunningCount);
    }

    [Fact]
    public void A_routine_can_wait_for_another_to_end()
    {
        var first = engine.Routines.Start(Wait(0.3f));
        engine.Routines.Start(WaitFor(first));

        Run(2, 0.1f);
        Assert.DoesNotContain("waited", log);
        Run(1, 0.1f);
        // The waiting routine goes on in the very frame in which the other ends.
        Assert.Equal(["before", "after", "waited"], log);
    }

    [Fact]
    public void An_enemy_supply_routine_spawns_at_once_and_then_after_each_delay()
    {
        var spawner = engine.CreateObject("Spawner").AddComponent<Spawner>();
        Run(1, 0.1f);
        Assert.Equal(1, spawner.Spawned);

        // The first frame ran Start and the first spawn. The 1.5 s count from the frame after it,
        // so 15 frames of 0.1 s bring the second spawn and 14 more are not yet enough for the
        // third.
        Run(15, 0.1f);
        Assert.Equal(2, spawner.Spawned);
        Run(14, 0.1f);
        Assert.Equal(2, spawner.Spawned);
        Run(1, 0.1f);
        Assert.Equal(3, spawner.Spawned);
    }

    [Fact]
    public void Stop_and_stop_all_end_routines_and_run_their_finally_blocks()
    {
        var owner = engine.CreateObject("Owner").AddComponent<Spawner>();
        var a = engine.Routines.Start(Forever("a"), owner);
        engine.Routines.Start(Forever("b"), owner);
        var c = engine.Routines.Start(Forever("c"));

        engine.Routines.Stop(c);
        Assert.False(c.IsRunning);
        Assert.Equal(["c cleaned up"], log);
        // Only a and b are counted: no frame has run yet, so the owner's own Start has not added
        // its spawning routine.
        Assert.Equal(2, engine.Routines.StopAll(owner));
        Assert.False(a.IsRunning);
        Run(3, 0.1f);
        // The frames in between show that no routine cleans up a second time.
        Assert.Equal(["c cleaned up", "a cleaned up", "b cleaned up"], log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_routine_stops_for_good_when_its_object_is_destroyed_or_deactivated(bool destroy)
    {
        var obj = engine.CreateObject("Owner");
        var owner = obj.AddComponent<Spawner>();
        var routine = engine.Routines.Start(Ticking(), owner);
        Run(2, 0.1f);
        // One tick from starting and one from each of the two frames make 3.
        var ticks = log.Count;

        if (destroy)
        {
            obj.Destroy();
        }
        else
        {
            obj.SetActive(false);
        }

        Run(2, 0.1f);
        // Switching the object on again must not revive the routine.
        obj.SetActive(true);
        Run(2, 0.1f);
        Assert.False(routine.IsRunning);
        // One last tick is allowed. A routine that had lived on through the four frames would have
        // added more.
        Assert.InRange(log.Count, ticks, ticks + 1);
    }

    [Fact]
    public void A_routine_of_a_hidden_parents_child_stops()
    {
        var parent = engine.CreateObject("Parent");
        var child = engine.CreateObject("Child", parent.Node).AddComponent<Spawner>();
        var routine = engine.Routines.Start(Ticking(), child);

        // The child itself is not switched off; an inactive parent is enough to end its routine.
        parent.SetActive(false);
        Run(1, 0.1f);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void An_inactive_owner_cannot_start_a_routine()
    {
        var obj = engine.CreateObject("Hidden");
        var owner = obj.AddComponent<Spawner>();
        obj.SetActive(false);

        var routine = engine.Routines.Start(Ticking(), owner);
        // The caller still gets a handle, but the body never runs, not even to its first yield.
        Assert.False(routine.IsRunning);
        Assert.Empty(log);
        Assert.Equal(1, engine.Log.WarningCount);
    }

    [Fact]
    public void A_failing_routine_is_logged_with_its_script_and_object_and_stops()
    {
        var owner = engine.CreateObject("Castle").AddComponent<Spawner>();
        var routine = engine.Routines.Start(FailsLater(), owner);
        // A second routine without an owner shows that the failure does not hold up the others.
        engine.Routines.Start(Wait(0.2f));

        Run(3, 0.1f);
        Assert.False(routine.IsRunning);
        Assert.Contains(engine.Log.Recent, e => e.Level == LogLevel.Error
            && e.Message.Contains("Spawner", StringComparison.Ordinal)
            && e.Message.Contains("'Castle'", StringComparison.Ordinal)
            && e.Message.Contains("broken", StringComparison.Ordinal));
        Assert.Contains("after", log);
    }

    private void Run(int frames, float dt)
    {
        for (var i = 0; i < frames; i++)
        {
            engine.Tick(dt, PointerSample.Idle(default));
        }
    }

    private IEnumerator Wait(float seconds)
    {
        log.Add("before");
        yield return new WaitForSeconds(seconds);
        log.Add("after");
    }

    private IEnumerator Outer()
    {
        log.Add("outer");
        yield return Inner();
        log.Add("outer done");
    }

    private IEnumerator Inner()
    {
        log.Add("inner");
        yield return null;
        log.Add("inner done");
    }

    private IEnumerator WaitFor(RoutineHandle other)
    {
        yield return other;
        log.Add("waited");
    }

    /// <summary>
    /// The finally block runs on stopping only because Start has already taken the iterator into
    /// the try; an iterator that was never advanced would skip it.
    /// </summary>
    private IEnumerator Forever(string name)
    {
        try
        {
            while (true)
            {
                yield return null;
            }
        }
        finally
        {
            log.Add($"{name} cleaned up");
        }
    }

    private IEnumerator Ticking()
    {
        while (true)
        {
            log.Add("tick");
            yield return null;
        }
    }

    /// <summary>
    /// Yields once first, so that the exception comes up during a frame and not inside the call to
    /// Start.
    /// </summary>
    private static IEnumerator FailsLater()
    {
        yield return null;
        throw new InvalidOperationException("broken");
    }

    private sealed class Spawner : SceneScript
    {
        public int Spawned { get; private set; }

        protected internal override void Start() => StartRoutine(Spawn());

        private IEnumerator Spawn()
        {
            while (true)
            {
                Spawned++;
                yield return new WaitForSeconds(1.5f);
            }
        }
    }
}
