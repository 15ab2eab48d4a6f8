/*
 * Drives the particles, texts, touches, flights and camera effects of an EngineContext by ticking
 * it with a fixed step and an idle pointer, then compares what is live with values worked out by
 * hand. Most tests start an effect, call Run for a number of frames and read the Live lists,
 * counts or lookups. Effects age only as the engine ticks, so results depend on frames and not on
 * the clock, and frame counts are often set just past a lifetime to allow for rounding.
 */
using System.Numerics;
using Gatefall.Engine.Effects;
using Gatefall.Engine.Input;
using Gatefall.Engine.Rendering;
using Gatefall.Engine.UI;

namespace Gatefall.Engine.Tests.Effects;

public sealed class EffectsTests
{
    /// <summary>
    /// Sixty frames make a second, so Run(15) is a quarter of one.
    /// </summary>
    private const float Step = 1f / 60f;

    /// <summary>
    /// Equal minimum and maximum life and speed take chance out of both, and there is no gravity,
    /// so size, colour and distance can be worked out for any frame. Only the direction differs
    /// between particles.
    /// </summary>
    private static readonly ParticleStyle Puff = new()
    {
        StartColor = new Color(1f, 1f, 1f),
        EndColor = new Color(1f, 1f, 1f, 0f),
        StartSize = 0.4f,
        EndSize = 0.1f,
        MinLife = 0.5f,
        MaxLife = 0.5f,
        MinSpeed = 2f,
        MaxSpeed = 2f,
        Gravity = 0f,
    };

    /// <summary>
    /// xUnit builds the class anew for each test, so no effect carries over from one to the next.
    /// </summary>
    private readonly EngineContext engine = new();

    [Fact]
    public void A_burst_lives_its_life_moving_and_fading_and_then_is_gone()
    {
        engine.Effects.Particles.Burst(Puff, new Vector3(1, 2, 3), 20, new Color(0.5f, 1f, 1f));
        Assert.Equal(20, engine.Effects.Particles.Count);

        Run(15);
        foreach (var p in engine.Effects.Particles.Live)
        {
            // Half its life (a quarter second) at 2 units a second: half a unit out from the burst's point, half faded, half shrunk.
            Assert.Equal(0.5f, Vector3.Distance(p.Position, new Vector3(1, 2, 3)), 2);
            Assert.Equal(0.5f, p.Color.A, 2);
            // The burst's tint multiplies the style's colour: red is 1 at both ends of the style,
            // so it stays at 1 × 0.5 throughout, while alpha falls from 1 to 0.
            Assert.Equal(0.5f, p.Color.R, 2);
            Assert.Equal(0.25f, p.Size, 2);
        }

        // That makes 31 frames in all, one more than the 30 of a half-second life, so rounding in
        // the summed steps can't keep a particle alive.
        Run(16);
        Assert.Equal(0, engine.Effects.Particles.Count);
    }

    [Fact]
    public void Gravity_pulls_down_and_grounded_particles_settle_on_the_ground()
    {
        var falling = new ParticleStyle { MinLife = 5f, MaxLife = 5f, MinSpeed = 0f, MaxSpeed = 0f, Gravity = 9.8f, StartSize = 0.2f, EndSize = 0.2f };
        var resting = new ParticleStyle { MinLife = 5f, MaxLife = 5f, MinSpeed = 0f, MaxSpeed = 0f, Gravity = 9.8f, StartSize = 0.2f, EndSize = 0.2f, RestOnGround = true };
        engine.Effects.Particles.Burst(falling, new Vector3(0, 1, 0), 1);
        engine.Effects.Particles.Burst(resting, new Vector3(0, 1, 0), 1);

        Run(120);
        var live = engine.Effects.Particles.Live;
        // Found by style, so the test doesn't depend on the order of Live.
        var through = live[0].Style == falling ? live[0] : live[1];
        var settled = live[0].Style == resting ? live[0] : live[1];
        // Two seconds of free fall cover about 19.6 units, so this bound is a loose one.
        Assert.True(through.Position.Y < -5f, $"fell to {through.Position.Y}");
        // Half the size of 0.2: the particle rests with its lower edge on the ground and not its
        // centre.
        Assert.Equal(0.1f, settled.Position.Y, 3);
        Assert.True(settled.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void An_emitter_gives_its_rate_while_its_node_lives_and_stops_when_the_node_goes()
    {
        var torch = engine.CreateObject("Torch");
        torch.Node.Position = new Vector3(5, 0, 0);
        // A life of ten seconds outlasts the test, so the count equals the number emitted, and
        // with no speed or gravity each particle stays where it appeared.
        var flame = new ParticleStyle { MinLife = 10f, MaxLife = 10f, MinSpeed = 0f, MaxSpeed = 0f, Gravity = 0f };
        var emitter = engine.Effects.Particles.Emit(flame, perSecond: 30f, duration: float.PositiveInfinity, new Vector3(0, 1, 0), torch.Node);

        Run(60);
        // 30 a second for one second; rounding in the steps may hold the last one back. The offset
        // is added to the node's position, which gives (5, 1, 0).
        Assert.InRange(engine.Effects.Particles.Count, 29, 30);
        Assert.All(engine.Effects.Particles.Live.ToArray(), p => Assert.Equal(new Vector3(5, 1, 0), p.Position));

        engine.Destroy(torch);
        Run(30);
        Assert.False(emitter.IsRunning);
        Assert.Equal(0, engine.Effects.Particles.EmitterCount);
        // Losing the node ends the emitter only; particles already given live on.
        Assert.InRange(engine.Effects.Particles.Count, 29, 30);
    }

    [Fact]
    public void A_full_layer_drops_new_particles_and_counts_them()
    {
        engine.Effects.Particles.Capacity = 100;
        engine.Effects.Particles.Burst(Puff, Vector3.Zero, 80);
        engine.Effects.Particles.Burst(Puff, Vector3.Zero, 80);
        Assert.Equal(100, engine.Effects.Particles.Count);
        // The first burst fits whole, the second gets the 20 places left, and its other 60 are
        // dropped.
        Assert.Equal(60, engine.Effects.Particles.Dropped);
    }

    [Fact]
    public void Effects_never_shift_the_games_random_draws()
    {
        var quiet = new EngineContext(new EngineOptions { Seed = 7 });
        var busy = new EngineContext(new EngineOptions { Seed = 7 });
        var node = busy.CreateObject("Castle").Node;
        for (var frame = 0; frame < 60; frame++)
        {
            busy.Effects.Particles.Burst(Puff, Vector3.Zero, 10);
            busy.Effects.Touches.Shake(node, 0.2f);
            busy.Effects.ShakeCamera(0.1f);
            quiet.Tick(Step, PointerSample.Idle(default));
            busy.Tick(Step, PointerSample.Idle(default));
            // Each check draws once from both generators, so they stay in step. One extra draw by
            // an effect from the game's generator would put busy ahead and make the values differ.
            Assert.Equal(quiet.Random.NextUInt(), busy.Random.NextUInt());
        }
    }

    [Fact]
    public void A_steady_stream_of_effects_allocates_nothing_per_frame()
    {
        var units = new Node[200];
        for (var i = 0; i < units.Length; i++)
        {
            units[i] = engine.CreateObject("Unit").Node;
        }

        // One string used throughout, so that the test's own text adds no allocation to the count.
        var label = "+5";
        void Frame(int f)
        {
            engine.Effects.Particles.Burst(Puff, new Vector3(f % 7, 0, 0), 12);
            engine.Effects.Touches.Flash(units[f % units.Length], Color.White);
            // 7 and 200 share no factor, so 200 frames in a row pop every unit once, in a
            // different order from the flashes.
            engine.Effects.Touches.Pop(units[(f * 7) % units.Length]);
            // Each of the five keys comes round every 5 frames, well inside the 0.3 second
            // interval, so most calls take the refused path.
            engine.Effects.Texts.ShowThrottled(units[f % 5], 0.3f, label, Vector3.Zero, Color.White);
            engine.Tick(Step, PointerSample.Idle(default));
        }

        // Five seconds of warm-up let buffers grow to their working size and the first-call costs
        // pass before anything is measured.
        for (var f = 0; f < 300; f++)
        {
            Frame(f);
        }

        // Counts this thread's allocations only, so tests running on other threads don't disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 300; f < 600; f++)
        {
            Frame(f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 12 a frame over a life of 30 frames keeps about 360 alive, which proves that the
        // measured frames carried a real load.
        Assert.True(engine.Effects.Particles.Count > 300);
    }

    [Fact]
    public void Throttled_texts_show_once_per_interval_per_key_and_age_out()
    {
        // Two separate keys, so a text shown for one must not hold back the other.
        var gateA = new object();
        var gateB = new object();
        var shown = 0;
        for (var f = 0; f < 60; f++)
        {
            shown += engine.Effects.Texts.ShowThrottled(gateA, 0.25f, "x3", Vector3.Zero, Color.White) ? 1 : 0;
            shown += engine.Effects.Texts.ShowThrottled(gateB, 0.25f, "+5", Vector3.Zero, Color.White) ? 1 : 0;
            Run(1);
        }

        // One second: at 0, 0.25 (give or take a frame), 0.5 and 0.75 for each gate.
        Assert.InRange(shown, 8, 10);
        var first = engine.Effects.Texts.Live[0];
        Assert.True(first.Position.Y > 0f, "words rise");
        // No new words are asked for in this second, so the count can only fall as they age.
        Run(60);
        Assert.Equal(0, engine.Effects.Texts.Count);
    }

    [Fact]
    public void Touches_change_only_how_a_node_is_drawn_and_a_fallen_castle_stays_down()
    {
        var castle = engine.CreateObject("Castle").Node;
        castle.Position = new Vector3(0, 0, 21);
        var tower = engine.CreateObject("Tower", castle).Node;
        tower.LocalPosition = new Vector3(2, 3, 0);

        engine.Effects.Touches.Pop(castle, from: 0.2f, duration: 0.3f);
        // The touch is on the castle, yet the lookup from the tower finds it: TryFind also looks
        // at the nodes above, where TryGet, used further down, answers for the node alone.
        Assert.True(engine.Effects.Touches.TryFind(tower, out var popping));
        var top = Vector3.Transform(tower.Position, popping.Adjust);
        // No frame has run, so the scale is still 0.2. The tower stands (2, 3, 0) from the castle,
        // which shrinks to (0.4, 0.6, 0) around the castle's place at z = 21.
        Assert.Equal(new Vector3(0.4f, 0.6f, 21f), top);

        engine.Effects.Touches.Sink(castle, depth: 2f, tilt: 10f, Vector3.UnitX, duration: 1f);
        // Twice the length of the sinking: unlike a pop or a flash, it must hold its final state
        // and not end.
        Run(120);
        // The node itself hasn't moved; the fall exists only in the Adjust matrix.
        Assert.Equal(new Vector3(0, 0, 21), castle.Position);
        Assert.True(engine.Effects.Touches.TryGet(castle, out var fallen));
        Assert.Equal(-2f, Vector3.Transform(castle.Position, fallen.Adjust).Y, 3);

        engine.Effects.Touches.Flash(tower, new Color(1, 0, 0), duration: 0.2f);
        Assert.True(engine.Effects.Touches.TryGet(tower, out var struck));
        Assert.Equal(1f, struck.Flash);
        Run(30);
        // The flash of 0.2 seconds is over, and the castle's lasting touch doesn't count as the
        // tower's own.
        Assert.False(engine.Effects.Touches.TryGet(tower, out _));

        // A sunk node's touch doesn't run out by itself, so it has to go with the node.
        engine.Destroy(castle.SceneObject);
        Run(2);
        Assert.Equal(0, engine.Effects.Touches.Count);
    }

    [Fact]
    public void A_coin_flies_to_its_control_and_the_control_and_its_children_bump()
    {
        var camera = engine.CreateObject("Camera");
        camera.Node.Position = new Vector3(0, 10, -10);
        // Looking straight at the origin puts that point in the middle of the screen, where the
        // flight then starts.
        camera.Node.LookAt(Vector3.Zero);
        camera.AddComponent<Camera>();
        var purse = engine.CreateObject("Purse").AddComponent<Panel>();
        // Pins the panel to the top right corner, so the coin must travel with x growing and y
        // falling.
        purse.Anchor = new Vector2(1, 0);
        purse.Pivot = new Vector2(1, 0);
        var coin = purse.SceneObject.AddChild("Coin").AddComponent<Icon>();

        engine.Effects.Flights.Fly(Vector3.Zero, coin, Color.White, length: 0.5f);
        var start = engine.Effects.Flights.Live[0].From;
        Assert.True(Vector2.Distance(new Vector2(270, 480), start) < 0.01f, $"starts at the middle of the screen, not {start}");
        Run(15);
        // Halfway through the half-second flight nothing has arrived, so there is no bump yet.
        Assert.False(engine.Effects.Flights.TryGetBump(coin, out _, out _));
        var halfway = engine.Effects.Flights.Live[0].Position;
        Assert.True(halfway.X > start.X && halfway.Y < start.Y, $"on its way at {halfway}");

        Run(16);
        Assert.Equal(0, engine.Effects.Flights.Count);
        Assert.True(engine.Effects.Flights.TryGetBump(coin, out var bumped, out var scale));
        // The lookup also returns the control that is bumping, which here is the coin itself.
        Assert.Same(coin, bumped);
        Assert.True(scale > 1f);
        Assert.False(engine.Effects.Flights.TryGetBump(purse, out _, out _), "the panel above is not bumped by its child");
    }

    [Fact]
    public void A_change_of_scene_lets_every_effect_go()
    {
        engine.Scenes.Register(0, "A", _ => { });
        engine.Scenes.Register(1, "B", _ => { });
        engine.Scenes.Load(0);
        Run(1);
        engine.Effects.Particles.Burst(Puff, Vector3.Zero, 5);
        engine.Effects.Texts.Show("x2", Vector3.Zero, Color.White);
        engine.Effects.ShakeCamera(1f, 1f);
        engine.Effects.DimWorld(1f, 0.1f);
        // Ten frames outlast the dimming of 0.1 seconds but not the one-second shake or the
        // half-second particles, so the zeros below come from the change of scene and not from
        // age.
        Run(10);
        Assert.NotEqual(Vector3.Zero, engine.Effects.CameraOffset);
        Assert.Equal(1f, engine.Effects.WorldDim);

        engine.Scenes.Load(1);
        Run(1);
        Assert.Equal(0, engine.Effects.Particles.Count);
        Assert.Equal(0, engine.Effects.Texts.Count);
        Assert.Equal(Vector3.Zero, engine.Effects.CameraOffset);
        Assert.Equal(0f, engine.Effects.WorldDim);
    }

    [Fact]
    public void Switched_off_nothing_starts()
    {
        engine.Effects.Enabled = false;
        var node = engine.CreateObject("Unit").Node;
        engine.Effects.Particles.Burst(Puff, Vector3.Zero, 5);
        engine.Effects.Texts.Show("x2", Vector3.Zero, Color.White);
        engine.Effects.Touches.Pop(node);
        engine.Effects.ShakeCamera(1f);
        // One frame gives the shake a chance to move the camera, and is too short for a started
        // burst to have run out.
        Run(1);
        Assert.Equal(0, engine.Effects.Particles.Count);
        Assert.Equal(0, engine.Effects.Texts.Count);
        Assert.Equal(0, engine.Effects.Touches.Count);
        Assert.Equal(Vector3.Zero, engine.Effects.CameraOffset);
    }

    /// <summary>
    /// Moves the engine on by whole frames with a pointer that does nothing, so no input takes part
    /// in the results.
    /// </summary>
    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            engine.Tick(Step, PointerSample.Idle(default));
        }
    }
}
