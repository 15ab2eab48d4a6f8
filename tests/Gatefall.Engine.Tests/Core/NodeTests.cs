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
        Near(new Vector3(1, 1, 1), child.Node.LossyScale);
        Assert.Equal(1, parent.Node.ChildCount);
        Assert.Same(child.Node, parent.Node.GetChild(0));

        var other = new SceneObject("O");
        other.Node.LocalPosition = new Vector3(1, 0, 0);
        other.Node.SetParent(parent.Node, keepWorldPose: false);
        Near(parent.Node.TransformPoint(new Vector3(1, 0, 0)), other.Node.Position);
    }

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
        node.LookAt(new Vector3(-3, 0, 1));
        Near(-Vector3.UnitX, node.Forward);
        Near(Vector3.UnitY, node.Up);
    }

    [Fact]
    public void Moving_a_parent_moves_cached_children()
    {
        var parent = new SceneObject("P");
        var child = parent.AddChild("C", new Vector3(0, 1, 0));
        Near(new Vector3(0, 1, 0), child.Node.Position);
        parent.Node.Position = new Vector3(3, 0, 0);
        Near(new Vector3(3, 1, 0), child.Node.Position);
        parent.Node.Rotate(new Vector3(0, 0, 90));
        Near(new Vector3(2, 0, 0), child.Node.Position);
    }

    [Fact]
    public void A_node_cannot_become_its_own_ancestor()
    {
        var a = new SceneObject("A");
        var b = a.AddChild("B");
        Assert.Throws<InvalidOperationException>(() => a.Node.SetParent(b.Node));
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
