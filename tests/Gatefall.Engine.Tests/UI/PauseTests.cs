/*
 * Checks what pausing the engine stops and what it leaves running. A counting script and a tweened
 * object run for a few frames, then the test compares a snapshot taken at the pause with the same
 * values after more frames and a click. It ends by resuming and checking that things move on from
 * the snapshot.
 */
using System.Numerics;
using Gatefall.Engine.Routines;

namespace Gatefall.Engine.Tests.UI;

public sealed class PauseTests
{
    private sealed class Counter : SceneScript
    {
        public int Updates { get; private set; }

        public int LateUpdates { get; private set; }

        public int RoutineSteps { get; private set; }

        public void Go() => StartRoutine(Steps());

        protected internal override void Update() => Updates++;

        protected internal override void LateUpdate() => LateUpdates++;

        private System.Collections.IEnumerator Steps()
        {
            while (true)
            {
                RoutineSteps++;
                // Yielding null gives control back until the next frame, so the count rises by one
                // per frame, as the resume check relies on.
                yield return null;
            }
        }
    }

    [Fact]
    public void A_paused_game_stands_still_but_its_buttons_still_work()
    {
        var f = new UiFixture();
        var counter = f.Engine.CreateObject("counter").AddComponent<Counter>();
        var mover = f.Engine.CreateObject("mover").Node;
        f.Engine.Tweens.MoveTo(mover, new Vector3(10, 0, 0), 1f);
        f.AddButton(new Vector2(100, 100), "Play");
        f.Idle();
        counter.Go();
        f.Idle();
        f.Idle();

        f.Engine.Paused = true;
        var before = (counter.Updates, counter.LateUpdates, counter.RoutineSteps, mover.Position, f.Engine.Time.Time);
        for (var i = 0; i < 30; i++)
        {
            f.Idle();
        }

        // The click ticks two more paused frames, so the comparison below covers 32 frames without
        // movement.
        f.Click(new Vector2(100, 100));
        Assert.Equal(before, (counter.Updates, counter.LateUpdates, counter.RoutineSteps, mover.Position, f.Engine.Time.Time));
        Assert.Equal(0f, f.Engine.Time.DeltaTime);
        Assert.Equal(["Play"], f.Receiver.Calls);

        // A destroyed object still goes at the end of a paused frame; resuming picks everything up.
        var doomed = f.Engine.CreateObject("doomed");
        f.Engine.Destroy(doomed);
        f.Idle();
        Assert.False(doomed.Exists);

        f.Engine.Paused = false;
        f.Idle();
        // Exactly one more, because one unpaused frame has run: the 33 paused ones are not caught
        // up.
        Assert.Equal(before.Updates + 1, counter.Updates);
        Assert.Equal(before.RoutineSteps + 1, counter.RoutineSteps);
        Assert.True(mover.Position.X > before.Position.X);
        Assert.True(f.Engine.Time.Time > before.Time);
    }
}
