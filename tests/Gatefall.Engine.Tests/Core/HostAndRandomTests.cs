/*
 * Covers two sources of input that must be repeatable: the scripted pointer of the headless host
 * and the seeded random generator. PointerRecorder turns the pointer state of each update into a
 * short text, so a drag can be compared as a list of frames. The random test draws from two
 * generators with one seed in lockstep.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Hosting;

namespace Gatefall.Engine.Tests.Core;

internal sealed class PointerRecorder : SceneScript
{
    public List<string> Seen = [];

    protected internal override void Update()
    {
        var p = Engine.Pointer;
        Seen.Add($"{(p.WentDown ? "D" : "")}{(p.IsHeld ? "H" : "")}{(p.WentUp ? "U" : "")}@{p.Position.X}");
    }
}

public class HostAndRandomTests
{
    [Fact]
    public void The_headless_host_feeds_a_scripted_drag_frame_by_frame()
    {
        var engine = TestEngine.WithScene(s => s.Create("R").AddComponent<PointerRecorder>());
        var recorder = engine.FindScript<PointerRecorder>()!;
        recorder.Seen.Clear();
        // The loading frame has already been counted, so the drag has to begin on the next one.
        var start = engine.Time.FrameCount + 1;
        var host = new HeadlessHost(engine)
        {
            Pointer = new ScriptedPointer().Drag(start, new Vector2(0, 0), new Vector2(30, 0), 3),
        };

        host.Run(5);

        // Three steps over 30 units move 10 a frame; the release comes on the fourth frame, at the
        // end point.
        Assert.Equal(["DH@0", "H@10", "H@20", "U@30", "@30"], recorder.Seen);
        Assert.Equal(6, engine.Time.FrameCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws_and_ranges_hold()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var counts = new int[3];
        for (var i = 0; i < 3000; i++)
        {
            var n = a.Range(0, 3);
            Assert.Equal(n, b.Range(0, 3));
            counts[n]++;
            var f = a.Range(1f, 3f);
            Assert.Equal(f, b.Range(1f, 3f));
            Assert.InRange(f, 1f, 3f);
        }

        // 3000 draws over three values average 1000 each, so the bounds allow 15 percent either
        // way.
        Assert.All(counts, c => Assert.InRange(c, 850, 1150));
        Assert.Equal(5, a.Range(5, 5));
        Assert.NotEqual(new GameRandom(1).NextUInt(), new GameRandom(2).NextUInt());
    }
}
