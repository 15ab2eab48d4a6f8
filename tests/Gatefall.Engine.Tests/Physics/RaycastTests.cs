/*
 * Checks which colliders a physics ray reports, in what order and at what distance. Most tests use
 * the three spheres of Row and the shared ray AlongZ, which starts at Z -10 and meets Near, Mid
 * and Far in turn. Changing layers, limits and switches then shows what drops out. The box test
 * builds its own scene to cover rotation and inherited scale.
 */
using System.Numerics;
using Gatefall.Engine.Physics;

namespace Gatefall.Engine.Tests.Physics;

public sealed class RaycastTests
{
    /// <summary>
    /// The direction has length 2 on purpose of the distance checks: results must come out in world
    /// units, not in multiples of this vector.
    /// </summary>
    private static readonly Ray AlongZ = new(new Vector3(0, 0, -10), new Vector3(0, 0, 2));

    /// <summary>Spheres of radius 0.5 on the Z axis: Near at z 0 (layer 1), Mid at z 5 (layer 2), Far at z 10 (layer 3).</summary>
    private static PhysicsFixture Row()
    {
        var f = new PhysicsFixture();
        f.Sphere("Near", Vector3.Zero).Layer = 1;
        f.Sphere("Mid", new Vector3(0, 0, 5)).Layer = 2;
        f.Sphere("Far", new Vector3(0, 0, 10), trigger: true).Layer = 3;
        return f;
    }

    [Fact]
    public void The_nearest_hit_gives_collider_node_point_and_distance()
    {
        var f = Row();
        Assert.True(f.Engine.Physics.Raycast(AlongZ, out var hit));
        Assert.Equal("Near", hit.Node.Name);
        Assert.Same(f.Engine.FindObject("Near")!.GetComponent<Collider>(), hit.Collider);
        // From Z -10 to the front of Near at Z -0.5 is 9.5 units.
        Assert.Equal(9.5f, hit.Distance, 4);
        AssertNear(new Vector3(0, 0, -0.5f), hit.Point);
    }

    /// <summary>
    /// The sphere fronts lie 9.5, 14.5 and 19.5 units from the ray's start. A limit of exactly 14.5
    /// still reaches Mid while 14.49 does not, and a negative limit finds nothing. Layers 0, 4 and
    /// 31 hold no sphere.
    /// </summary>
    public static TheoryData<int, float, string?> MasksAndDistances => new()
    {
        { LayerMask.All, float.PositiveInfinity, "Near" },
        { LayerMask.Of(2, 3), float.PositiveInfinity, "Mid" },
        { LayerMask.Of(3), float.PositiveInfinity, "Far" },
        { LayerMask.Of(0, 4, 31), float.PositiveInfinity, null },
        { LayerMask.Of(2, 3), 14.5f, "Mid" },
        { LayerMask.Of(2, 3), 14.49f, null },
        { LayerMask.Of(3), 19.6f, "Far" },
        { LayerMask.All, 9f, null },
        { LayerMask.All, -1f, null },
    };

    [Theory]
    [MemberData(nameof(MasksAndDistances))]
    public void The_mask_and_the_longest_distance_limit_what_is_hit(int mask, float maxDistance, string? expected)
    {
        var f = Row();
        var found = f.Engine.Physics.Raycast(AlongZ, out var hit, maxDistance, mask);
        Assert.Equal(expected is not null, found);
        // The hit is read only when the call reports one.
        Assert.Equal(expected, found ? hit.Node.Name : null);
    }

    [Fact]
    public void Switched_off_hidden_and_surrounding_colliders_are_left_out()
    {
        var f = Row();
        // Near loses just its collider while Mid has its whole object switched off; both ways must
        // hide it from rays.
        f.Engine.FindObject("Near")!.GetComponent<Collider>()!.Enabled = false;
        f.Engine.FindObject("Mid")!.SetActive(false);
        // This sphere is centred on the ray's start, so the ray begins inside it and must not
        // report it.
        f.Sphere("Around", new Vector3(0, 0, -10), radius: 3f);

        Assert.True(f.Engine.Physics.Raycast(AlongZ, out var hit));
        Assert.Equal("Far", hit.Node.Name);
        Assert.Equal(["Far"], f.Engine.Physics.RaycastAll(AlongZ).Select(h => h.Node.Name));
    }

    [Fact]
    public void Raycast_all_lists_nearest_first_and_ties_go_to_the_older_collider()
    {
        var f = Row();
        // Twin stands exactly where Mid does, so both are 14.5 units away and only the order of
        // creation can separate them.
        var twin = f.Sphere("Twin", new Vector3(0, 0, 5));
        twin.Layer = 2;

        Assert.Equal(["Near", "Mid", "Twin", "Far"], f.Engine.Physics.RaycastAll(AlongZ).Select(h => h.Node.Name));
        // The single-hit call must settle the tie the same way as the list does.
        Assert.True(f.Engine.Physics.Raycast(AlongZ, out var hit, layerMask: LayerMask.Of(2)));
        Assert.Equal("Mid", hit.Node.Name);
    }

    [Fact]
    public void Turned_and_scaled_boxes_are_hit_on_their_surface()
    {
        var f = new PhysicsFixture();
        var holder = f.Engine.CreateObject("Holder");
        // The box inherits this scale, so its size of 1 becomes 2 in the world.
        holder.Node.LocalScale = new Vector3(2, 2, 2);
        var box = f.Engine.CreateObject("Box", holder.Node);
        box.Node.Position = new Vector3(0, 0, 10);
        box.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        box.AddComponent<BoxCollider>().Size = Vector3.One;

        // World half size is 1; turned 45 degrees, the nearest edge is sqrt(2) in front of the centre.
        Assert.True(f.Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        // The edge facing the ray gives 10 - 1.414, about 8.586.
        Assert.Equal(10f - MathF.Sqrt(2), hit.Distance, 3);

        // Running along a face just outside it, through the axis-aligned bounds, misses; just inside, hits.
        var side = box.Node.Right;
        var along = box.Node.Forward;
        // The face is 1 unit from the centre, so an offset of 1.2 runs outside the box, yet within
        // the bounds, which reach 1.414 along X and Z. A test against the bounds alone would
        // report a hit.
        Assert.False(f.Engine.Physics.Raycast(new Ray(box.Node.Position + (side * 1.2f) - (along * 5), along), out _));
        Assert.True(f.Engine.Physics.Raycast(new Ray(box.Node.Position + (side * 0.8f) - (along * 5), along), out hit));
        // The ray starts 5 units behind the centre and enters through the face 1 unit behind it,
        // which leaves 4.
        Assert.Equal(4f, hit.Distance, 3);
    }

    [Fact]
    public void A_degenerate_ray_hits_nothing()
    {
        var f = Row();
        // A direction of zero length or with a NaN part must give an ordinary miss, not an
        // exception.
        Assert.False(f.Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), out _));
        Assert.False(f.Engine.Physics.Raycast(new Ray(Vector3.Zero, new Vector3(float.NaN, 0, 1)), out _));
        Assert.Empty(f.Engine.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.Zero)));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
