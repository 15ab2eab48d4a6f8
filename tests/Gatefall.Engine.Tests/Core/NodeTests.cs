/*
 * Tests the transform tree: how local and world position, rotation and scale follow from each
 * other through parenting, turning and moving. Most tests check one rule against values worked out
 * by hand. The last one applies thousands of random changes and compares the engine's world values
 * with a plain recomputation up the parent chain, to catch cached values that were not refreshed.
 */
using System.Numerics;
using Gatefall.Engine;

namespace Gatefall.Engine.Tests.Core;

public class NodeTests
{
    [Fact]
    public void Set_parent_keeps_the_world_pose_unless_asked_not_to()
    {
        var parent = new SceneObject("P");
        parent.Node.Position = new Vector3(5, 0, 5);
        parent.Node.Rotation = EulerAngles.ToQuaternion(0, 90, 0);
        parent.Node.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C");
        child.Node.Position = new Vector3(1, 2, 3);

        child.Node.SetParent(parent.Node);
        Near(new Vector3(1, 2, 3), child.Node.Position);
        // The parent's scale of 2 is made up for in the child's local scale, so its world size
        // stays 1.
        Near(new Vector3(1, 1, 1), child.Node.LossyScale);
        Assert.Equal(1, parent.Node.ChildCount);
        Assert.Same(child.Node, parent.Node.GetChild(0));

        var other = new SceneObject("O");
        other.Node.LocalPosition = new Vector3(1, 0, 0);
        // Here the local values are kept and the world pose changes: (1, 0, 0) is doubled, turned
        // by 90 degrees to (0, 0, -2) and moved to (5, 0, 3).
        other.Node.SetParent(parent.Node, keepWorldPose: false);
        Near(parent.Node.TransformPoint(new Vector3(1, 0, 0)), other.Node.Position);
    }

    /// <summary>
    /// Without rotation forward is +Z. A yaw of 90 turns it to +X, and a pitch of -90 turns it up
    /// to +Y.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(-90, 0, 0, 0, 1, 0)]
    public void Euler_angles_turn_forward_as_authored(float x, float y, float z, float fx, float fy, float fz)
    {
        var node = new SceneObject().Node;
        node.LocalEulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), node.Forward);
    }

    [Fact]
    public void Euler_angles_round_trip_and_look_at_faces_the_point()
    {
        var node = new SceneObject().Node;
        node.LocalEulerAngles = new Vector3(30, 45, 10);
        Near(new Vector3(30, 45, 10), node.LocalEulerAngles);

        node.Position = new Vector3(1, 0, 1);
        node.LookAt(new Vector3(1, 0, 5));
        Near(Vector3.UnitZ, node.Forward);
        // The target differs only in X, by -4, so forward must be -X with no tilt.
        node.LookAt(new Vector3(-3, 0, 1));
        Near(-Vector3.UnitX, node.Forward);
        Near(Vector3.UnitY, node.Up);
    }

    [Fact]
    public void Moving_a_parent_moves_cached_children()
    {
        var parent = new SceneObject("P");
        var child = parent.AddChild("C", new Vector3(0, 1, 0));
        // Reading the position first matters: it gives the child a world value that the parent's
        // moves must then make stale.
        Near(new Vector3(0, 1, 0), child.Node.Position);
        parent.Node.Position = new Vector3(3, 0, 0);
        Near(new Vector3(3, 1, 0), child.Node.Position);
        parent.Node.Rotate(new Vector3(0, 0, 90));
        // A quarter turn about Z carries the child's offset (0, 1, 0) to (-1, 0, 0), and 3 - 1 =
        // 2.
        Near(new Vector3(2, 0, 0), child.Node.Position);
    }

    [Fact]
    public void A_node_cannot_become_its_own_ancestor()
    {
        var a = new SceneObject("A");
        var b = a.AddChild("B");
        // Accepting this would close the parent chain into a ring, and walks up it would never
        // end.
        Assert.Throws<InvalidOperationException>(() => a.Node.SetParent(b.Node));
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void World_values_stay_true_through_any_mix_of_moves_reads_and_re_parenting(int seed)
    {
        // Some nodes are read often, some seldom, so moves meet children that are fresh, stale or mixed.
        var random = new GameRandom(seed);
        var nodes = new List<Node> { new SceneObject("root").Node };
        for (var i = 1; i < 24; i++)
        {
            // The parent is drawn from nodes already in the tree, so the 24 nodes stay connected
            // under one root.
            var obj = nodes[random.Range(0, nodes.Count)].SceneObject.AddChild($"n{i}");
            nodes.Add(obj.Node);
        }

        for (var step = 0; step < 3000; step++)
        {
            var node = nodes[random.Range(0, nodes.Count)];
            // The upper bound is exclusive: 0 to 3 change something and 4 to 9 fall to the
            // default, so six steps in ten read and compare.
            switch (random.Range(0, 10))
            {
                case 0:
                    node.LocalPosition = new Vector3(random.Range(-3f, 3f), random.Range(-1f, 1f), random.Range(-3f, 3f));
                    break;
                case 1:
                    node.LocalRotation = EulerAngles.ToQuaternion(random.Range(0f, 360f), random.Range(0f, 360f), 0);
                    break;
                case 2:
                    // The same factor on all axes, so multiplying scales down the chain stays true
                    // under any rotation.
                    node.LocalScale = new Vector3(random.Range(0.5f, 2f));
                    break;
                case 3:
                    var parent = nodes[random.Range(0, nodes.Count)];
                    // Leaves out moves that SetParent refuses. The root is an ancestor of all the
                    // others, so it never gets a parent.
                    if (parent != node && !IsAncestor(node, parent))
                    {
                        node.SetParent(parent, keepWorldPose: random.Range(0, 2) == 0);
                    }

                    break;
                default:
                    var (position, rotation, scale) = Expected(node);
                    // These comparisons have no tolerance, so Expected has to round exactly as the
                    // engine does; merely reordering its arithmetic could make them fail.
                    Assert.Equal(position, node.Position);
                    Assert.Equal(rotation, node.Rotation);
                    Assert.Equal(scale, node.LossyScale);
                    break;
            }
        }

        static bool IsAncestor(Node ancestor, Node node)
        {
            // Starts at the parent, so a node does not count as its own ancestor; the caller tests
            // for that separately.
            for (var p = node.Parent; p is not null; p = p.Parent)
            {
                if (p == ancestor)
                {
                    return true;
                }
            }

            return false;
        }

        // The world pose worked out afresh from the local values up the chain.
        static (Vector3 Position, Quaternion Rotation, Vector3 Scale) Expected(Node node)
        {
            if (node.Parent is null)
            {
                return (node.LocalPosition, node.LocalRotation, node.LocalScale);
            }

            var (p, r, s) = Expected(node.Parent);
            // The local position is scaled, then rotated, then shifted by the parent's world
            // values. In r * local the local turn applies first, and normalizing keeps rounding
            // from building up along the chain.
            return (p + Vector3.Transform(node.LocalPosition * s, r), Quaternion.Normalize(r * node.LocalRotation), s * node.LocalScale);
        }
    }
}
