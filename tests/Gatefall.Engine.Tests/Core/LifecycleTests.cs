/*
 * Fixes the order in which scripts wake, start, update and go, and what happens to that order when
 * objects are hidden, destroyed, moved or carried over to another scene. Probe scripts write their
 * callbacks to a journal, mostly one shared by several scripts, so a single list shows the order
 * across objects. TestEngine.WithScene has already run the frame that loads the scene when it
 * returns, which is why many tests clear the journal before acting. Destruction and scene changes
 * are requested first and carried out by a later Frame call, so the tests check the state on both
 * sides of that call.
 */
using System.Numerics;
using Gatefall.Engine;

namespace Gatefall.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Scripts_wake_at_creation_start_next_frame_and_update_in_creation_order()
    {
        var journal = new Journal();
        var engine = TestEngine.WithScene(s =>
        {
            s.Create("A").AddComponent<Probe>().Journal = journal;
            var b = s.Create("B").AddComponent<Probe>();
            b.Journal = journal;
            b.Label = "b";
        });

        // Both woke while the scene loaded, then started and updated in the same first frame.
        Assert.Equal(
            ["probe:Awake", "probe:OnEnable", "b:Awake", "b:OnEnable", "probe:Start", "b:Start", "probe:Update", "b:Update", "probe:LateUpdate", "b:LateUpdate"],
            journal);

        journal.Clear();
        // Built outside the engine, so adding the script to the template wakes nothing; only the
        // clone writes to the journal.
        var template = new SceneObject("T");
        var t = template.AddComponent<Probe>();
        t.Journal = journal;
        t.Label = "clone";
        engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(["clone:Awake", "clone:OnEnable"], journal);

        journal.Clear();
        engine.Frame();
        // Starts that are due run before the first update, so the newest script starts ahead of
        // the older ones' updates and then takes its turn last.
        Assert.Equal(["clone:Start", "probe:Update", "b:Update", "clone:Update", "probe:LateUpdate", "b:LateUpdate", "clone:LateUpdate"], journal);
    }

    [Fact]
    public void A_failing_script_is_logged_by_name_and_the_frame_goes_on()
    {
        var journal = new Journal();
        var engine = TestEngine.WithScene(s =>
        {
            var bad = s.Create("Faulty").AddComponent<Probe>();
            bad.Journal = journal;
            bad.ThrowInUpdate = true;
            var good = s.Create("Fine").AddComponent<Probe>();
            good.Journal = journal;
            good.Label = "good";
        });

        Assert.Contains("good:Update", journal);
        Assert.Contains("good:LateUpdate", journal);
        // The loading frame ran Update once, so exactly one error is expected.
        var error = Assert.Single(engine.Log.Recent, e => e.Level == LogLevel.Error);
        Assert.Contains("Probe.Update", error.Message);
        Assert.Contains("'Faulty'", error.Message);
    }

    [Fact]
    public void Hiding_stops_updates_and_showing_again_resumes_them()
    {
        var journal = new Journal();
        // Assigned inside the scene callback, which has run by the time WithScene returns.
        SceneObject parent = null!;
        var engine = TestEngine.WithScene(s =>
        {
            parent = s.Create("Parent");
            parent.AddChild("Child").AddComponent<Probe>().Journal = journal;
        });

        journal.Clear();
        parent.SetActive(false);
        engine.Frame();
        Assert.Equal(["probe:OnDisable"], journal);
        // The child's own flag was not touched; it is inactive because its parent is.
        Assert.False(parent.Node.GetChild(0).SceneObject.ActiveInHierarchy);

        journal.Clear();
        parent.SetActive(true);
        engine.Frame();
        // Start is missing on purpose: it runs once in a script's life, while OnEnable comes back
        // with each showing.
        Assert.Equal(["probe:OnEnable", "probe:Update", "probe:LateUpdate"], journal);
    }

    [Fact]
    public void A_script_on_an_inactive_object_wakes_only_when_shown()
    {
        var journal = new Journal();
        SceneObject hidden = null!;
        var engine = TestEngine.WithScene(s =>
        {
            hidden = s.Create("Hidden");
            hidden.AddComponent<Probe>().Journal = journal;
            // The component was added while the object was still active, yet it must not wake:
            // waking waits until the scene callback is done, and by then the object is hidden.
            hidden.SetActive(false);
        });

        Assert.Empty(journal);
        hidden.SetActive(true);
        engine.Frame();
        Assert.Equal(["probe:Awake", "probe:OnEnable", "probe:Start", "probe:Update", "probe:LateUpdate"], journal);
    }

    [Fact]
    public void Destruction_finishes_at_the_end_of_the_frame_for_the_whole_tree()
    {
        var journal = new Journal();
        SceneObject root = null!;
        var engine = TestEngine.WithScene(s =>
        {
            root = s.Create("Root");
            root.AddChild("Child").AddComponent<Probe>().Journal = journal;
        });
        // Fetched now because the tree can no longer be relied on for lookups once it is
        // destroyed.
        var child = root.Node.GetChild(0);

        journal.Clear();
        root.Destroy();
        // Destroy only books the removal; the objects exist until the end of the next frame.
        Assert.True(root.Exists);
        Assert.True(child.Exists);
        engine.Frame();

        Assert.False(root.Exists);
        Assert.False(child.Exists);
        Assert.False(root.Node.Exists);
        // The doomed script still gets its updates in that last frame, and only then OnDisable and
        // OnDestroy.
        Assert.Equal(["probe:Update", "probe:LateUpdate", "probe:OnDisable", "probe:OnDestroy"], journal);
        Assert.Null(engine.FindScript<Probe>());
        Assert.DoesNotContain(root, engine.RootObjects());
    }

    [Fact]
    public void Fallen_scripts_leave_at_once_and_the_rest_keep_creation_order_as_the_list_closes_up()
    {
        var journal = new Journal();
        var engine = TestEngine.WithScene(_ => { });
        var objects = new List<SceneObject>();
        for (var i = 0; i < 120; i++)
        {
            var obj = engine.CreateObject($"o{i}");
            var probe = obj.AddComponent<Probe>();
            probe.Journal = journal;
            probe.Label = $"p{i}";
            objects.Add(obj);
        }

        engine.Frame();
        var live = new List<string>();
        for (var round = 0; round < 3; round++)
        {
            // A third of the first ones fall each round: the second round leaves the list more gaps than members.
            foreach (var obj in objects.Where((o, i) => o.Exists && i % 3 == round && i < 100).ToList())
            {
                obj.Destroy();
            }

            engine.Frame();
            live = [.. objects.Where(o => o.Exists).Select(o => o.GetComponent<Probe>()!.Label)];
            // Both the order and the count are checked after each round, so a script lost, doubled
            // or shifted while the list closes up shows at once.
            Assert.Equal(live, engine.FindScripts<Probe>().Select(p => p.Label));
            Assert.Equal(live.Count, engine.ScriptCount);
        }

        // A script taken off one object and put on another is there once, at the end of the order.
        var moved = objects.First(o => o.Exists).GetComponent<Probe>()!;
        moved.SceneObject.RemoveComponent(moved);
        engine.CreateObject("last").AddComponent(moved);
        journal.Clear();
        engine.Frame();

        // The moved script was the first survivor, so the expected order is the others followed by
        // it.
        Assert.Equal([.. live.Skip(1), moved.Label], engine.FindScripts<Probe>().Select(p => p.Label));
        // A leftover entry at its old place would give a second Update in the same frame.
        Assert.Single(journal, $"{moved.Label}:Update");
    }

    [Fact]
    public void A_destroy_callback_that_adds_a_component_or_destroys_more_does_not_stop_the_destruction()
    {
        var engine = TestEngine.WithScene(_ => { });
        var other = engine.CreateObject("Other");
        // A child of Other, so the destruction asked for inside the callback has to take a whole
        // tree along.
        var child = engine.CreateObject("Child", other.Node);
        var dying = engine.CreateObject("Dying");
        var rebel = dying.AddComponent<ChangesOnDestroy>();
        rebel.Also = other;
        // Added after the rebel, so its OnDestroy shows that the remaining components still get
        // their turn.
        var after = dying.AddComponent<Probe>();
        engine.Frame();

        dying.Destroy();
        engine.Frame();

        Assert.False(dying.Exists);
        Assert.Contains("probe:OnDestroy", after.Journal);
        // Destroyed from within OnDestroy, yet gone by the end of the same frame instead of one
        // frame later.
        Assert.False(other.Exists);
        Assert.False(child.Exists);
        Assert.Empty(engine.RootObjects());
        // This includes the Probe that was added during destruction; it must not stay registered
        // on a dead object.
        Assert.Equal(0, engine.ScriptCount);
    }

    [Fact]
    public void A_root_moved_under_another_object_leaves_the_roots_when_destroyed_with_it()
    {
        var engine = TestEngine.WithScene(_ => { });
        var a = engine.CreateObject("A");
        var b = engine.CreateObject("B");
        // B was created as a root, so it has to leave the root list on moving; a stale entry would
        // outlive the destruction of A.
        b.Node.SetParent(a.Node);
        var kept = engine.CreateObject("Kept");

        a.Destroy();
        engine.Frame();

        Assert.Equal([kept], engine.RootObjects());
    }

    [Fact]
    public void A_scene_change_keeps_only_marked_objects_and_builds_the_next_scene_at_the_next_frame()
    {
        var engine = new EngineContext();
        SceneObject kept = null!;
        SceneObject dropped = null!;
        engine.Scenes.Register(0, "Menu", s =>
        {
            kept = s.Create("Level");
            dropped = s.Create("MenuOnly");
        });
        engine.Scenes.Register(1, "Battle", s => s.Create("Castle"));
        engine.Scenes.Load("Menu");
        engine.Frame();
        // Must follow the frame above, because the scene callback that assigns kept runs only
        // there.
        engine.Scenes.KeepOnSceneChange(kept);

        engine.Scenes.Load(1);
        // Load only records the request; the old scene stays active until the next frame.
        Assert.Equal("Menu", engine.Scenes.Active!.Name);
        engine.Frame();

        Assert.Equal("Battle", engine.Scenes.Active!.Name);
        Assert.True(kept.Exists);
        Assert.False(dropped.Exists);
        Assert.NotNull(engine.FindObject("Castle"));
        Assert.NotNull(engine.FindObject("Level"));
    }

    [Fact]
    public void Loading_an_unknown_scene_is_refused_with_a_message()
    {
        var engine = TestEngine.WithScene(s => s.Create("Only"));
        engine.Scenes.Load("Nowhere");
        engine.Frame();
        // A refused load leaves the running scene in place.
        Assert.Equal("Test", engine.Scenes.Active!.Name);
        Assert.Contains(engine.Log.Recent, e => e.Level == LogLevel.Error && e.Message.Contains("Nowhere"));
    }

    [Fact]
    public void Two_games_in_one_process_do_not_share_anything()
    {
        var a = TestEngine.WithScene(s => s.Create("A").AddComponent<Probe>());
        var b = TestEngine.WithScene(s => s.Create("B"));
        Assert.NotNull(a.FindScript<Probe>());
        Assert.Null(b.FindScript<Probe>());
        Assert.Null(a.FindObject("B"));
    }

    [Fact]
    public void Scripts_with_only_some_steps_and_late_starters_keep_their_places_in_creation_order()
    {
        var journal = new Journal();
        Probe late = null!;
        var engine = TestEngine.WithScene(s =>
        {
            s.Create("A").AddComponent<Probe>().Journal = journal;
            s.Create("B").AddComponent<InheritedSteps>().Journal = journal;
            late = s.Create("C").AddComponent<Probe>();
            late.Journal = journal;
            late.Label = "late";
            // Disabled before waking, so it gets Awake but neither OnEnable nor Start in the first
            // frame.
            late.Enabled = false;
            s.Create("D").AddComponent<StartOnly>().Journal = journal;
        });

        Assert.Equal(
            ["probe:Awake", "probe:OnEnable", "late:Awake", "probe:Start", "start-only:Start", "probe:Update", "inherited:Update", "probe:LateUpdate", "inherited:LateUpdate"],
            journal);

        journal.Clear();
        engine.Frame();
        late.Enabled = true;
        engine.Frame();
        // The first four entries are the frame without the late script. Once enabled it starts
        // late, but updates after the two older scripts, as its place in creation order demands.
        Assert.Equal(
            ["probe:Update", "inherited:Update", "probe:LateUpdate", "inherited:LateUpdate",
             "late:OnEnable", "late:Start", "probe:Update", "inherited:Update", "late:Update", "probe:LateUpdate", "inherited:LateUpdate", "late:LateUpdate"],
            journal);
    }

    /// <summary>
    /// Overrides the two update steps for a derived class to inherit, so a check that looked only
    /// at a script's own declarations would miss them.
    /// </summary>
    private class StepsBase : SceneScript
    {
        public Journal Journal = new();

        protected internal override void Update() => Journal.Add("inherited:Update");

        protected internal override void LateUpdate() => Journal.Add("inherited:LateUpdate");
    }

    /// <summary>Declares no step of its own: its base class's are the ones called.</summary>
    private sealed class InheritedSteps : StepsBase
    {
    }

    /// <summary>
    /// Has no update step, so it must appear for Start and nowhere in the update entries.
    /// </summary>
    private sealed class StartOnly : SceneScript
    {
        public Journal Journal = new();

        protected internal override void Start() => Journal.Add("start-only:Start");
    }
}

/// <summary>On destruction adds a component to its own object and asks for another object to go too.</summary>
internal sealed class ChangesOnDestroy : SceneScript
{
    public SceneObject? Also;

    protected internal override void OnDestroy()
    {
        // Changes the component list of an object while that object's components are being
        // destroyed.
        SceneObject.AddComponent<Probe>();
        Also?.Destroy();
    }
}
