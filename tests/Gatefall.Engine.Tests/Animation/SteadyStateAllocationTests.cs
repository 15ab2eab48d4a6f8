/*
 * Guards the per-frame code against creating garbage. Both tests fill an engine with many active
 * objects, run 30 frames to warm up, and then require that the thread's allocated byte count does
 * not move over the measured frames. The first steps routines, animation and tweens directly; the
 * second runs whole frames with walking agents.
 */
using System.Collections;
using System.Numerics;
using Gatefall.Engine.Animation;
using Gatefall.Engine.Input;
using Gatefall.Engine.Navigation;
using Gatefall.Engine.Routines;
using Gatefall.Engine.Tweens;

namespace Gatefall.Engine.Tests.Animation;

public sealed class SteadyStateAllocationTests
{
    [Fact]
    public void A_big_battles_animation_tweens_and_routines_allocate_nothing_per_frame()
    {
        var engine = new EngineContext();
        var clips = new VertexClipSet(new VertexClip("Attack", 0.8f, Loop: false), new VertexClip("Walk", 1f));
        for (var i = 0; i < 3000; i++)
        {
            var unit = engine.CreateObject("Unit").AddComponent<VertexAnimator>();
            unit.Clips = clips;
            // Half of the units play the one-shot Attack, which soon holds its end, and half the
            // looping Walk, so both paths are measured.
            unit.Play(i % 2);
        }

        var swing = new AnimationClip("Swing", 0.5f, loop: true)
            .AddTrack("Arm", AnimatedProperty.LocalEulerAngles, Interpolation.Smooth, new Keyframe(0, Vector3.Zero), new Keyframe(0.25f, new Vector3(0, 0, 90)), new Keyframe(0.5f, Vector3.Zero))
            .AddEvent(0.25f, nameof(Counter.Tick));
        var controller = new AnimatorController("Creature").AddState("Swing", swing).AddBool("Attack");
        for (var i = 0; i < 200; i++)
        {
            var creature = engine.CreateObject("Creature");
            creature.AddChild("Arm");
            creature.AddComponent<Counter>();
            creature.AddComponent<Animator>().Controller = controller;
        }

        for (var i = 0; i < 300; i++)
        {
            var obstacle = engine.CreateObject("Obstacle").Node;
            // A loop count of -1 repeats without end, so the tweens are still running during the
            // measurement.
            engine.Tweens.LocalMoveBy(obstacle, Vector3.UnitX, 1f).SetLoops(-1, i % 2 == 0 ? LoopType.Yoyo : LoopType.Incremental);
            engine.Tweens.LocalRotateBy(obstacle, new Vector3(0, 200, 0), 2f).SetLoops(-1, LoopType.Incremental);
        }

        // One wait object serves all 100 routines; creating one per round would itself allocate
        // and fail the test.
        var wait = new WaitForSeconds(0.5f);
        for (var i = 0; i < 100; i++)
        {
            engine.Routines.Start(Forever(wait));
        }

        // Lets one-time work, such as compiling methods and growing lists, happen before the
        // counter is read.
        engine.Frames(30);

        // Counts bytes allocated by this thread only, so work handed to other threads would not
        // show up in it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            engine.Routines.Step(1f / 60f);
            engine.Animation.Step(1f / 60f);
            engine.Tweens.Step(1f / 60f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, engine.Log.ErrorCount);
        // 120 steps of 1/60 s make 2 s, which is four rounds of the 0.5 s swing with one Tick
        // each. This proves that the animators really ran while nothing was allocated.
        Assert.All(engine.FindScripts<Counter>(), c => Assert.True(c.Ticks >= 4));
    }

    [Fact]
    public void A_frame_of_walkers_allocates_nothing()
    {
        // The frame itself (its steps, the crowd walking on one thread) costs no garbage.
        var engine = new EngineContext();
        engine.Navigation.Surface = NavSurface.Rectangle(new NavRect(-20, -20, 20, 20));
        for (var i = 0; i < 200; i++)
        {
            var walker = engine.CreateObject("Walker");
            // Places the walkers in a grid with x from -10 to 9 and z from -5 to 4, well inside
            // the surface. Neighbours head for opposite sides, so their paths cross.
            walker.Node.Position = new Vector3((i % 20) - 10, 0, (i / 20) - 5);
            walker.AddComponent<NavAgent>().SetDestination(new Vector3(0, 0, i % 2 == 0 ? 18 : -18));
        }

        engine.Frames(30);

        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.Frames(60);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static IEnumerator Forever(WaitForSeconds wait)
    {
        // Never ends, and alternates a timed wait with a one-frame wait; neither yield creates an
        // object.
        while (true)
        {
            yield return wait;
            yield return null;
        }
    }

    private sealed class Counter : SceneScript
    {
        public int Ticks;

        public void Tick() => Ticks++;
    }
}
