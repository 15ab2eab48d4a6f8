using System.Numerics;
using Gatefall.Desktop.Window;
using Gatefall.Engine.Input;

namespace Gatefall.Desktop.Tests.Window;

public sealed class InputFeedTests
{
    [Fact]
    public void A_click_between_two_steps_still_reaches_the_game_as_a_press_then_a_release()
    {
        var feed = new PointerFeed();
        var at = new Vector2(100, 200);

        // Pressed and released while the window drew frames that ran no step.
        feed.Observe(true, at);
        feed.Observe(false, at);

        Assert.Equal(new PointerSample(true, true, false, at), feed.Next());
        Assert.Equal(new PointerSample(false, false, true, at), feed.Next());
        Assert.Equal(PointerSample.Idle(at), feed.Next());
    }

    [Fact]
    public void A_press_is_seen_by_one_step_only_and_the_hold_follows_the_pointer()
    {
        var feed = new PointerFeed();
        feed.Observe(true, new Vector2(10, 10));

        var first = feed.Next();
        feed.Observe(true, new Vector2(30, 40));
        var second = feed.Next();
        var third = feed.Next();

        Assert.True(first.Down && first.Held);
        Assert.Equal(new PointerSample(false, true, false, new Vector2(30, 40)), second);
        Assert.Equal(second, third);
    }

    [Fact]
    public void A_stalled_game_drops_whole_clicks_not_halves()
    {
        var feed = new PointerFeed();
        for (var i = 0; i < 50; i++)
        {
            feed.Observe(true, new Vector2(i, 0));
            feed.Observe(false, new Vector2(i, 0));
        }

        var downs = 0;
        var ups = 0;
        var held = false;
        for (var i = 0; i < 40; i++)
        {
            var s = feed.Next();
            Assert.False(s.Down && held, "a press while already held");
            Assert.False(s.Up && !held, "a release without a press");
            downs += s.Down ? 1 : 0;
            ups += s.Up ? 1 : 0;
            held = s.Held;
        }

        Assert.Equal(downs, ups);
        Assert.False(held);
    }

    /// <summary>
    /// A scripted window: frames split by '|', each with the button events it got ('p' press, 'r'
    /// release) and then its polled state ('H' held, 'U' up); one step runs per frame, and a few idle
    /// steps follow. The result lists the transitions the game saw: 'D' a press, 'u' a release.
    /// </summary>
    [Theory]
    [InlineData(2, "p r U", "Du")] // a tap inside one frame: the polled state never saw it
    [InlineData(2, "p r p r U", "DuDu")] // a double tap inside one frame
    [InlineData(2, "H | p H | H | r U | U", "Du")] // the events a frame behind the polled state: one click, not two
    [InlineData(2, "p H | U | r U", "Du")] // the polled state a frame behind the events
    [InlineData(2, "H | H | H | H | U | U | U | U", "Du")] // a device the events miss still counts, a little late
    [InlineData(2, "H | U | H | U", "")] // a flicker of the polled state alone is not a click
    [InlineData(0, "H | U", "Du")] // no event source: the polled state is all there is
    [InlineData(0, "p r U", "Du")]
    public void Every_press_and_release_reaches_the_game_once_and_in_order(int trustPolledAfter, string script, string seen)
    {
        var feed = new PointerFeed { TrustPolledAfter = trustPolledAfter };
        var at = new Vector2(5, 5);
        var transitions = new System.Text.StringBuilder();
        void Step()
        {
            var s = feed.Next();
            transitions.Append(s.Down ? "D" : string.Empty).Append(s.Up ? "u" : string.Empty);
        }

        foreach (var frame in script.Split('|'))
        {
            foreach (var token in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                switch (token)
                {
                    case "p": feed.Press(at); break;
                    case "r": feed.Release(at); break;
                    case "H": feed.Observe(true, at); break;
                    case "U": feed.Observe(false, at); break;
                }
            }

            Step();
        }

        for (var i = 0; i < 4; i++)
        {
            Step();
        }

        Assert.Equal(seen, transitions.ToString());
        Assert.False(feed.Next().Held);
    }

    [Fact]
    public void Typed_keys_go_to_one_step_and_then_are_gone()
    {
        var engine = new Engine.EngineContext();
        var feed = new KeyboardFeed();
        feed.Type('a');
        feed.Type('b');
        feed.PressBackspace();

        feed.DeliverTo(engine.Keyboard);
        Assert.Equal(['a', 'b'], engine.Keyboard.Typed);
        Assert.True(engine.Keyboard.Backspace);

        feed.DeliverTo(engine.Keyboard);
        Assert.Empty(engine.Keyboard.Typed);
        Assert.False(engine.Keyboard.Backspace || engine.Keyboard.Enter);
    }

    [Theory]
    [InlineData(new[] { 1 / 60.0 }, 1)]
    [InlineData(new[] { 1 / 120.0, 1 / 120.0 }, 1)]
    [InlineData(new[] { 1 / 30.0 }, 2)]
    [InlineData(new[] { 2.0 }, 4)]
    [InlineData(new[] { -1.0, double.NaN }, 0)]
    public void The_clock_turns_wall_time_into_whole_steps_with_a_cap(double[] frames, int expectedSteps)
    {
        var clock = new FixedStepClock(1f / 60f, maxStepsPerFrame: 4);
        var steps = frames.Sum(clock.Advance);

        Assert.Equal(expectedSteps, steps);
        Assert.InRange(clock.Pending, 0, clock.Step);
    }

    [Fact]
    public void After_a_long_stall_the_clock_does_not_try_to_catch_up()
    {
        var clock = new FixedStepClock(1f / 60f, maxStepsPerFrame: 4);
        clock.Advance(5.0);

        Assert.Equal(1, clock.Advance(1 / 60.0));
    }
}
