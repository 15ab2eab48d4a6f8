/*
 * Tests both ends of the replay format: the reader's refusals and a full round trip. The round
 * trip runs a headless host with a scripted pointer and a recorder hooked in, then reads the
 * written bytes back as text. Its expectations are all counted from the first recorded frame.
 */
using System.Numerics;
using System.Text;
using Gatefall.Engine.Hosting;
using Gatefall.Engine.Input;
using Gatefall.Engine.Replay;
using Gatefall.Engine.Tests.Core;
using Gatefall.TestKit;

namespace Gatefall.Engine.Tests.Replay;

public class ReplayFileTests
{
    private const string Header =
        "{\"replay\":\"gatefall-replay\",\"format\":1,\"version\":\"v\",\"seed\":3,\"step\":0.016666668,\"width\":540,\"height\":960,\"digestEvery\":60,\"launch\":{\"scene\":\"menu\"},\"prefs\":{\"Level\":2}}";

    [Theory]
    [InlineData("", "empty")]
    [InlineData("{\"hello\":1}", "not a gatefall replay")]
    [InlineData("{\"replay\":\"gatefall-replay\",\"format\":2}", "format 2")]
    [InlineData("not json", "not a replay header")]
    [InlineData(Header + "\n{\"f\":5,\"ptr\":[1,1\n{\"f\":6,\"ptr\":[0,0,1,1,1]}", "line 2 of the replay is damaged")]
    public void A_file_that_is_not_a_readable_replay_is_refused_with_the_reason(string text, string reason)
    {
        var ex = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(new StringReader(text)));
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Recorded_input_comes_back_frame_by_frame_with_the_header()
    {
        var engine = TestEngine.WithScene(s => s.Create("R").AddComponent<PointerRecorder>());
        var header = new ReplayHeader { GameVersion = "v", Seed = 3, Prefs = new Dictionary<string, int> { ["Level"] = 2 } };
        // The next frame to run is the first one recorded.
        var start = engine.Time.FrameCount + 1;
        using var stream = new MemoryStream();
        using (var recorder = new ReplayRecorder(stream, header, e => new StateDigest().Add("frame", e.Time.FrameCount)))
        {
            var host = new HeadlessHost(engine)
            {
                Pointer = new ScriptedPointer().Drag(start, new Vector2(10, 20), new Vector2(40, 20), 3),
            };
            host.Hooks.Add(recorder);
            host.Run(2);
            // Two frames have run, start and start + 1, so the keys and the command belong to
            // start + 2.
            engine.Keyboard.Sample("hi", backspace: false, enter: true);
            recorder.Command("escape");
            host.Run(70);
            recorder.Finish(engine);
        }

        var file = ReplayFile.Read(new StringReader(Encoding.UTF8.GetString(stream.ToArray())));

        Assert.Equal(header.Prefs, file.Header.Prefs);
        Assert.Equal(3, file.Header.Seed);
        Assert.Equal(new PointerSample(true, true, false, new Vector2(10, 20)), file.Inputs[start].Pointer);
        Assert.Equal("hi", file.Inputs[start + 2].Typed);
        Assert.True(file.Inputs[start + 2].Enter);
        Assert.Equal(["escape"], file.Inputs[start + 2].Commands);
        // A drag of 3 frames presses at start and releases at start + 3; the idle sample after it
        // is the last pointer change.
        Assert.Equal(new PointerSample(false, false, true, new Vector2(40, 20)), file.Inputs[start + 3].Pointer);
        Assert.Equal(PointerSample.Idle(new Vector2(40, 20)), file.Inputs[start + 4].Pointer);
        Assert.False(file.Inputs.ContainsKey(start + 5), "an unchanged idle pointer is not written again");
        Assert.True(file.Complete);
        // 2 + 70 frames were run, so the last one is start + 71.
        Assert.Equal(start + 71, file.LastFrame);
        // One digest falls on frame 60 and one on the last frame, where the recording was
        // finished.
        Assert.Equal([60L, start + 71], file.Digests.Keys);
    }
}
