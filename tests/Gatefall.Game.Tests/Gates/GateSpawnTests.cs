/*
 * Checks two steps in a gate's life: turning a spawn request into a gate on the lane, and setting
 * up a newly made gate. The spawn cases stand obstacles first, file a request, run a frame and
 * read the gate that appears. The setup cases build a gate entity by hand, mark it as new, run a
 * frame and read the result. The stages given to GateWorld decide which systems run.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.UI;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Battle.Gates;

namespace Gatefall.Game.Tests.Gates;

public class GateSpawnTests
{
    /// <summary>
    /// Built with new rather than through the engine, so the template is not among the root objects
    /// that SpawnedGates searches; only its clone is.
    /// </summary>
    private static SceneObject GateTemplate()
    {
        var root = new SceneObject("Gate");
        root.AddComponent<GateController>();
        return root;
    }

    private static void RequestGate(GateWorld w, SceneObject template, Vector3 at, int kind = 2, int number = 3)
    {
        ref var request = ref w.World.NewEntity().Get<SpawnGateEvent>();
        request.gateTemplate = template;
        request.EQ = kind;
        request.number = number;
        request.position = at;
    }

    /// <summary>
    /// Obstacles from AddGate have names such as Gate2x3, so the exact match on Gate leaves them
    /// out.
    /// </summary>
    private static List<SceneObject> SpawnedGates(GateWorld w) =>
        w.Engine.RootObjects().Where(o => o.Name == "Gate").ToList();

    /// <summary>
    /// A standing gate less than 1.0 away in z moves the drop one full unit away from itself, and
    /// later gates are tested against the moved position. With gates at 0 and 1 and a drop at 0,
    /// the first moves it to 1, where it is level with the second and goes on to 2.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 0f, 0f)]
    [InlineData(new[] { 0.5f }, 0f, -1f)] // a gate further along z: closer
    [InlineData(new[] { -0.5f }, 0f, 1f)] // behind: further
    [InlineData(new[] { 0f }, 0f, 1f)] // level: further
    [InlineData(new[] { 1f }, 0f, 0f)] // exactly 1.0 away: no nudge
    [InlineData(new[] { 0f, 1f }, 0f, 2f)] // A then B: A moves it onto B, B moves it on
    [InlineData(new[] { 1f, 0f }, 0f, 1f)] // B then A: B is tested at 1.0 first, A moves it onto B
    public void A_drop_is_nudged_along_z_past_standing_gates_in_filter_order(float[] gateZ, float dropZ, float expectedZ)
    {
        var w = new GateWorld(new GateSpawnSystem());
        foreach (var z in gateZ)
        {
            w.AddGate(GateKinds.Plus, 3, new Vector3(2f, 0f, z));
        }

        var template = GateTemplate();
        RequestGate(w, template, new Vector3(2f, 0f, dropZ), kind: 2, number: 4);
        w.Frame();

        var spawned = Assert.Single(SpawnedGates(w));
        Assert.Equal(new Vector3(2f, 0f, expectedZ), spawned.Node.Position);
        Assert.Equal(Quaternion.Identity, spawned.Node.Rotation);
        var controller = spawned.GetComponent<GateController>()!;
        Assert.Equal((2, 4), (controller.EQ, controller.number));
        Assert.Equal(0, w.Count<SpawnGateEvent>());
    }

    [Fact]
    public void New_and_flying_gates_count_as_obstacles_but_vanished_ones_do_not()
    {
        var w = new GateWorld(new GateSpawnSystem());
        w.AddGate(GateKinds.Plus, 3, new Vector3(0f, 0f, 0.5f)).Get<NewEntityEvent>();
        w.AddGate(GateKinds.Plus, 3, new Vector3(0f, 0f, -0.8f)).Get<FlyState>();
        var gone = w.AddGate(GateKinds.Plus, 3, new Vector3(0f, 0f, -2.1f));
        w.Engine.Destroy(gone.Get<GateTag>().transform.SceneObject);
        // Carries out the destruction before the request exists. Had the gate at -2.1 still
        // counted, the drop at -2 would have been pushed forward to -1.
        w.Frame();

        RequestGate(w, GateTemplate(), Vector3.Zero);
        w.Frame();

        // Pushed back by the new gate to -1, then on to -2 by the flying one; the vanished one is ignored.
        Assert.Equal(-2f, Assert.Single(SpawnedGates(w)).Node.Position.Z);
    }

    private static GateWorld InitWorld() => new(new GateInitSystem());

    private static Entity NewGate(GateWorld w, int kind, int number, out Label label, out Slider slider, out SceneObject arrow)
    {
        var obj = w.Engine.CreateObject("Gate");
        var controller = obj.AddComponent<GateController>();
        // Kind and number go on the controller only; equation and num on the tag stay unset, so
        // the system has to copy them.
        controller.EQ = kind;
        controller.number = number;
        label = obj.AddChild("Label").AddComponent<Label>();
        slider = obj.AddChild("Slider").AddComponent<Slider>();
        slider.MinValue = 0f;
        arrow = obj.AddChild("Arrow");
        arrow.SetActive(false);
        var entity = w.World.NewEntity();
        ref var gate = ref entity.Get<GateTag>();
        gate.transform = obj.Node;
        gate.text = label;
        gate.slider = slider;
        gate.arrow = arrow;
        entity.Get<NewEntityEvent>();
        return entity;
    }

    /// <summary>
    /// The labels for plus 12 and 13 read +15 and +20 while the stored number stays 12 or 13. The
    /// lifetime is the gatesTimer entry at the kind's index, so kind 2 gets 10.
    /// </summary>
    [Theory]
    [InlineData(0, 12, "+15", false, 8f)]
    [InlineData(0, 13, "+20", false, 8f)]
    [InlineData(0, 14, "+14", false, 8f)]
    [InlineData(0, 5, "+5", false, 8f)]
    [InlineData(1, 11, "", true, 9f)]
    [InlineData(2, 3, "x3", false, 10f)]
    [InlineData(3, 7, ":", false, 11f)]
    [InlineData(4, 2, "", false, 12f)]
    public void A_new_gate_gets_its_label_arrow_lifetime_and_a_full_slider(int kind, int number, string text, bool arrowShown, float lifetime)
    {
        var w = InitWorld();
        // The world's default list covers kinds 0 to 3; kind 4 needs a fifth entry.
        w.Game.gatesTimer = [8f, 9f, 10f, 11f, 12f];
        var entity = NewGate(w, kind, number, out var label, out var slider, out var arrow);
        w.Frame();

        ref var gate = ref entity.Get<GateTag>();
        Assert.Equal((kind, number), (gate.equation, gate.num));
        Assert.Equal(text, label.Text);
        Assert.Equal(arrowShown, arrow.ActiveSelf);
        Assert.Equal(lifetime, gate.timer);
        Assert.Equal((lifetime, lifetime), (slider.MaxValue, slider.Value));
        Assert.False(entity.Has<NewEntityEvent>());
    }

    [Fact]
    public void A_gate_kind_without_a_lifetime_is_set_up_to_retire_instead_of_stalling_the_pass()
    {
        // Init runs before the controller in the same frame, so a gate of kind 5, past the end of
        // the four default lifetimes, is set up and retired in one pass.
        var w = new GateWorld(new GateInitSystem(), new GateControllerSystem());
        var entity = NewGate(w, 5, 2, out _, out _, out _);
        w.Frame();

        Assert.False(entity.IsAlive());
        Assert.Single(w.All<DelayDestroyEvent>());
    }
}
