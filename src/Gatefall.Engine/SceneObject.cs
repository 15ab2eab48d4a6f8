using System.Numerics;

namespace Gatefall.Engine;

/// <summary>
/// An object in a scene: a name, tag, layer, active flag, a node and its components. An object
/// built without an engine (content authoring) is a template: it can be cloned into a running
/// game but never updates itself.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private int layer;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Node = new Node(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set => layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0 to 31.");
    }

    public Node Node { get; }

    /// <summary>The running game this object lives in; null for templates.</summary>
    public EngineContext? Engine { get; internal set; }

    /// <summary>The engine of a live object; scripts use this to reach the game's services.</summary>
    public EngineContext Context => Engine ?? throw new InvalidOperationException($"'{Name}' is a template, not a live object.");

    public Scene? Scene { get; internal set; }

    public bool IsLive => Engine is not null && Exists;

    /// <summary>False once destroyed; destroyed objects are never null, ask this instead.</summary>
    public bool Exists { get; private set; } = true;

    internal void MarkDestroyed()
    {
        Exists = false;
        Node.MarkGone();
    }

    /// <summary>Destroy was asked for; the object goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Kept when the scene changes (the level object carried into a battle).</summary>
    public bool SurvivesSceneChange { get; internal set; }

    /// <summary>In its scene's list of roots (a destroyed object leaves it; most objects were never in it).</summary>
    internal bool IsSceneRoot { get; set; }

    /// <summary>Creation order within the engine, used for deterministic ordering.</summary>
    public long Sequence { get; internal set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = Node; n is not null; n = n.Parent)
            {
                if (!n.SceneObject.activeSelf)
                {
                    return false;
                }
            }

            return Exists;
        }
    }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive && IsLive)
        {
            Engine!.Lifecycle.OnActiveChanged(this, isActive);
        }
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    public Component AddComponent(Component component)
    {
        if (component.SceneObject is not null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.SceneObject.Name}'.");
        }

        component.Bind(this);
        components.Add(component);
        if (IsLive)
        {
            Engine!.Lifecycle.OnComponentAdded(component);
        }

        return component;
    }

    /// <summary>Removes a component at once, without callbacks (used when conversion strips providers).</summary>
    public void RemoveComponent(Component component)
    {
        if (!components.Remove(component))
        {
            return;
        }

        if (IsLive)
        {
            Engine!.Lifecycle.OnComponentRemoved(component);
        }

        component.Unbind();
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var result = new List<T>();
        foreach (var c in components)
        {
            if (c is T t)
            {
                result.Add(t);
            }
        }

        return result;
    }

    /// <summary>First component of the type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && IsLive)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Node.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = true)
        where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var n = Node; n is not null; n = n.Parent)
        {
            var c = n.SceneObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Asks for destruction of this object and its children at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsLive)
        {
            Engine!.Destroy(this);
        }
        else
        {
            Exists = false;
        }
    }

    /// <summary>Builds a child object under this one (authoring helper).</summary>
    public SceneObject AddChild(string name, Vector3 localPosition = default)
    {
        var child = new SceneObject(name) { Layer = layer };
        child.Node.LocalPosition = localPosition;
        if (IsLive)
        {
            Engine!.Register(child, Scene, Node, wake: true);
        }
        else
        {
            Node.AttachChildSilently(child.Node);
        }

        return child;
    }

    public override string ToString() => Name;

    /// <summary>Sets this object's layer and that of everything below it.</summary>
    public void SetLayerRecursively(int value)
    {
        Layer = value;
        foreach (var child in Node.Children)
        {
            child.SceneObject.SetLayerRecursively(value);
        }
    }

    internal void OnParentChanged()
    {
        if (IsLive)
        {
            Engine!.Lifecycle.OnParentChanged(this);
        }
    }

    internal void SetActiveSilently(bool value) => activeSelf = value;

    /// <summary>Navigation agents registered on this object (navigation asks whether agents ride on other agents).</summary>
    internal int NavAgents { get; set; }

    /// <summary>Colliders registered with physics on this object (the trigger step asks which nodes it may refresh on worker threads).</summary>
    internal int Colliders { get; set; }

    private void CollectInChildren<T>(List<T> result, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !activeSelf)
        {
            return;
        }

        foreach (var c in components)
        {
            if (c is T t)
            {
                result.Add(t);
            }
        }

        foreach (var child in Node.Children)
        {
            child.SceneObject.CollectInChildren(result, includeInactive);
        }
    }
}
