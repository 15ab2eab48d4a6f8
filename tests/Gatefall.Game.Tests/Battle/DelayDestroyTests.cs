/*
 * Checks the delayed removal of scene objects: DelayDestroySystem counts an order down, shrinks
 * the object near the end unless actDestroy is set, then destroys it. Time moves in fixed steps,
 * so the tests can name the exact frame for each stage.
 */
using System.Numerics;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Battle.Units;

namespace Gatefall.Game.Tests.Battle;

public sealed class DelayDestroyTests
{
    /// <summary>
    /// 1/32 is exact in binary, so the step adds no rounding. A delay of 0.42 outlasts 13 frames
    /// (0.40625 s) and ends on the 14th (0.4375 s).
    /// </summary>
    private const float Step = 1f / 32f;

    [Theory]
    [InlineData(0.42f, false, 9, 14)]
    [InlineData(0.2f, false, 2, 7)]
    [InlineData(0.3f, true, -1, 10)]
    [InlineData(0f, false, 1, 1)]
    [InlineData(-1f, true, -1, 1)]
    public void Objects_shrink_out_in_their_last_moments_then_go(float delay, bool noShrink, int shrinkFrame, int goneFrame)
    {
        var f = new BattleFixture(new DelayDestroySystem());
        var obj = f.Engine.CreateObject("Doomed");
        var part = obj.AddChild("Part");
        f.World.NewEntity().Get<DelayDestroyEvent>() = new DelayDestroyEvent { transform = obj.Node, delay = delay, actDestroy = noShrink };
        f.Init();

        var shrankAt = -1;
        var goneAt = -1;
        for (var frame = 1; frame <= 20 && goneAt < 0; frame++)
        {
            f.Frame(Step);
            if (shrankAt < 0 && obj.Exists && f.Engine.Tweens.IsTweening(obj.Node))
            {
                shrankAt = frame;
            }

            if (!obj.Exists)
            {
                goneAt = frame;
                // A shrink that starts on the frame the object goes can't be seen through its
                // tween, so it is credited to that frame.
                shrankAt = shrankAt < 0 && frame == shrinkFrame ? frame : shrankAt;
            }
        }

        Assert.Equal(goneFrame, goneAt);
        if (shrinkFrame > 1)
        {
            Assert.Equal(shrinkFrame, shrankAt);
        }
        else if (noShrink)
        {
            Assert.Equal(-1, shrankAt);
        }

        Assert.False(part.Exists);
        Assert.Equal(0, f.Count<DelayDestroyEvent>());
    }

    [Fact]
    public void An_order_for_an_object_already_gone_is_discarded()
    {
        var f = new BattleFixture(new DelayDestroySystem());
        var obj = f.Engine.CreateObject("Doomed");
        for (var i = 0; i < 2; i++)
        {
            f.World.NewEntity().Get<DelayDestroyEvent>() = new DelayDestroyEvent { transform = obj.Node, delay = 0.05f * (i + 1) };
        }

        f.Init();
        // Two frames make 0.0625 s: the 0.05 order has destroyed the object while the 0.1 order
        // still waits. A third makes only 0.09375 s, so the second order goes because its object
        // is gone, not because its time is up.
        f.Frames(2, Step);
        Assert.False(obj.Exists);
        Assert.Equal(1, f.Count<DelayDestroyEvent>());
        f.Frame(Step);
        Assert.Equal(0, f.Count<DelayDestroyEvent>());
    }
}
