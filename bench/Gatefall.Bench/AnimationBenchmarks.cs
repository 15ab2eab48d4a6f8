/*
 * Setup fills one engine with animated units, creatures, obstacles and routines, and the benchmark
 * then advances only the routine, animation and tween steps by a sixtieth of a second. Setup runs
 * once per unit count, so each measured call continues from the state the previous one left. The
 * load therefore relies on looping clips, endless tweens and a routine that never ends.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gatefall.Engine;
using Gatefall.Engine.Animation;
using Gatefall.Engine.Input;
using Gatefall.Engine.Routines;
using Gatefall.Engine.Tweens;

namespace Gatefall.Bench;

/// <summary>
/// One frame of the animation, tween and routine steps in a crowded battle: baked-clip players on
/// every unit, keyframed animators with events on creatures, endless obstacle tweens and waiting routines.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    private const float Step = 1f / 60f;
    private EngineContext engine = null!;

    [Params(1000, 5000)]
    public int Units { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = new EngineContext();
        var clips = new VertexClipSet(new VertexClip("Attack", 0.8f, Loop: false), new VertexClip("Walk", 1f));
        for (var i = 0; i < Units; i++)
        {
            var unit = engine.CreateObject("Unit").AddComponent<VertexAnimator>();
            unit.Clips = clips;
            // Even units play clip 0, the non-looping Attack, and odd ones clip 1, Walk: 500 of
            // each at 1000 units.
            unit.Play(i % 2);
        }

        // The track name must match the child "Arm" added below; equal first and last keyframes
        // let the loop restart without a jump.
        var swing = new AnimationClip("Swing", 0.5f, loop: true)
            .AddTrack("Arm", AnimatedProperty.LocalEulerAngles, Interpolation.Smooth, new Keyframe(0, Vector3.Zero), new Keyframe(0.25f, new Vector3(0, 0, 90)), new Keyframe(0.5f, Vector3.Zero))
            .AddEvent(0.25f, nameof(Receiver.Damage));
        var controller = new AnimatorController("Creature").AddState("Swing", swing);
        for (var i = 0; i < 200; i++)
        {
            var creature = engine.CreateObject("Creature");
            creature.AddChild("Arm");
            creature.AddComponent<Receiver>();
            creature.AddComponent<Animator>().Controller = controller;
        }

        for (var i = 0; i < 300; i++)
        {
            var obstacle = engine.CreateObject("Obstacle").Node;
            // A finite tween would complete during the repeated calls and leave later ones less
            // work.
            engine.Tweens.LocalMoveBy(obstacle, Vector3.UnitX, 1f).SetLoops(-1, LoopType.Yoyo);
            engine.Tweens.LocalRotateBy(obstacle, new Vector3(0, 200, 0), 2f).SetLoops(-1, LoopType.Incremental);
        }

        for (var i = 0; i < 100; i++)
        {
            engine.Routines.Start(Waiting());
        }

        engine.Tick(Step, PointerSample.Idle(default));
    }

    [Benchmark]
    public void AnimationTweensRoutinesFrame()
    {
        engine.Routines.Step(Step);
        engine.Animation.Step(Step);
        engine.Tweens.Step(Step);
    }

    private static IEnumerator Waiting()
    {
        // One wait object serves every pass, so the loop itself allocates nothing more.
        var wait = new WaitForSeconds(0.5f);
        while (true)
        {
            yield return wait;
        }
    }

    public sealed class Receiver : SceneScript
    {
        public int Hits { get; private set; }

        public void Damage() => Hits++;
    }
}
