/*
 * Checks how EcsSystems fills the fields of its stages, orders their steps, recovers from a stage
 * that throws, reports to an observer and tears down. The nested stages write each call into a
 * journal they share with the test, which then compares the whole list, so a missing, extra or
 * misplaced call fails it. Stages are added first, then Init runs, then Run, and Destroy comes
 * last.
 */
using Gatefall.Engine.Ecs;

namespace Gatefall.Engine.Tests.Ecs;

public class PipelineTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test starts with an empty
    /// journal.
    /// </summary>
    private readonly List<string> journal = [];

    [Fact]
    public void Init_fills_world_and_filter_fields_of_every_kind_and_touches_nothing_else()
    {
        var world = new World();
        var mover = new Mover(journal, "mover");
        var other = new Mover(journal, "other");

        new EcsSystems(world).Add(mover).Add(other).Init();

        Assert.Same(world, mover.World);
        // World hands out one instance per filter type, so these fields are compared by reference
        // and not by content.
        Assert.Same(world.GetFilter<Filter<Health, Position>>(), mover.Moving);
        Assert.Same(world.GetFilter<Filter<Health>.Exclude<Dead>>(), mover.Living);
        // This field is private to StageBase, so a search of Mover's own fields alone would miss
        // it.
        Assert.Same(world.GetFilter<Filter<Health>>(), mover.Inherited);
        Assert.Same(mover.Moving, other.Moving);
        Assert.Equal(7, mover.Untouched);
        Assert.Null(mover.Note);
    }

    [Fact]
    public void Init_runs_all_pre_init_steps_before_any_init_step_and_passes_run_in_order()
    {
        var world = new World();
        var systems = new EcsSystems(world)
            .Add(new Mover(journal, "a"))
            .Add(new RunOnly(journal, "b"))
            .Add(new Mover(journal, "c"));

        systems.Init();
        systems.Run();

        // "PreInit(world)" shows that the fields were filled before the first PreInit. Stage b
        // only has a Run step, so it is absent until the pass.
        Assert.Equal(
            ["a:PreInit(world)", "c:PreInit(world)", "a:Init", "c:Init", "a:Run", "b:Run", "c:Run"],
            journal);
    }

    [Fact]
    public void A_failing_stage_ends_the_pass_unlocked_and_the_next_pass_runs_in_full()
    {
        var world = new World();
        // FailsOnce throws from inside its loop over Health, so without this entity the loop would
        // have no turn and nothing would fail.
        world.NewEntity().Get<Health>().Value = 1;
        var failing = new FailsOnce(journal);
        var systems = new EcsSystems(world)
            .Add(new RunOnly(journal, "a"))
            .Add(failing)
            .Add(new RunOnly(journal, "c"));
        systems.Init();

        Assert.Throws<InvalidOperationException>(systems.Run);
        Assert.Equal(["a:Run", "fails:Run"], journal);
        // The exception left from the middle of a foreach over this filter, and the lock must not
        // outlive the loop.
        Assert.False(failing.Health!.IsLocked);
        // One entity from the set-up and one that the stage made while looping, just before it
        // threw.
        Assert.Equal(2, failing.Health.Count);

        journal.Clear();
        systems.Run();
        Assert.Equal(["a:Run", "fails:Run", "c:Run"], journal);
    }

    [Fact]
    public void An_observer_is_told_around_every_run_step_in_order_and_a_failing_step_still_ends()
    {
        var world = new World();
        world.NewEntity().Get<Health>().Value = 1;
        var systems = new EcsSystems(world)
            .Add(new Mover(journal, "a"))
            .Add(new FailsOnce(journal))
            .Add(new RunOnly(journal, "c"));
        systems.Init();
        // Drops the entries Mover wrote during Init, so that only the observed pass is compared.
        journal.Clear();
        systems.Observer = new Watcher(journal);

        Assert.Throws<InvalidOperationException>(systems.Run);
        // The watcher writes type names where the stages write their own, hence "Mover" around
        // "a:Run". The failing step gets its end call too, and stage c is never announced.
        Assert.Equal(["<Mover", "a:Run", "Mover>", "<FailsOnce", "fails:Run", "FailsOnce>"], journal);

        journal.Clear();
        systems.Observer = null;
        systems.Run();
        Assert.Equal(["a:Run", "fails:Run", "c:Run"], journal);
    }

    [Fact]
    public void Tear_down_calls_every_destroy_step_even_past_a_failure_and_stops_all_passes()
    {
        var systems = new EcsSystems(new World())
            .Add(new Mover(journal, "a"))
            .Add(new Mover(journal, "b") { FailOnDestroy = true })
            .Add(new Mover(journal, "c"));
        systems.Init();
        journal.Clear();

        // The failure of b reaches the caller only after c has been destroyed as well.
        Assert.Throws<InvalidOperationException>(systems.Destroy);
        // A second Destroy neither throws nor calls the stages again, and the Run after it does
        // nothing.
        systems.Destroy();
        systems.Run();

        Assert.Equal(["a:Destroy", "b:Destroy", "c:Destroy"], journal);
        Assert.Throws<InvalidOperationException>(() => systems.Add(new RunOnly(journal, "late")));
    }

    private class StageBase
    {
        private Filter<Health>? inherited = null;

        public Filter<Health>? Inherited => inherited;
    }

    private sealed class Mover(List<string> journal, string name)
        : StageBase, IEcsPreInitSystem, IEcsInitSystem, IEcsRunSystem, IEcsDestroySystem
    {
        public World? World = null;
        public string? Note = null;
        public int Untouched = 7;
        /// <summary>
        /// Init is expected to fill this field although it is private and readonly.
        /// </summary>
        private readonly Filter<Health, Position>? moving = null;
        internal Filter<Health>.Exclude<Dead>? Living = null;

        public bool FailOnDestroy { get; init; }

        public Filter<Health, Position>? Moving => moving;

        public void PreInit() => journal.Add($"{name}:PreInit({(World is null ? "none" : "world")})");

        public void Init() => journal.Add($"{name}:Init");

        public void Run() => journal.Add($"{name}:Run");

        public void Destroy()
        {
            // Written before the throw, so the journal shows the call even when it fails.
            journal.Add($"{name}:Destroy");
            if (FailOnDestroy)
            {
                throw new InvalidOperationException("tear-down failed");
            }
        }
    }

    private sealed class Watcher(List<string> journal) : IStepObserver<IEcsRunSystem>
    {
        public void StepStarting(IEcsRunSystem step) => journal.Add("<" + step.GetType().Name);

        public void StepEnded(IEcsRunSystem step) => journal.Add(step.GetType().Name + ">");
    }

    private sealed class RunOnly(List<string> journal, string name) : IEcsRunSystem
    {
        public void Run() => journal.Add($"{name}:Run");
    }

    private sealed class FailsOnce(List<string> journal) : IEcsRunSystem
    {
        public Filter<Health>? Health = null;
        private World? world = null;
        private bool failed;

        public void Run()
        {
            journal.Add("fails:Run");
            foreach (var i in Health!)
            {
                if (!failed)
                {
                    // Set before the throw, so the next pass goes through the loop without
                    // failing.
                    failed = true;
                    world!.NewEntity().Get<Health>().Value = 2;
                    throw new InvalidOperationException("the stage failed");
                }
            }
        }
    }
}
