using System.Numerics;
using Gatefall.Engine;

namespace Gatefall.Engine.Tests.Core;

internal struct Link
{
    public Node? Target;
    public int Weight;
}

internal sealed class Wiring : SceneScript
{
    public Node? Inner;
    public SceneObject? Outer;
    public Wiring? Sibling;
    public Node[] Nodes = [];
    public List<SceneObject> Objects = [];
    public Link Link;
    public int[] Numbers = [];
    public string Name = "";

    [Transient]
    public int RuntimeCounter = 7;
}

public class CloningTests
{
    [Fact]
    public void References_inside_the_tree_follow_the_copy_and_outside_ones_stay()
    {
        var outside = new SceneObject("Outside");
        var template = new SceneObject("Unit");
        var body = template.AddChild("Body");
        var wiring = template.AddComponent<Wiring>();
        var bodyWiring = body.AddComponent<Wiring>();
        wiring.Inner = body.Node;
        wiring.Outer = outside;
        wiring.Sibling = bodyWiring;
        wiring.Nodes = [body.Node, outside.Node];
        wiring.Objects = [template, outside];
        wiring.Link = new Link { Target = body.Node, Weight = 3 };
        wiring.Numbers = [1, 2];
        wiring.Name = "unit";
        wiring.RuntimeCounter = 99;

        var engine = TestGame.WithScene(s => s.Create("Root"));
        var copy = engine.Instantiate(template, new Vector3(1, 0, 2), Quaternion.Identity);
        var w = copy.GetComponent<Wiring>()!;
        var copyBody = copy.Node.GetChild(0);

        Assert.NotSame(template, copy);
        Assert.Same(copyBody, w.Inner);
        Assert.Same(outside, w.Outer);
        Assert.Same(copyBody.SceneObject.GetComponent<Wiring>(), w.Sibling);
        Assert.Equal([copyBody, outside.Node], w.Nodes);
        Assert.NotSame(wiring.Nodes, w.Nodes);
        Assert.Equal([copy, outside], w.Objects);
        Assert.NotSame(wiring.Objects, w.Objects);
        Assert.Same(copyBody, w.Link.Target);
        Assert.Equal(3, w.Link.Weight);
        Assert.Equal([1, 2], w.Numbers);
        Assert.NotSame(wiring.Numbers, w.Numbers);
        Assert.Equal("unit", w.Name);
        Assert.Equal(7, w.RuntimeCounter);
        Assert.Equal(new Vector3(1, 0, 2), copy.Node.Position);
        Assert.False(template.IsLive);
        Assert.True(copy.IsLive);
    }

    [Fact]
    public void A_clone_under_a_parent_takes_the_given_world_pose_and_keeps_flags()
    {
        var engine = TestGame.WithScene(s => s.Create("Root"));
        var parent = engine.CreateObject("Parent");
        parent.Node.Position = new Vector3(10, 0, 0);
        parent.Node.LocalScale = new Vector3(2, 2, 2);
        var template = new SceneObject("Gate") { Tag = "Gate", Layer = 5 };
        template.AddChild("Hidden").SetActive(false);

        var rotation = EulerAngles.ToQuaternion(0, 90, 0);
        var copy = engine.Instantiate(template, new Vector3(4, 1, 3), rotation, parent.Node);

        Assert.Same(parent.Node, copy.Node.Parent);
        AssertNear(new Vector3(4, 1, 3), copy.Node.Position);
        AssertNear(new Vector3(-3, 0.5f, 1.5f), copy.Node.LocalPosition);
        Assert.Equal("Gate", copy.Tag);
        Assert.Equal(5, copy.Layer);
        Assert.False(copy.Node.GetChild(0).SceneObject.ActiveSelf);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
