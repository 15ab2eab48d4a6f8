/*
 * Sets up an engine with colliders and logs their trigger contacts for physics tests. Sphere and
 * Box each create an object, place it, add the collider and attach a ContactRecorder through
 * Record. All those recorders write to the fixture's one list, so the entries stand in the order
 * the calls came. A test ticks the engine and then reads the log with Take.
 */
using System.Numerics;
using Gatefall.Engine.Input;
using Gatefall.Engine.Physics;

namespace Gatefall.Engine.Tests.Physics;

/// <summary>Writes every trigger call it gets into a shared log as "receiver+other" or "receiver-other".</summary>
public sealed class ContactRecorder : SceneScript
{
    public List<string> Log = [];

    public string Label = "";

    protected internal override void OnTriggerEnter(Collider other) => Log.Add($"{Name}+{other.SceneObject.Name}");

    protected internal override void OnTriggerExit(Collider other) => Log.Add($"{Name}-{other.SceneObject.Name}");

    /// <summary>
    /// A label tells apart several recorders on one object: object A with label x writes "A.x+B"
    /// when B enters.
    /// </summary>
    private string Name => Label.Length == 0 ? SceneObject.Name : $"{SceneObject.Name}.{Label}";
}

/// <summary>A game with a few colliders and a shared contact log.</summary>
public sealed class PhysicsFixture
{
    public EngineContext Engine { get; } = new();

    public List<string> Log { get; } = [];

    public SceneObject Sphere(string name, Vector3 position, float radius = 0.5f, bool trigger = false, Node? parent = null)
    {
        var obj = Engine.CreateObject(name, parent);
        obj.Node.Position = position;
        var c = obj.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        Record(obj);
        return obj;
    }

    public SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, Quaternion? rotation = null)
    {
        var obj = Engine.CreateObject(name);
        obj.Node.Position = position;
        obj.Node.Rotation = rotation ?? Quaternion.Identity;
        var c = obj.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        Record(obj);
        return obj;
    }

    public ContactRecorder Record(SceneObject obj, string label = "")
    {
        var r = obj.AddComponent<ContactRecorder>();
        // Replaces the recorder's own list with the shared one; until then its entries would not
        // reach Take.
        r.Log = Log;
        r.Label = label;
        return r;
    }

    public void Tick(int frames = 1) => Engine.Frames(frames);

    /// <summary>The log since the last call.</summary>
    public string[] Take()
    {
        // The entries are copied out before the clear. The list itself stays in use, because the
        // recorders hold a reference to it.
        var result = Log.ToArray();
        Log.Clear();
        return result;
    }
}
