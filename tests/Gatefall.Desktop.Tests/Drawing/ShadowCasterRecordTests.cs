/*
 * Checks when an already drawn shadow map may be kept. A ShadowCasterRecord is told through
 * Remember which light matrices and batches were drawn, and Holds answers whether a later set
 * matches them. Scene builds fresh but equal batches on each call, so a match has to come from
 * their contents and not from shared references. The tests remember one scene, alter a single
 * thing in the batches or the light, and ask again.
 */
using System.Numerics;
using Gatefall.Desktop.Drawing;

namespace Gatefall.Desktop.Tests.Drawing;

public sealed class ShadowCasterRecordTests
{
    private static readonly Matrix4x4 LightView = Matrix4x4.CreateLookAt(new Vector3(10, 30, 5), Vector3.Zero, Vector3.UnitY);
    private static readonly Matrix4x4 LightProjection = Matrix4x4.CreateOrthographic(40, 40, 0.1f, 100);

    [Fact]
    public void The_same_casters_from_the_same_light_are_held_and_new_groups_of_no_pieces_do_not_count()
    {
        var casters = Scene();
        var record = new ShadowCasterRecord();
        // A record that has remembered nothing holds nothing, so the first frame has to draw its
        // map.
        Assert.False(record.Holds(LightView, LightProjection, casters.Values));

        record.Remember(LightView, LightProjection, casters.Values);
        Assert.True(record.Holds(LightView, LightProjection, casters.Values));

        // A frame collects into the same groups again; an emptied-out group is as if absent.
        casters[(9, false)] = new InstanceBatch(new GpuMesh(9, default), null, false);
        // These batches are new objects with equal matrices, so this passes only if contents are
        // compared.
        Assert.True(record.Holds(LightView, LightProjection, Scene().Values));
        Assert.True(record.Holds(LightView, LightProjection, casters.Values));
    }

    /// <summary>
    /// Each name picks a case in the switch below; "light widened" has none of its own and runs as
    /// the default, as a misspelt name would.
    /// </summary>
    public static TheoryData<string> Changes() => ["moved", "added", "removed", "group gone", "new group", "mirrored", "light turned", "light widened"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_a_caster_or_the_light_asks_for_the_map_again(string change)
    {
        var record = new ShadowCasterRecord();
        var before = Scene();
        record.Remember(LightView, LightProjection, before.Values);
        var now = Scene();
        var view = LightView;
        var projection = LightProjection;
        switch (change)
        {
            case "moved":
                // M42 is the height of the second piece, which goes from 1 to 1.001, so even a
                // millimetre-sized step must count as a change.
                now[(1, false)].Transforms[1].M42 += 0.001f;
                break;
            case "added":
                now[(1, false)].Add(Matrix4x4.CreateTranslation(4, 0, 4));
                break;
            case "removed":
                // The second matrix stays in the array; only Count, down from 2 to 1, tells that
                // the piece is gone.
                now[(1, false)].Count--;
                break;
            case "group gone":
                now[(2, false)].Reset();
                break;
            case "new group":
                Add(now, 3, false, Matrix4x4.Identity);
                break;
            case "mirrored":
                // Mesh number and matrix stay as they were and only the mirrored flag differs, so
                // comparing matrices alone would miss it.
                now.Remove((2, false));
                Add(now, 2, true, Matrix4x4.CreateScale(2, 3, 2));
                break;
            case "light turned":
                view = Matrix4x4.CreateLookAt(new Vector3(10, 30, 6), Vector3.Zero, Vector3.UnitY);
                break;
            default:
                projection = Matrix4x4.CreateOrthographic(41, 41, 0.1f, 100);
                break;
        }

        Assert.False(record.Holds(view, projection, now.Values));

        // What was drawn instead is held from then on, and the first scene no longer is.
        record.Remember(view, projection, now.Values);
        Assert.True(record.Holds(view, projection, now.Values));
        Assert.False(record.Holds(LightView, LightProjection, before.Values));
    }

    [Fact]
    public void The_record_keeps_copies_so_a_group_changed_in_place_is_seen()
    {
        var casters = Scene();
        var record = new ShadowCasterRecord();
        record.Remember(LightView, LightProjection, casters.Values);

        // The batches' arrays are reused frame after frame: a copy, not the array, is what was drawn.
        casters[(1, false)].Transforms[0] = Matrix4x4.CreateTranslation(-7, 0, 0);
        Assert.False(record.Holds(LightView, LightProjection, casters.Values));
    }

    /// <summary>
    /// The cases above lean on this layout: mesh 1 has two pieces, so index 1 exists and one can be
    /// taken away, and mesh 2 has a single scaled piece.
    /// </summary>
    private static Dictionary<(int Mesh, bool Mirrored), InstanceBatch> Scene()
    {
        var casters = new Dictionary<(int Mesh, bool Mirrored), InstanceBatch>();
        Add(casters, 1, false, Matrix4x4.CreateTranslation(0, 1, 0), Matrix4x4.CreateTranslation(3, 1, 0));
        Add(casters, 2, false, Matrix4x4.CreateScale(2, 3, 2));
        return casters;
    }

    private static void Add(Dictionary<(int Mesh, bool Mirrored), InstanceBatch> casters, int mesh, bool mirrored, params Matrix4x4[] transforms)
    {
        var batch = new InstanceBatch(new GpuMesh(mesh, default), null, mirrored);
        foreach (var t in transforms)
        {
            batch.Add(t);
        }

        casters[(mesh, mirrored)] = batch;
    }
}
