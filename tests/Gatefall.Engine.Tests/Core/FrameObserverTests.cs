/*
 * Checks what surrounds a frame: the observer told as steps start and end, and the store of shared
 * values found by type. Watcher and the probe script write to the same journal, so the order of
 * its entries shows which script calls fall inside which step. A second test runs two engines side
 * by side to show that observing changes nothing for the scripts.
 */
namespace Gatefall.Engine.Tests.Core;

public sealed class FrameObserverTests
{
    [Fact]
    public void An_observer_is_told_around_every_step_of_a_frame_in_order_with_the_scripts_inside_theirs()
    {
        var journal = new Journal();
        var engine = TestEngine.WithScene(s => s.Create("Probe").AddComponent<Probe>().Journal = journal);
        // The loading frame has already written its entries, which would otherwise precede the
        // observed ones.
        journal.Clear();
        engine.FrameObserver = new Watcher(journal);

        engine.Frame();

        var expected = new List<string>();
        // Enum.GetValues returns values in ascending numeric order, so this holds only while
        // FrameStep's values follow the order in which the steps run.
        foreach (var step in Enum.GetValues<FrameStep>())
        {
            expected.Add("<" + step);
            expected.AddRange(step switch
            {
                FrameStep.Update => ["probe:Update"],
                FrameStep.LateUpdate => ["probe:LateUpdate"],
                _ => [],
            });
            expected.Add(step + ">");
        }

        Assert.Equal(expected, journal);
    }

    [Fact]
    public void Without_an_observer_the_frame_runs_the_same_steps()
    {
        var watched = new Journal();
        var plain = new Journal();
        var a = TestEngine.WithScene(s => s.Create("Probe").AddComponent<Probe>().Journal = watched);
        var b = TestEngine.WithScene(s => s.Create("Probe").AddComponent<Probe>().Journal = plain);
        // The watcher gets a list of its own, so its step marks do not end up in the journal being
        // compared.
        a.FrameObserver = new Watcher([]);

        a.Frames(3);
        b.Frames(3);

        Assert.Equal(plain, watched);
        Assert.Equal(a.Time.FrameCount, b.Time.FrameCount);
    }

    [Fact]
    public void Shared_values_are_found_by_their_type_made_once_and_taken_away()
    {
        var shared = new EngineContext().Shared;
        Assert.Null(shared.Find<Journal>());

        var made = shared.Get<Journal>();
        Assert.Same(made, shared.Get<Journal>());
        Assert.Same(made, shared.Find<Journal>());

        var replaced = new Journal { "x" };
        shared.Set(replaced);
        // Take hands the value over and removes it, so a second Take finds null.
        Assert.Same(replaced, shared.Take<Journal>());
        Assert.Null(shared.Find<Journal>());
        Assert.Null(shared.Take<Journal>());
    }

    private sealed class Watcher(List<string> journal) : IStepObserver<FrameStep>
    {
        public void StepStarting(FrameStep step) => journal.Add("<" + step);

        public void StepEnded(FrameStep step) => journal.Add(step + ">");
    }
}
