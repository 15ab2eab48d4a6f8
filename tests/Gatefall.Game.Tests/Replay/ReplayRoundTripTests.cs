/*
 * Runs battles without a window, writes them as text to memory, parses that text and plays it on a
 * second engine that compares its own digests with the recorded ones. Record and Replay carry this
 * path, and both clear the static GameEvents first, so handlers from the previous engine do not
 * react to the next one. Some tests expect no divergence, while others alter the text or the
 * inputs in between to prove that a difference is noticed.
 */
using Gatefall.Engine;
using Gatefall.Engine.Hosting;
using Gatefall.Engine.Replay;
using Gatefall.Game.Replay;
using Gatefall.Game.Stash;
using Gatefall.TestKit;

namespace Gatefall.Game.Tests.Replay;

/// <summary>Records autoplayed battles of both modes and plays them back on a fresh engine.</summary>
[Collection("GameEvents")]
public sealed class ReplayRoundTripTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so cases do not share this folder.
    /// </summary>
    private readonly TempFolder folder = new("gatefall-replay");

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("battle", 3, 1800)]
    [InlineData("Level_1", null, 1800)]
    public void A_recorded_autoplay_battle_replays_to_the_same_digests(string scene, int? level, int frames)
    {
        var recording = Record(new GameLaunchOptions { Scene = scene, Level = level, Autoplay = true }, seed: 9, frames);

        var file = ReplayFile.Read(new StringReader(recording));
        Assert.True(file.Complete);
        Assert.Equal(frames, file.LastFrame);
        // For 1800 frames this asks for at least 30 digests.
        Assert.True(file.Digests.Count >= frames / 60, "a digest every second");
        // A recording without a pointer press would replay equally well even if input were
        // ignored.
        Assert.Contains(file.Inputs.Values, i => i.Pointer is { Down: true });

        var player = Replay(file);
        Assert.Null(player.Divergence);
        // A null Divergence would also result from comparing nothing, so the number of checked
        // digests has to match as well.
        Assert.Equal(file.Digests.Count, player.DigestsChecked);
    }

    [Theory]
    [InlineData("battle", 5)]
    [InlineData("Level_2", null)]
    public void A_battle_recorded_on_one_thread_replays_the_same_with_every_step_spread_over_workers(string scene, int? level)
    {
        GameEvents.Clear();
        var launch = new GameLaunchOptions { Scene = scene, Level = level, Autoplay = true };
        // The two runs differ only in ParallelFrom: int.MaxValue here keeps steps on one thread,
        // and 1 in the replay spreads them. Equal digests then show that the result does not
        // depend on threading.
        var run = GameRun.Start(launch, seed: 3, folder.File("one-thread"), engineOptions: new EngineOptions { ParallelFrom = int.MaxValue });
        using var stream = new MemoryStream();
        using (var recorder = new ReplayRecorder(stream, GameReplay.Header(run.Engine, launch, 1f / 60f), GameDigest.Take))
        {
            // The recorder has to be hooked in before Run, or the first frames would be missing
            // from the recording.
            run.Host.Hooks.Add(recorder);
            run.Run(1500);
            recorder.Finish(run.Engine);
        }

        var file = ReplayFile.Read(new StringReader(System.Text.Encoding.UTF8.GetString(stream.ToArray())));
        var player = Replay(file, new EngineOptions { ParallelFrom = 1 });

        Assert.Null(player.Divergence);
        Assert.Equal(file.Digests.Count, player.DigestsChecked);
    }

    [Fact]
    public void A_changed_digest_is_found_at_its_frame_and_named()
    {
        var recording = Record(new GameLaunchOptions { Scene = "battle", Level = 2, Autoplay = true }, seed: 4, frames: 600);
        var lines = recording.Split('\n').ToList();
        // FindIndex returns -1 when nothing matches, and the assertion below then stops the test
        // before that index is used.
        var at = lines.FindIndex(l => l.StartsWith("{\"f\":300,\"digest\"", StringComparison.Ordinal));
        Assert.True(at > 0, "a digest at frame 300");
        // Puts a 9 in front of the recorded number, so 2 would become 92. The value changes
        // whatever it was, and "was 9" matches the start of it.
        lines[at] = lines[at].Replace("\"gatesPlaced\":", "\"gatesPlaced\":9", StringComparison.Ordinal);

        var player = Replay(ReplayFile.Read(new StringReader(string.Join('\n', lines))));

        Assert.NotNull(player.Divergence);
        Assert.Equal(300, player.Divergence.Frame);
        Assert.StartsWith("gatesPlaced was 9", player.Divergence.What, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_the_recorded_input_the_battle_goes_another_way()
    {
        var recording = Record(new GameLaunchOptions { Scene = "battle", Level = 3, Autoplay = true }, seed: 9, frames: 1200);
        var file = ReplayFile.Read(new StringReader(recording));
        // The header and digests stay, so the replay starts the same battle and still has
        // something to be compared with.
        file.Inputs.Clear();

        var player = Replay(file);

        Assert.NotNull(player.Divergence);
    }

    [Fact]
    public void A_recording_cut_off_mid_line_replays_up_to_its_last_digest()
    {
        var recording = Record(new GameLaunchOptions { Scene = "battle", Level = 1, Autoplay = true }, seed: 2, frames: 700);
        // Cuts just before the digest of frame 660 and adds half an input line for frame 661. The
        // last intact digest is then the one at frame 600.
        var cut = recording[..recording.IndexOf("{\"f\":660,\"digest\"", StringComparison.Ordinal)] + "{\"f\":661,\"ptr\":[0,1";

        var file = ReplayFile.Read(new StringReader(cut));
        var player = Replay(file);

        Assert.False(file.Complete);
        Assert.Equal(600, file.LastFrame);
        Assert.Null(player.Divergence);
        // One digest per 60 frames, from 60 up to 600, makes ten.
        Assert.Equal(10, player.DigestsChecked);
    }

    private string Record(GameLaunchOptions launch, int seed, int frames)
    {
        GameEvents.Clear();
        var run = GameRun.Start(launch, seed, folder.File("recorded"));
        using var stream = new MemoryStream();
        using (var recorder = new ReplayRecorder(stream, GameReplay.Header(run.Engine, launch, 1f / 60f), GameDigest.Take))
        {
            run.Host.Hooks.Add(recorder);
            run.Run(frames);
            recorder.Finish(run.Engine);
            // Checked inside the helper, so a battle that logs errors never serves as a reference
            // recording.
            Assert.Equal(0, run.Engine.Log.ErrorCount);
        }

        // MemoryStream.ToArray still works if disposing the recorder has closed the stream.
        // Reading after that disposal also picks up anything the recorder wrote while closing.
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    private ReplayPlayer Replay(ReplayFile file, EngineOptions? options = null)
    {
        GameEvents.Clear();
        // A header that the game refuses fails here, before an engine is started from it.
        Assert.Null(GameReplay.Refusal(file.Header));
        // The Guid gives each replay its own folder name, apart from the recording and from other
        // replays.
        var engine = GameReplay.Start(file.Header, folder.File("replayed-" + Guid.NewGuid().ToString("N")), options);
        var player = new ReplayPlayer(file, GameDigest.Take);
        var host = new HeadlessHost(engine, file.Header.Step);
        host.Hooks.Add(player);
        // LastFrame bounds the run, so a cut recording is played only as far as its readable part,
        // such as frame 600.
        host.Run((int)file.LastFrame, _ => player.Finished);
        return player;
    }
}
