/*
 * Checks the playback clock of VertexAnimator: speed, looping, restarting, cloning, removal, and
 * pausing while hidden or disabled. `Unit` creates a player with the shared two-clip set and `Run`
 * ticks the engine in 0.1 s frames; the tests then read `Time` and `Clip`, which is an index into
 * the set.
 */
using Gatefall.Engine.Animation;
using Gatefall.Engine.Input;

namespace Gatefall.Engine.Tests.Animation;

public sealed class VertexAnimatorTests
{
    private static readonly VertexClipSet UnitClips = new(new VertexClip("Attack", 0.8f, Loop: false), new VertexClip("Walk", 1f));

    private readonly EngineContext engine = new();

    /// <summary>
    /// Time is frames × 0.1 s × speed. Attack does not loop: 5 frames give 0.5 / 0.8 = 0.625 of the
    /// clip, and 20 frames stop at 0.8. Walk wraps after 1 s, so 15 frames, or 30 at half speed,
    /// reach 1.5 and read 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 5, 0.5f, "Attack", 0.625f)]
    [InlineData(0, 1f, 20, 0.8f, "Attack", 1f)]
    [InlineData(1, 1f, 15, 0.5f, "Walk", 0.5f)]
    [InlineData(1, 0.5f, 30, 0.5f, "Walk", 0.5f)]
    [InlineData(1, 2f, 3, 0.6f, "Walk", 0.6f)]
    public void Time_runs_at_the_speed_and_loops_or_holds(int clip, float speed, int frames, float time, string name, float normalized)
    {
        var animator = Unit();
        animator.Speed = speed;
        animator.Play(clip);
        Run(frames);

        Assert.Equal(time, animator.Time, 4);
        Assert.Equal(name, animator.ClipName);
        Assert.Equal(normalized, animator.NormalizedTime, 4);
    }

    [Fact]
    public void Play_restarts_and_a_clip_that_does_not_exist_is_refused()
    {
        var animator = Unit();
        animator.Play(1);
        Run(3);
        animator.Play(1);
        // No frame runs in between, so `Play` itself must set the time back.
        Assert.Equal(0f, animator.Time);

        // The set holds clips 0 and 1 only; the refused index leaves clip 1 selected.
        animator.Play(5);
        Assert.Equal(1, animator.Clip);
        Assert.Equal(1, engine.Log.WarningCount);
    }

    [Fact]
    public void A_cloned_unit_shares_the_clips_and_starts_with_no_clip()
    {
        var original = Unit();
        original.Speed = 0.5f;
        original.Play(1);
        Run(2);

        // Settings carry over to the copy (the clip set and the speed) but playback does not: -1
        // means no clip is chosen.
        var copy = engine.Instantiate(original.SceneObject).GetComponent<VertexAnimator>()!;
        Assert.Same(UnitClips, copy.Clips);
        Assert.Equal(0.5f, copy.Speed);
        Assert.Equal(-1, copy.Clip);
        Assert.Equal(0f, copy.Time);
    }

    [Fact]
    public void Destroyed_players_leave_the_system()
    {
        // `ToList` creates the five units once; enumerating the query again would create more.
        var players = Enumerable.Range(0, 5).Select(_ => Unit()).ToList();
        players[1].SceneObject.Destroy();
        players[3].SceneObject.Destroy();
        Run(2);

        Assert.Equal(3, engine.Animation.VertexAnimatorCount);
        // The last player must still advance after two before it were removed.
        players[4].Play(1);
        Run(1);
        Assert.Equal(0.1f, players[4].Time, 4);
    }

    /// <summary>
    /// Six players stay below the first threshold and above the second, so the same expectations
    /// cover one thread and many.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(0)]
    public void Players_stop_while_hidden_or_switched_off_and_follow_a_new_clip_set_on_one_thread_or_many(int parallelFrom)
    {
        engine.Animation.ParallelFrom = parallelFrom;
        var shelf = engine.CreateObject("Shelf");
        var players = Enumerable.Range(0, 6).Select(_ => Unit()).ToList();
        foreach (var p in players)
        {
            p.Play(1);
        }

        players[0].Node.SetParent(shelf.Node);
        players[1].Node.SetParent(shelf.Node);
        Run(1);
        Assert.All(players, p => Assert.Equal(0.1f, p.Time, 4));

        shelf.SetActive(false);
        // This player joins a shelf that is already hidden, so it has to stop as well.
        players[2].Node.SetParent(shelf.Node);
        players[3].Clips = new VertexClipSet(new VertexClip("Attack", 0.8f, Loop: false), new VertexClip("Walk", 0.25f));
        players[4].Enabled = false;
        Run(2);
        // Players 0 to 2 are hidden and player 4 is disabled, so they stay at 0.1. Player 3 keeps
        // its clip index and time in the new set, where Walk lasts 0.25 s: 0.1 + 0.2 = 0.3 wraps
        // to 0.05. Player 5 runs on to 0.3.
        Assert.Equal([0.1f, 0.1f, 0.1f, 0.05f, 0.1f, 0.3f], Times());

        shelf.SetActive(true);
        players[4].Enabled = true;
        players[5].Play(0);
        Run(1);
        // Stopped players go on from where they stood, while player 5 was restarted on Attack and
        // has run for one frame.
        Assert.Equal([0.2f, 0.2f, 0.2f, 0.15f, 0.2f, 0.1f], Times());

        // Rounding removes the small errors of summed floats, so the lists can be compared
        // exactly.
        List<float> Times() => players.Select(p => MathF.Round(p.Time, 4)).ToList();
    }

    private VertexAnimator Unit()
    {
        var animator = engine.CreateObject("Unit").AddComponent<VertexAnimator>();
        animator.Clips = UnitClips;
        return animator;
    }

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            engine.Tick(0.1f, PointerSample.Idle(default));
        }
    }
}
