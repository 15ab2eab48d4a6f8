/*
 * Checks how the log folds repeated problems: the first is kept in full, later ones are only
 * counted, and a closing summary gives the total. Entries are gathered through the Written event,
 * so only those raised after subscribing are seen there, while Recent and the counters also cover
 * what came before.
 */
using Gatefall.Engine.Tests.Core;

namespace Gatefall.Engine.Tests.Logging;

public sealed class EngineLogTests
{
    [Fact]
    public void A_script_failing_every_frame_is_logged_in_full_once_then_counted_and_summed_up_at_the_end()
    {
        var engine = TestEngine.WithScene(s => s.Create("Faulty").AddComponent<Probe>().ThrowInUpdate = true);
        var written = new List<LogEntry>();
        engine.Log.Written += written.Add;

        // With the loading frame these make 2500 failures, so the running notices come at 1000 and
        // 2000.
        for (var i = 0; i < 2_499; i++)
        {
            engine.Frame();
        }

        engine.Log.Error("Something else went wrong once.");
        engine.Log.SummarizeRepeats();
        // The second call must add nothing, since no repeats have come in since the first.
        engine.Log.SummarizeRepeats();

        // The first failure was before anyone listened: the frame that loaded the scene.
        Assert.Equal(2_501, engine.Log.ErrorCount);
        Assert.Collection(
            written,
            e => Assert.StartsWith("Repeated 1000 times so far: ", e.Message),
            e => Assert.StartsWith("Repeated 2000 times so far: ", e.Message),
            e => Assert.Equal("Something else went wrong once.", e.Message),
            e => Assert.StartsWith("This was logged 2500 times in all: ", e.Message));
        // Index 2 is the unrelated error; the three repeat notices stay on a single line.
        Assert.All(written.Take(2).Append(written[3]), e => Assert.DoesNotContain('\n', e.Message));
        var first = engine.Log.Recent.First(e => e.Level == LogLevel.Error);
        Assert.Contains("boom", first.Message, StringComparison.Ordinal);
        Assert.Contains("\n", first.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Different_messages_are_each_shown_and_infos_are_never_folded()
    {
        var engine = new EngineContext();
        var written = new List<LogEntry>();
        engine.Log.Written += written.Add;

        for (var i = 0; i < 3; i++)
        {
            engine.Log.Warning($"warning {i}");
            engine.Log.Info("the same note");
        }

        // Three warnings with differing text plus three identical infos make six entries.
        Assert.Equal(6, written.Count);
        Assert.Equal(3, engine.Log.WarningCount);
    }
}
