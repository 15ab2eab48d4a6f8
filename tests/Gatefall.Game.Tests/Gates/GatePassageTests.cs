/*
 * Covers what happens when units stand in a gate: who counts as inside, what the four kinds do,
 * and how a gate ages and retires. Worlds here run GateControllerSystem alone, so copies stay
 * plain scene objects and a DelayDestroyEvent stays in the world to be inspected. A test adds
 * gates and units through GateWorld, steps frames of a sixtieth of a second and then reads clones,
 * events and components. The order in which gates and units are added matters in several tests.
 */
using System.Numerics;
using Gatefall.Engine.Ecs;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Battle.Gates;

namespace Gatefall.Game.Tests.Gates;

public class GatePassageTests
{
    private static GateWorld NewWorld() => new(new GateControllerSystem());

    /// <summary>
    /// With a radius of 1 a unit passes at x = 1 and misses at 1.11; along z it passes at 0.1 and
    /// misses at 0.11. Both signs are tried, and so is a corner.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f, true)]
    [InlineData(0f, -0.1f, true)]
    [InlineData(1f, 0f, true)]
    [InlineData(-1f, 0f, true)]
    [InlineData(1f, 0.1f, true)]
    [InlineData(0f, 0.11f, false)]
    [InlineData(0f, -0.11f, false)]
    [InlineData(1.11f, 0f, false)]
    [InlineData(-1.11f, 0f, false)]
    public void The_passage_box_counts_its_edges(float x, float z, bool passes)
    {
        var w = NewWorld();
        w.AddGate(GateKinds.Multiply, 2, Vector3.Zero, radius: 1f);
        w.AddUnit(new Vector3(x, 3f, z)); // height does not matter
        w.Frame();

        // A gate of 2 leaves two units in all, so it adds one copy to the one that entered.
        Assert.Equal(passes ? 1 : 0, w.Clones().Count);
    }

    [Fact]
    public void A_plus_gate_is_consumed_by_the_first_unit_in_unit_order()
    {
        var w = NewWorld();
        var gate = w.AddGate(GateKinds.Plus, 3, Vector3.Zero);
        // The node is fetched before the frame, because the gate's entity is dead afterwards and
        // its component can no longer be read.
        var gateNode = gate.Get<GateTag>().transform;
        // Both units are inside the box. They differ in type and position, so the name and place
        // of the copies reveal which one used the gate.
        w.AddUnit(new Vector3(0.5f, 0f, 0.05f), type: 1);
        w.AddUnit(new Vector3(-0.5f, 0f, 0f), type: 0);
        w.Frame();

        var clones = w.Clones();
        Assert.Equal(3, clones.Count);
        Assert.All(clones, c => Assert.Equal("Friend1", c.Name));
        Assert.All(clones, c => Assert.Equal(new Vector3(0.5f, 0f, 0.05f), c.Node.Position));
        Assert.False(gate.IsAlive());
        var order = Assert.Single(w.All<DelayDestroyEvent>());
        Assert.Same(gateNode, order.transform);
        // A used-up plus gate goes without delay, unlike one that runs out of time, which is given
        // 0.3.
        Assert.Equal(0f, order.delay);
        Assert.False(order.actDestroy);
    }

    /// <summary>
    /// Indexes 12 and 13 stand for 15 and 20; the others tried, including 14, count as themselves.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    [InlineData(12, 15)]
    [InlineData(13, 20)]
    [InlineData(14, 14)]
    public void A_plus_gate_brings_its_count(int number, int expected)
    {
        var w = NewWorld();
        w.AddGate(GateKinds.Plus, number, Vector3.Zero);
        w.AddUnit(Vector3.Zero);
        w.Frame();
        Assert.Equal(expected, w.Clones().Count);
    }

    /// <summary>
    /// Type 1 acts on enemies only and type 2 on friends only, while 0 and 5 act on both.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(0, true, true)]
    [InlineData(1, false, false)]
    [InlineData(1, true, true)]
    [InlineData(2, false, true)]
    [InlineData(2, true, false)]
    [InlineData(5, false, true)]
    [InlineData(5, true, true)]
    public void Gate_type_restricts_the_side(int gateType, bool isEnemy, bool affected)
    {
        var w = NewWorld();
        var gate = w.AddGate(GateKinds.Multiply, 3, Vector3.Zero, gateType: gateType);
        var unit = w.AddUnit(Vector3.Zero, isEnemy: isEnemy);
        w.Frame();

        Assert.Equal(affected ? 2 : 0, w.Clones().Count);
        var ids = gate.Get<GateTag>().ids;
        // The list may still be null when no unit has been recorded, and a unit of the wrong side
        // must not be recorded.
        Assert.Equal(affected, ids is not null && ids.Contains(unit.Get<UnitTag>().transform.SceneObject));
    }

    [Fact]
    public void A_unit_lingering_in_a_multiply_gate_is_multiplied_once_and_its_copies_never()
    {
        var w = NewWorld();
        var gate = w.AddGate(GateKinds.Multiply, 3, Vector3.Zero);
        w.AddUnit(Vector3.Zero);
        w.Frames(3);
        Assert.Equal(2, w.Clones().Count);

        // The copies become units standing in the same box; the gate still leaves them alone.
        foreach (var clone in w.Clones())
        {
            // No system here turns clones into units, so the test does it by hand to put them in
            // front of the gate.
            ref var tag = ref w.World.NewEntity().Get<UnitTag>();
            tag.transform = clone.Node;
        }

        w.Frames(3);
        Assert.Equal(2, w.Clones().Count);
        // Six frames take 6/60 = 0.1 and the one multiplied unit takes 0.5, so 10 falls to 9.4.
        // Copies that were charged for would lower it further.
        Assert.Equal(10f - (6 / 60f) - 0.5f, gate.Get<GateTag>().timer, 4);
    }

    [Fact]
    public void An_enemy_copy_comes_from_the_enemy_template_of_its_type_under_the_units_parent()
    {
        var w = NewWorld();
        // Gate and unit stand away from the origin, so a copy left at a default position would be
        // noticed.
        w.AddGate(GateKinds.Multiply, 3, new Vector3(2f, 0f, 5f));
        w.AddUnit(new Vector3(2.5f, 0f, 5f), isEnemy: true, type: 1);
        w.Frame();

        var clones = w.Clones();
        Assert.Equal(2, clones.Count);
        Assert.All(clones, c =>
        {
            Assert.Equal("Enemy1", c.Name);
            Assert.Same(w.UnitsParent, c.Node.Parent);
            Assert.Equal(new Vector3(2.5f, 0f, 5f), c.Node.Position);
        });
    }

    [Fact]
    public void A_multiply_gate_of_one_adds_nobody_but_records_and_ages()
    {
        var w = NewWorld();
        var gate = w.AddGate(GateKinds.Multiply, 1, Vector3.Zero);
        w.AddUnit(Vector3.Zero);
        w.Frame();

        Assert.Empty(w.Clones());
        Assert.Single(gate.Get<GateTag>().ids);
        // The unit costs the gate its usual 0.5 even though no copy is made: 10 - 1/60 - 0.5 is
        // about 9.483.
        Assert.Equal(10f - (1 / 60f) - 0.5f, gate.Get<GateTag>().timer, 4);
    }

    /// <summary>
    /// The first unit lives and the next n - 1 die, then the count starts again: for n = 3 that is
    /// one L followed by two Ds.
    /// </summary>
    [Theory]
    [InlineData(1, "LLLLLL")]
    [InlineData(2, "LDLDLD")]
    [InlineData(3, "LDDLDD")]
    public void A_divide_gate_keeps_one_of_every_n(int n, string expected)
    {
        var w = NewWorld();
        w.AddGate(GateKinds.Divide, n, Vector3.Zero);
        // ToList is needed because Select is lazy; without it the units would be created only when
        // the outcome is read, after the frame.
        var units = Enumerable.Range(0, 6).Select(_ => w.AddUnit(Vector3.Zero)).ToList();
        w.Frame();

        var outcome = string.Concat(units.Select(u => u.Get<HealthComponent>().health > 0 ? 'L' : 'D'));
        Assert.Equal(expected, outcome);
    }

    [Fact]
    public void Units_in_a_row_through_a_divide_gate_share_its_countdown()
    {
        var w = NewWorld();
        // The long timer keeps the gate alive through all six passages, so the countdown is the
        // only thing that changes between units.
        w.AddGate(GateKinds.Divide, 3, Vector3.Zero, timer: 100f);
        var outcome = "";
        for (var k = 0; k < 6; k++)
        {
            var unit = w.AddUnit(Vector3.Zero);
            w.Frame();
            outcome += unit.Get<HealthComponent>().health > 0 ? 'L' : 'D';
            unit.Get<UnitTag>().transform.Position = new Vector3(0f, 0f, 5f); // walked on
        }

        Assert.Equal("LDDLDD", outcome);
    }

    [Fact]
    public void An_arrow_gate_marks_its_label_and_grows_a_unit_up_to_two_and_a_half()
    {
        var w = NewWorld();
        var gate = w.AddGate(GateKinds.Arrow, 11, Vector3.Zero);
        var label = gate.Get<GateTag>().text;
        label.Text = "";
        // A frame with nobody inside must leave the label alone; the mark appears with the first
        // unit.
        w.Frame();
        Assert.Equal("", label.Text);

        var unit = w.AddUnit(Vector3.Zero, bodyScale: 2f, health: 10, damage: 4);
        var clips = unit.Get<AnimatorComponent>().vertexAnimator;
        w.Frame();
        Assert.Equal("^", label.Text);
        // Health is tripled (10 to 30), damage doubled (4 to 8), and the animation slowed by the
        // growth factor of 1.35.
        Assert.Equal(30, unit.Get<HealthComponent>().health);
        Assert.Equal(8, unit.Get<DamageComponent>().damage);
        Assert.Equal(1f / 1.35f, clips.Speed, 5);
        // An enlarged unit costs the gate 0.4, on top of two frames of ageing.
        Assert.Equal(10f - (2 / 60f) - 0.4f, gate.Get<GateTag>().timer, 4);

        w.Frames(30);
        // Growth would give 2 x 1.35 = 2.7, so the cap of 2.5 takes effect. It is reached over
        // several frames, hence the wait.
        Assert.Equal(new Vector3(2.5f), unit.Get<UnitTag>().transform.GetChild(0).LocalScale);
        Assert.Equal(30, unit.Get<HealthComponent>().health); // once only
    }

    [Fact]
    public void Arrow_gates_never_wrap_health_round_to_a_negative()
    {
        var w = NewWorld();
        for (var k = 0; k < 25; k++)
        {
            // Gates are 2 apart and the box is only 0.1 deep each way, so the unit meets one gate
            // per frame. The long timer keeps the last gates alive until it gets there.
            w.AddGate(GateKinds.Arrow, 11, new Vector3(0f, 0f, k * 2f), timer: 100f);
        }

        var unit = w.AddUnit(Vector3.Zero, health: 100, damage: 5);
        for (var k = 0; k < 25; k++)
        {
            unit.Get<UnitTag>().transform.Position = new Vector3(0f, 0f, k * 2f);
            w.Frame();
        }

        // Tripling 100 passes the int limit at the 16th gate, so health must stay at the maximum
        // from there on. Damage doubles 25 times to 167,772,160, which still fits.
        Assert.Equal(int.MaxValue, unit.Get<HealthComponent>().health);
        Assert.Equal(5 << 25, unit.Get<DamageComponent>().damage);
    }

    /// <summary>
    /// Copies are made from the template of their type and so start at normal size; a
    /// ScaleNewUnitEvent for each has to pass the enlargement on.
    /// </summary>
    [Theory]
    [InlineData(1.35f, true)]
    [InlineData(1.0f, false)]
    public void Copies_of_an_enlarged_unit_are_enlarged_in_turn(float bodyScale, bool pending)
    {
        var w = NewWorld();
        w.AddGate(GateKinds.Multiply, 3, Vector3.Zero);
        w.AddUnit(Vector3.Zero, bodyScale: bodyScale);
        w.Frame();

        var clones = w.Clones();
        var events = w.All<ScaleNewUnitEvent>();
        Assert.Equal(2, clones.Count);
        if (pending)
        {
            // Events must come in the same order as the copies, one for each.
            Assert.Equal(clones.Select(c => c.Node), events.Select(e => e.transform));
            Assert.All(events, e => Assert.Equal(1.35f, e.scale));
        }
        else
        {
            Assert.Empty(events);
        }
    }

    [Fact]
    public void A_gate_that_runs_out_retires_before_testing_any_unit()
    {
        var w = NewWorld();
        // A frame lasts about 0.0167, longer than the 0.01 left, so the gate expires on the very
        // frame in which the unit stands inside it.
        var gate = w.AddGate(GateKinds.Multiply, 3, Vector3.Zero, timer: 0.01f);
        var node = gate.Get<GateTag>().transform;
        w.AddUnit(Vector3.Zero);
        w.Frame();

        Assert.False(gate.IsAlive());
        Assert.Empty(w.Clones());
        var order = Assert.Single(w.All<DelayDestroyEvent>());
        Assert.Same(node, order.transform);
        Assert.Equal(0.3f, order.delay);
        Assert.False(order.actDestroy);
    }

    [Fact]
    public void A_gate_numbered_zero_retires_on_its_first_pass()
    {
        var w = NewWorld();
        // With nothing to give, the gate must retire without copies, yet still ask for its object
        // to be destroyed.
        var gate = w.AddGate(GateKinds.Plus, 0, Vector3.Zero);
        w.AddUnit(Vector3.Zero);
        w.Frame();

        Assert.False(gate.IsAlive());
        Assert.Empty(w.Clones());
        Assert.Single(w.All<DelayDestroyEvent>());
    }

    [Fact]
    public void A_flying_gate_neither_ages_nor_acts_and_new_units_are_ignored()
    {
        var w = NewWorld();
        var flying = w.AddGate(GateKinds.Multiply, 3, Vector3.Zero);
        // Get adds the state, which marks the gate as still in flight.
        flying.Get<FlyState>();
        // The second pair stands 10 away, so the two rules are tested apart: a flying gate with an
        // ordinary unit, and a landed gate with a new unit.
        w.AddGate(GateKinds.Multiply, 3, new Vector3(0f, 0f, 10f));
        w.AddUnit(Vector3.Zero);
        w.AddUnit(new Vector3(0f, 0f, 10f)).Get<NewEntityEvent>();
        w.Frame();

        Assert.Equal(10f, flying.Get<GateTag>().timer);
        Assert.Empty(w.Clones());
    }

    [Fact]
    public void A_gate_whose_object_is_gone_leaves_quietly()
    {
        var w = NewWorld();
        var gate = w.AddGate(GateKinds.Multiply, 3, Vector3.Zero);
        w.Engine.Destroy(gate.Get<GateTag>().transform.SceneObject);
        w.Frame();
        // Destruction finishes at the end of the first frame, so the second is where the gate
        // finds its object gone. No destroy order may follow, as there is nothing left to destroy.
        w.Frame();

        Assert.False(gate.IsAlive());
        Assert.Empty(w.All<DelayDestroyEvent>());
    }

    [Fact]
    public void A_unit_a_divide_gate_killed_is_not_multiplied_by_an_overlapping_gate()
    {
        var w = NewWorld();
        // A fresh divide gate lets its first unit live. Starting with skipCount at 2 puts it
        // partway through its countdown, so this unit is killed; the gate is also added before the
        // multiply gate.
        w.AddGate(GateKinds.Divide, 2, Vector3.Zero, skipCount: 2);
        w.AddGate(GateKinds.Multiply, 3, Vector3.Zero);
        var unit = w.AddUnit(Vector3.Zero);
        w.Frame();

        Assert.Equal(0, unit.Get<HealthComponent>().health);
        Assert.Empty(w.Clones());
    }
}
