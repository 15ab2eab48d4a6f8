using Gatefall.Engine.Animation;
using Gatefall.Engine.Input;

namespace Gatefall.Engine.Tests.Animation;

public sealed class VertexAnimatorTests
{
    private static readonly VertexClipSet UnitClips = new(new VertexClip("Attack", 0.8f, Loop: false), new VertexClip("Walk", 1f));

    private readonly EngineContext engine = new();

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
        Assert.Equal(0f, animator.Time);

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

        var copy = engine.Instantiate(original.SceneObject).GetComponent<VertexAnimator>()!;
        Assert.Same(UnitClips, copy.Clips);
        Assert.Equal(0.5f, copy.Speed);
        Assert.Equal(-1, copy.Clip);
        Assert.Equal(0f, copy.Time);
    }

    [Fact]
    public void Destroyed_players_leave_the_system()
    {
        var players = Enumerable.Range(0, 5).Select(_ => Unit()).ToList();
        players[1].SceneObject.Destroy();
        players[3].SceneObject.Destroy();
        Run(2);

        Assert.Equal(3, engine.Animation.VertexAnimatorCount);
        players[4].Play(1);
        Run(1);
        Assert.Equal(0.1f, players[4].Time, 4);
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
