namespace Gatefall.Engine;

/// <summary>A loaded scene: its identity and its root objects.</summary>
public sealed class Scene
{
    internal Scene(int index, string name)
    {
        Index = index;
        Name = name;
    }

    public int Index { get; }

    public string Name { get; }

    internal List<SceneObject> Roots { get; } = [];

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    public override string ToString() => $"{Index}:{Name}";
}

/// <summary>Builds the objects of a scene when it loads; they wake once all are in place.</summary>
public sealed class SceneBuilder
{
    internal SceneBuilder(EngineContext engine, Scene scene)
    {
        Engine = engine;
        Scene = scene;
    }

    public EngineContext Engine { get; }

    public Scene Scene { get; }

    internal List<SceneObject> Roots { get; } = [];

    /// <summary>Adds a new root object (a template until the scene wakes).</summary>
    public SceneObject Create(string name)
    {
        var obj = new SceneObject(name);
        Roots.Add(obj);
        return obj;
    }

    /// <summary>Adds an already built tree as a root.</summary>
    public SceneObject Add(SceneObject root)
    {
        Roots.Add(root);
        return root;
    }

    /// <summary>Adds a copy of a template as a root.</summary>
    public SceneObject AddCopy(SceneObject template)
    {
        var copy = Cloner.Clone(template);
        Roots.Add(copy);
        return copy;
    }
}

/// <summary>The scenes a game knows, by index and by name, and the load requested for the next frame.</summary>
public sealed class SceneManager
{
    private readonly EngineContext engine;
    private readonly Dictionary<int, (string Name, Action<SceneBuilder> Build)> byIndex = [];
    private readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);
    private int? pendingIndex;

    internal SceneManager(EngineContext engine)
    {
        this.engine = engine;
        Persistent = new Scene(-1, "Persistent");
    }

    /// <summary>The scene most recently loaded; null before the first load.</summary>
    public Scene? Active { get; private set; }

    /// <summary>Objects kept across scene changes live here.</summary>
    public Scene Persistent { get; }

    public int LoadCount { get; private set; }

    public bool HasPendingLoad => pendingIndex is not null;

    public IEnumerable<Scene> Loaded
    {
        get
        {
            if (Active is not null)
            {
                yield return Active;
            }

            yield return Persistent;
        }
    }

    public void Register(int index, string name, Action<SceneBuilder> build)
    {
        if (byName.TryGetValue(name, out var existing) && existing != index)
        {
            throw new InvalidOperationException($"Scene name '{name}' is already index {existing}.");
        }

        if (byIndex.TryGetValue(index, out var old))
        {
            byName.Remove(old.Name);
        }

        byIndex[index] = (name, build);
        byName[name] = index;
    }

    public bool Has(int index) => byIndex.ContainsKey(index);

    public bool Has(string name) => byName.ContainsKey(name);

    public int IndexOf(string name) => byName.TryGetValue(name, out var i) ? i : -1;

    /// <summary>Asks for a scene by index; it replaces the current one at the start of the next frame.</summary>
    public void Load(int index)
    {
        if (!byIndex.ContainsKey(index))
        {
            engine.Log.Error($"There is no scene with index {index}; the load is ignored.");
            return;
        }

        pendingIndex = index;
    }

    public void Load(string name)
    {
        if (!byName.TryGetValue(name, out var index))
        {
            engine.Log.Error($"There is no scene named '{name}'; the load is ignored.");
            return;
        }

        pendingIndex = index;
    }

    /// <summary>Keeps a root object (and its children) alive across scene changes.</summary>
    public void KeepOnSceneChange(SceneObject obj)
    {
        var root = obj;
        while (root.Node.Parent is not null)
        {
            root = root.Node.Parent.SceneObject;
        }

        if (root.SurvivesSceneChange || !root.IsLive)
        {
            return;
        }

        root.SurvivesSceneChange = true;
        root.Scene?.Roots.Remove(root);
        SetScene(root, Persistent);
        Persistent.Roots.Add(root);
        root.IsSceneRoot = true;
    }

    internal void ApplyPendingLoad()
    {
        if (pendingIndex is not { } index)
        {
            return;
        }

        pendingIndex = null;
        if (Active is not null)
        {
            foreach (var root in Active.Roots.ToArray())
            {
                engine.DestroyNow(root);
            }

            engine.FinishDestructions();
        }

        var (name, build) = byIndex[index];
        var scene = new Scene(index, name);
        Active = scene;
        LoadCount++;
        var builder = new SceneBuilder(engine, scene);
        try
        {
            build(builder);
        }
        catch (Exception ex)
        {
            engine.Log.Error($"Building scene '{name}' failed: {ex.GetType().Name}: {ex.Message}", ex);
        }

        foreach (var root in builder.Roots)
        {
            engine.Register(root, scene, null, wake: false);
        }

        foreach (var root in builder.Roots)
        {
            engine.Lifecycle.Wake(root);
        }

        engine.Log.Info($"Scene '{name}' loaded with {builder.Roots.Count} root objects.");
    }

    internal static void SetScene(SceneObject obj, Scene scene)
    {
        obj.Scene = scene;
        foreach (var child in obj.Node.Children)
        {
            SetScene(child.SceneObject, scene);
        }
    }
}
