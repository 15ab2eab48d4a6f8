/*
 * Pins down what cloning a template does to the fields of its components. The tests build a
 * template tree, fill script fields with references both into that tree and out of it, clone it,
 * and compare the copy with the source. References into the tree must land on the matching node,
 * object or component of the copy, while outside ones stay as they are, and arrays and lists must
 * be new instances. One test clones through EngineContext.CloneTemplate without an engine; the
 * others use Instantiate, which also places the copy in a running scene.
 */
using System.Numerics;
using Gatefall.Engine;

namespace Gatefall.Engine.Tests.Core;

/// <summary>
/// Holds a reference beside a plain value, so a clone has to redirect Target and still carry Weight
/// over unchanged.
/// </summary>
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

    /// <summary>
    /// The initializer matters: a clone that skips this field shows 7, whatever the template held.
    /// </summary>
    [Transient]
    public int RuntimeCounter = 7;
}

internal struct Pair
{
    /// <summary>
    /// A struct inside a struct, so redirecting references has to go more than one level down.
    /// </summary>
    public Link Inner;
    public Node? Other;

    /// <summary>
    /// Marked transient like RuntimeCounter, but inside a struct; the test expects the value to
    /// travel with the copied struct all the same.
    /// </summary>
    [Transient]
    public int Stamp;
}

/// <summary>
/// Its only field is readonly, so a reference in it can be redirected only by building a new value
/// or writing past the readonly mark.
/// </summary>
internal readonly struct Fixed(Node? target)
{
    public readonly Node? Target = target;
}

internal enum Mood
{
    Calm,
    Angry,
}

internal class WiringBase : SceneScript
{
    /// <summary>
    /// Private and declared on a base class: reflection on RichWiring alone does not return it, so
    /// the cloner has to walk up the base types to find it.
    /// </summary>
    private Node? hidden;

    public Node? Hidden => hidden;

    public void Hide(Node node) => hidden = node;
}

/// <summary>Every kind of field the cloning rules treat differently, on one component.</summary>
internal sealed class RichWiring : WiringBase
{
    /// <summary>
    /// Readonly, and filled by the constructor of the copy too, yet the clone must end up with the
    /// template's items in a list of its own.
    /// </summary>
    public readonly List<Node> Kept = [];
    public Pair Pair;
    public Fixed Fixed;
    public Link? Maybe;
    /// <summary>
    /// Typed as object, so the cloner can learn that it holds a Link only from the runtime value.
    /// </summary>
    public object? Boxed;
    public Link[] Links = [];
    public Link?[] MaybeLinks = [];
    public List<Link> LinkList = [];
    public List<int> Counts = [];
    public Mood Mood;
    public Vector3 Offset;
    public SceneObject? Nobody = null;
}

public class CloningTests
{
    [Fact]
    public void Every_kind_of_field_follows_the_rules()
    {
        var outside = new SceneObject("Outside");
        var template = new SceneObject("Unit");
        var body = template.AddChild("Body");
        var w = template.AddComponent<RichWiring>();
        w.Hide(body.Node);
        // One node inside the tree and one outside in the same list, so the items have to be
        // decided one by one.
        w.Kept.AddRange([body.Node, outside.Node]);
        w.Pair = new Pair { Inner = new Link { Target = body.Node, Weight = 4 }, Other = outside.Node, Stamp = 9 };
        w.Fixed = new Fixed(body.Node);
        w.Maybe = new Link { Target = body.Node, Weight = 2 };
        w.Boxed = new Link { Target = body.Node, Weight = 5 };
        w.Links = [new Link { Target = body.Node, Weight = 1 }, new Link { Target = outside.Node }];
        w.MaybeLinks = [null, new Link { Target = body.Node, Weight = 6 }];
        w.LinkList = [new Link { Target = body.Node, Weight = 7 }];
        w.Counts = [3, 4];
        w.Mood = Mood.Angry;
        w.Offset = new Vector3(1, 2, 3);

        var copy = EngineContext.CloneTemplate(template);
        var c = copy.GetComponent<RichWiring>()!;
        // Body is the template's only child, so child 0 of the copy is its counterpart and the
        // expected target of the redirected references.
        var copyBody = copy.Node.GetChild(0);

        Assert.Same(copyBody, c.Hidden);
        Assert.NotSame(w.Kept, c.Kept);
        Assert.Equal([copyBody, outside.Node], c.Kept);
        Assert.Same(copyBody, c.Pair.Inner.Target);
        Assert.Equal(4, c.Pair.Inner.Weight);
        Assert.Same(outside.Node, c.Pair.Other);
        // Transient does not reset a field within a struct: the 9 set on the template arrives
        // here.
        Assert.Equal(9, c.Pair.Stamp);
        Assert.Same(copyBody, c.Fixed.Target);
        Assert.Same(copyBody, c.Maybe!.Value.Target);
        Assert.Equal(2, c.Maybe.Value.Weight);
        var boxed = Assert.IsType<Link>(c.Boxed);
        // The box must be a new one; sharing it would let a redirected Target show through in the
        // template.
        Assert.NotSame(w.Boxed, c.Boxed);
        Assert.Same(copyBody, boxed.Target);
        Assert.Equal(5, boxed.Weight);
        Assert.NotSame(w.Links, c.Links);
        Assert.Same(copyBody, c.Links[0].Target);
        Assert.Equal(1, c.Links[0].Weight);
        Assert.Same(outside.Node, c.Links[1].Target);
        // A null element stays null and keeps its place, so the filled one is still at index 1.
        Assert.Null(c.MaybeLinks[0]);
        Assert.Same(copyBody, c.MaybeLinks[1]!.Value.Target);
        Assert.Equal(6, c.MaybeLinks[1]!.Value.Weight);
        Assert.NotSame(w.LinkList, c.LinkList);
        Assert.Same(copyBody, Assert.Single(c.LinkList).Target);
        Assert.NotSame(w.Counts, c.Counts);
        Assert.Equal([3, 4], c.Counts);
        Assert.Equal(Mood.Angry, c.Mood);
        Assert.Equal(new Vector3(1, 2, 3), c.Offset);
        Assert.Null(c.Nobody);

        // The template is untouched.
        Assert.Same(body.Node, w.Pair.Inner.Target);
        Assert.Same(body.Node, ((Link)w.Boxed).Target);
    }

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
        // Set away from the initial 7, so that finding 7 on the copy proves the value was not
        // carried over.
        wiring.RuntimeCounter = 99;

        var engine = TestEngine.WithScene(s => s.Create("Root"));
        var copy = engine.Instantiate(template, new Vector3(1, 0, 2), Quaternion.Identity);
        var w = copy.GetComponent<Wiring>()!;
        var copyBody = copy.Node.GetChild(0);

        Assert.NotSame(template, copy);
        Assert.Same(copyBody, w.Inner);
        Assert.Same(outside, w.Outer);
        // A component reference maps to the component on the copied child, not to the one on the
        // template's child.
        Assert.Same(copyBody.SceneObject.GetComponent<Wiring>(), w.Sibling);
        Assert.Equal([copyBody, outside.Node], w.Nodes);
        Assert.NotSame(wiring.Nodes, w.Nodes);
        // The template object itself counts as inside the tree, so it is replaced by the copy's
        // root.
        Assert.Equal([copy, outside], w.Objects);
        Assert.NotSame(wiring.Objects, w.Objects);
        Assert.Same(copyBody, w.Link.Target);
        Assert.Equal(3, w.Link.Weight);
        Assert.Equal([1, 2], w.Numbers);
        Assert.NotSame(wiring.Numbers, w.Numbers);
        Assert.Equal("unit", w.Name);
        Assert.Equal(7, w.RuntimeCounter);
        Assert.Equal(new Vector3(1, 0, 2), copy.Node.Position);
        // Instantiating makes only the copy live; the template stays outside the engine and can be
        // cloned again.
        Assert.False(template.IsLive);
        Assert.True(copy.IsLive);
    }

    [Fact]
    public void A_clone_under_a_parent_takes_the_given_world_pose_and_keeps_flags()
    {
        var engine = TestEngine.WithScene(s => s.Create("Root"));
        var parent = engine.CreateObject("Parent");
        parent.Node.Position = new Vector3(10, 0, 0);
        parent.Node.LocalScale = new Vector3(2, 2, 2);
        var template = new SceneObject("Gate") { Tag = "Gate", Layer = 5 };
        template.AddChild("Hidden").SetActive(false);

        var rotation = EulerAngles.ToQuaternion(0, 90, 0);
        var copy = engine.Instantiate(template, new Vector3(4, 1, 3), rotation, parent.Node);

        Assert.Same(parent.Node, copy.Node.Parent);
        AssertNear(new Vector3(4, 1, 3), copy.Node.Position);
        // The given pose is in world space, so the local position is worked back through the
        // parent: (4 - 10) / 2 = -3, 1 / 2 = 0.5 and 3 / 2 = 1.5.
        AssertNear(new Vector3(-3, 0.5f, 1.5f), copy.Node.LocalPosition);
        Assert.Equal("Gate", copy.Tag);
        Assert.Equal(5, copy.Layer);
        // The child's own inactive flag is copied, so it does not appear merely because its parent
        // is live.
        Assert.False(copy.Node.GetChild(0).SceneObject.ActiveSelf);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
