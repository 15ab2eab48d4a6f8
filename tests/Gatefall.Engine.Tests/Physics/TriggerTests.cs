/*
 * Checks when two colliders count as in contact, which scripts are told of it, and in what order.
 * A test builds a small scene through PhysicsFixture, advances it with Tick, and compares the
 * lines drained by Take with an exact list. In such a line "Zone+Unit" means that Zone's script
 * heard Unit enter, and a minus sign marks an exit. Take hands over what was logged since the call
 * before, so the ticks between two calls decide what a comparison covers. The scripts at the end
 * supply what the fixture lacks: one throws, one spawns an object, one logs its Start.
 */
using System.Numerics;
using Gatefall.Engine.Physics;

namespace Gatefall.Engine.Tests.Physics;

public sealed class TriggerTests
{
    [Fact]
    public void Enter_and_exit_reach_every_script_of_both_objects_once_per_overlap()
    {
        var f = new PhysicsFixture();
        var zone = f.Sphere("Zone", Vector3.Zero, radius: 1f, trigger: true);
        var unit = f.Sphere("Unit", new Vector3(5, 0, 0));
        f.Record(unit, "second");
        f.Tick(2);
        Assert.Empty(f.Take());

        // The centres are 1.2 apart and the radii add up to 1.5 (1 for Zone, 0.5 for Unit), so the
        // spheres overlap. They stay so for three ticks, yet the enter may be told once.
        unit.Node.Position = new Vector3(1.2f, 0, 0);
        f.Tick(3);
        // Zone was created first, so its script is told first; Unit's two recorders follow in the
        // order they were added.
        Assert.Equal(["Zone+Unit", "Unit+Zone", "Unit.second+Zone"], f.Take());

        unit.Node.Position = new Vector3(5, 0, 0);
        f.Tick(3);
        Assert.Equal(["Zone-Unit", "Unit-Zone", "Unit.second-Zone"], f.Take());

        // A second visit is a second overlap.
        zone.Node.Position = new Vector3(4, 0, 0);
        f.Tick();
        Assert.Equal(["Zone+Unit", "Unit+Zone", "Unit.second+Zone"], f.Take());
    }

    [Fact]
    public void Solid_pairs_and_colliders_of_one_object_stay_silent()
    {
        var f = new PhysicsFixture();
        f.Sphere("A", Vector3.Zero);
        f.Sphere("B", new Vector3(0.5f, 0, 0));
        // A trigger and a solid volume share this object, a pairing that would count if they sat
        // on two different objects.
        var both = f.Sphere("Both", new Vector3(10, 0, 0), trigger: true);
        both.AddComponent<BoxCollider>();
        f.Tick(2);
        Assert.Empty(f.Take());
        Assert.Equal(0, f.Engine.Physics.ContactCount);
    }

    [Fact]
    public void Two_overlapping_triggers_tell_both_while_merely_touching_is_no_contact()
    {
        var f = new PhysicsFixture();
        f.Sphere("A", Vector3.Zero, trigger: true);
        f.Sphere("B", new Vector3(0.9f, 0, 0), trigger: true);
        // Beside is exactly 1 away from A, and two default radii of 0.5 also add up to 1, so an
        // equal distance must not count. B, at 0.9, is inside that limit.
        f.Sphere("Beside", new Vector3(0, 1, 0), trigger: true);
        f.Tick(2);
        Assert.Equal(["A+B", "B+A"], f.Take());
    }

    /// <summary>
    /// The first value must match a case label in the test's switch. An unmatched name would change
    /// nothing in the scene, and the expected exit would never come.
    /// </summary>
    public static TheoryData<string, string[]> Endings => new()
    {
        // A switched-off collider still sits on a live, active object: both sides hear of it.
        { "disable unit collider", ["Zone-Unit", "Unit-Zone"] },
        { "disable zone collider", ["Zone-Unit", "Unit-Zone"] },
        // A hidden or destroyed side hears nothing; the other side is told.
        { "hide unit", ["Zone-Unit"] },
        { "hide unit parent", ["Zone-Unit"] },
        { "destroy unit", ["Zone-Unit"] },
        { "destroy zone", ["Unit-Zone"] },
        { "destroy unit parent", ["Zone-Unit"] },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void An_overlap_ends_once_when_a_side_goes_away(string ending, string[] expected)
    {
        var f = new PhysicsFixture();
        var parent = f.Engine.CreateObject("Squad");
        var zone = f.Sphere("Zone", Vector3.Zero, radius: 1f, trigger: true);
        var unit = f.Sphere("Unit", new Vector3(0.5f, 0, 0), parent: parent.Node);
        f.Tick(2);
        Assert.Equal(["Zone+Unit", "Unit+Zone"], f.Take());

        switch (ending)
        {
            case "disable unit collider": unit.GetComponent<Collider>()!.Enabled = false; break;
            case "disable zone collider": zone.GetComponent<Collider>()!.Enabled = false; break;
            case "hide unit": unit.SetActive(false); break;
            case "hide unit parent": parent.SetActive(false); break;
            case "destroy unit": unit.Destroy(); break;
            case "destroy zone": zone.Destroy(); break;
            case "destroy unit parent": parent.Destroy(); break;
        }

        // One tick more than needed would already expose an exit told twice; the pair must also be
        // gone from the count, not just silent.
        f.Tick(4);
        Assert.Equal(expected, f.Take());
        Assert.Equal(0, f.Engine.Physics.ContactCount);
    }

    [Fact]
    public void Switching_a_collider_back_on_starts_a_new_overlap()
    {
        var f = new PhysicsFixture();
        f.Sphere("Zone", Vector3.Zero, radius: 1f, trigger: true);
        var unit = f.Sphere("Unit", new Vector3(0.5f, 0, 0));
        f.Tick(2);
        var collider = unit.GetComponent<Collider>()!;
        collider.Enabled = false;
        f.Tick();
        collider.Enabled = true;
        // The collider comes back on in the same step that hides its object, so no tick sees both
        // switched on. The middle tick therefore logs nothing, and the list holds one exit between
        // two enters.
        unit.SetActive(false);
        f.Tick();
        unit.SetActive(true);
        f.Tick();
        Assert.Equal(["Zone+Unit", "Unit+Zone", "Zone-Unit", "Unit-Zone", "Zone+Unit", "Unit+Zone"], f.Take());
    }

    [Fact]
    public void Pairs_are_told_in_creation_order_with_exits_first()
    {
        var f = new PhysicsFixture();
        var mover = f.Sphere("Mover", new Vector3(0, 0, 0), trigger: true);
        f.Sphere("Left", new Vector3(-0.6f, 0, 0));
        f.Sphere("Right", new Vector3(0.6f, 0, 0));
        f.Sphere("Far", new Vector3(10.4f, 0, 0));
        // Farther is made after Far but stands to its left, so an order taken from positions along
        // X would differ from the creation order expected below.
        f.Sphere("Farther", new Vector3(9.6f, 0, 0));
        f.Tick(2);
        Assert.Equal(["Mover+Left", "Left+Mover", "Mover+Right", "Right+Mover"], f.Take());

        // This single move ends two overlaps and starts two: Far and Farther are each 0.4 from the
        // new place, while Left and Right are about 10 away.
        mover.Node.Position = new Vector3(10, 0, 0);
        f.Tick();
        Assert.Equal(
            ["Mover-Left", "Left-Mover", "Mover-Right", "Right-Mover", "Mover+Far", "Far+Mover", "Mover+Farther", "Farther+Mover"],
            f.Take());
    }

    [Fact]
    public void A_failing_script_is_logged_by_name_and_the_step_goes_on()
    {
        var f = new PhysicsFixture();
        var zone = f.Engine.CreateObject("Zone");
        zone.AddComponent<SphereCollider>().IsTrigger = true;
        // The throwing script is added before the recorder, so the recorder's "Zone+Unit" line
        // proves that the exception stops neither the later script on the same object nor the
        // other side.
        zone.AddComponent<ThrowsOnContact>();
        f.Record(zone);
        f.Sphere("Unit", new Vector3(0.3f, 0, 0));
        f.Tick(2);

        Assert.Equal(["Zone+Unit", "Unit+Zone"], f.Take());
        Assert.Equal(1, f.Engine.Log.ErrorCount);
        Assert.Contains(f.Engine.Log.Recent, e => e.Level == LogLevel.Error && e.Message.Contains("ThrowsOnContact.OnTriggerEnter on 'Zone'", StringComparison.Ordinal));
    }

    [Fact]
    public void An_object_created_mid_frame_hears_of_contacts_only_after_its_start()
    {
        var f = new PhysicsFixture();
        f.Sphere("Zone", Vector3.Zero, radius: 1f, trigger: true);
        var spawner = f.Engine.CreateObject("Spawner").AddComponent<SpawnsIntoZone>();
        // Sharing the fixture's list puts the spawned object's Start and the contact lines into
        // one sequence, which is what lets the test compare their order.
        spawner.Log = f.Log;
        f.Tick(3);

        Assert.Equal(["Spawned.Start", "Zone+Spawned", "Spawned+Zone"], f.Take());
    }

    /// <summary>
    /// For the first case, the centre lies 1.77 from the origin along the diagonal and the face is
    /// at 1, leaving a gap of 0.77 against a radius of 0.3. At the corner, 1.6 - 1.41 leaves 0.19,
    /// so the same sphere touches.
    /// </summary>
    public static TheoryData<string, Vector3, bool> Shapes => new()
    {
        // The box is 2x2x2, turned 45 degrees about Y: its corners reach 1.41 along X and Z.
        { "sphere beside a turned box's face, inside its bounds", new Vector3(1.25f, 0, 1.25f), false },
        { "sphere at a turned box's corner", new Vector3(1.6f, 0, 0), true },
        { "box beside a turned box's face, inside its bounds", new Vector3(1.35f, 0, 1.35f), false },
        { "box at a turned box's corner", new Vector3(1.55f, 0, 0), true },
        // The parent scales the sphere by 3: radius 0.5 becomes 1.5.
        { "scaled sphere reaching the box", new Vector3(0, 2.4f, 0), true },
        { "scaled sphere short of the box", new Vector3(0, 2.6f, 0), false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_follow_their_nodes_turn_and_scale(string shape, Vector3 position, bool touching)
    {
        var f = new PhysicsFixture();
        f.Box("Turned", Vector3.Zero, new Vector3(2, 2, 2), trigger: true, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        // The start of the case's description picks the second shape, so rewording a row can
        // change what it tests.
        if (shape.StartsWith("box", StringComparison.Ordinal))
        {
            f.Box("Other", position, new Vector3(0.4f, 0.4f, 0.4f));
        }
        else if (shape.StartsWith("scaled", StringComparison.Ordinal))
        {
            var scaler = f.Engine.CreateObject("Scaler");
            // Just X is scaled, but the sphere is offset along Y: it touches at 2.4 because the
            // largest axis scale sets the radius. With Y's scale of 1 it would reach down to 1.9
            // and miss the box's top at 1.
            scaler.Node.LocalScale = new Vector3(3, 1, 1);
            f.Sphere("Other", position, radius: 0.5f, parent: scaler.Node);
        }
        else
        {
            f.Sphere("Other", position, radius: 0.3f);
        }

        f.Tick(2);
        Assert.Equal(touching ? 1 : 0, f.Engine.Physics.ContactCount);
    }

    private sealed class ThrowsOnContact : SceneScript
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("broken on purpose");
    }

    /// <summary>Creates an object inside the zone from its update, once; the new object must start before any contact.</summary>
    private sealed class SpawnsIntoZone : SceneScript
    {
        public List<string> Log = [];

        /// <summary>
        /// Update runs again on later ticks; without this flag each one would spawn another object
        /// and add more lines.
        /// </summary>
        private bool done;

        protected internal override void Update()
        {
            if (done)
            {
                return;
            }

            done = true;
            var obj = Engine.CreateObject("Spawned");
            obj.Node.Position = new Vector3(0.2f, 0, 0);
            obj.AddComponent<SphereCollider>();
            // The contact recorder is attached before the start recorder, so a contact told too
            // early would show up ahead of the Start line.
            obj.AddComponent<ContactRecorder>().Log = Log;
            obj.AddComponent<StartRecorder>().Log = Log;
        }
    }

    private sealed class StartRecorder : SceneScript
    {
        public List<string> Log = [];

        protected internal override void Start() => Log.Add($"{SceneObject.Name}.Start");
    }
}
