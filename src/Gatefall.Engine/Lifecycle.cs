using System.Collections.Concurrent;
using System.Reflection;

namespace Gatefall.Engine;

/// <summary>
/// Keeps the live scripts in creation order and calls their lifecycle at the right moments.
/// A script's exception is logged with the script and object named; the frame goes on.
/// </summary>
internal sealed class Lifecycle
{
    private readonly EngineContext engine;
    // Which script types have an Update or a LateUpdate of their own, asked once per type.
    private static readonly ConcurrentDictionary<Type, Hooks> HooksByType = new();

    // Every registered script in creation order; a script that leaves is replaced by null (one
    // write, however long the list), and the gaps are closed at the end of a frame once they are
    // half of it, so a battle's fallen units do not cost a walk over every script each frame.
    private readonly List<SceneScript?> scripts = [];

    // The same scripts, in the same order, less those with nothing to do at that step: a battle's
    // thousands of conversion markers neither update nor start twice, so the steps skip them.
    private readonly List<SceneScript> updating = [];
    private readonly List<SceneScript> lateUpdating = [];
    private readonly List<SceneScript> unstarted = [];
    private readonly List<SceneScript> toStart = [];
    private long nextScriptSequence;
    private int scriptGaps;
    private bool hasRemovals;

    public Lifecycle(EngineContext engine)
    {
        this.engine = engine;
    }

    public int ScriptCount => scripts.Count - scriptGaps;

    /// <summary>Every registered script in creation order, with null where one has left since the list was last closed up.</summary>
    public IReadOnlyList<SceneScript?> Scripts => scripts;

    /// <summary>How many start phases have begun; services use it to hold back callbacks until a new object's scripts have started.</summary>
    public long StartPhases { get; private set; }

    /// <summary>
    /// Counts the changes that may have switched some object's activity in the hierarchy (shown,
    /// hidden, moved under another parent), so a service that caches activity knows when to ask again.
    /// </summary>
    public long ActivityChanges { get; private set; }

    public void RegisterScript(SceneScript script)
    {
        if (script.lifecycleSlot >= 0)
        {
            return;
        }

        script.scriptSequence = nextScriptSequence++;
        script.lifecycleSlot = scripts.Count;
        scripts.Add(script);
        if (script.inStepLists)
        {
            // Taken off an object and put on another before the step lists were swept: it keeps
            // its place there rather than being called twice.
            return;
        }

        script.inStepLists = true;
        unstarted.Add(script);
        var hooks = HooksByType.GetOrAdd(script.GetType(), static type => FindHooks(type));
        if ((hooks & Hooks.Update) != 0)
        {
            updating.Add(script);
        }

        if ((hooks & Hooks.LateUpdate) != 0)
        {
            lateUpdating.Add(script);
        }
    }

    /// <summary>Awake and enable a freshly registered tree, parents before children.</summary>
    public void Wake(SceneObject root)
    {
        if (!root.ActiveInHierarchy)
        {
            return;
        }

        WakeActive(root);
    }

    public void OnComponentAdded(Component component)
    {
        component.OnAttached(engine);
        if (component is SceneScript script)
        {
            RegisterScript(script);
            if (component.SceneObject.ActiveInHierarchy)
            {
                AwakeAndEnable(script);
            }
        }
    }

    public void OnComponentRemoved(Component component)
    {
        component.OnDetached(engine);
        if (component is SceneScript script)
        {
            Unregister(script);
            hasRemovals = true;
        }
    }

    /// <summary>Takes the scripts of an object that has just been destroyed out of the list of every script.</summary>
    public void ForgetScripts(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is SceneScript s)
            {
                Unregister(s);
            }
        }
    }

    public void OnEnabledChanged(Component component)
    {
        if (component is not SceneScript script || !component.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (script.Enabled)
        {
            AwakeAndEnable(script);
        }
        else if (script.enabledCalled)
        {
            script.enabledCalled = false;
            Call(script, static s => s.OnDisable(), nameof(SceneScript.OnDisable));
        }
    }

    public void OnActiveChanged(SceneObject obj, bool isActive)
    {
        ActivityChanges++;
        if (isActive)
        {
            WakeActive(obj);
        }
        else
        {
            DisableTree(obj);
        }
    }

    public void OnParentChanged(SceneObject obj)
    {
        ActivityChanges++;
        if (obj.ActiveInHierarchy)
        {
            WakeActive(obj);
        }
        else
        {
            DisableTree(obj);
        }
    }

    /// <summary>Frame step: start every enabled script that has not started yet, in creation order.</summary>
    public void StartPending()
    {
        StartPhases++;
        toStart.Clear();
        foreach (var s in unstarted)
        {
            if (!s.started && s.enabledCalled && s.SceneObject is not null && s.SceneObject.Exists)
            {
                toStart.Add(s);
            }
        }

        foreach (var s in toStart)
        {
            if (s.started || !s.enabledCalled || s.SceneObject is null || !s.SceneObject.Exists)
            {
                continue;
            }

            s.started = true;
            Call(s, static x => x.Start(), nameof(SceneScript.Start));
        }

        // Whoever is still waiting (not enabled yet, or made by a start just now) keeps its place.
        if (toStart.Count > 0)
        {
            unstarted.RemoveAll(static s => s.started || s.SceneObject is null || !s.SceneObject.Exists);
        }
    }

    public void UpdateAll()
    {
        // Scripts created during the loop start next frame, so only the ones present now run.
        var count = updating.Count;
        for (var i = 0; i < count; i++)
        {
            var s = updating[i];
            if (s.started && s.enabledCalled && s.SceneObject is not null && s.SceneObject.Exists)
            {
                Call(s, static x => x.Update(), nameof(SceneScript.Update));
            }
        }
    }

    public void LateUpdateAll()
    {
        var count = lateUpdating.Count;
        for (var i = 0; i < count; i++)
        {
            var s = lateUpdating[i];
            if (s.started && s.enabledCalled && s.SceneObject is not null && s.SceneObject.Exists)
            {
                Call(s, static x => x.LateUpdate(), nameof(SceneScript.LateUpdate));
            }
        }
    }

    /// <summary>Runs the destroy callbacks of one object (its children are handled by the caller).</summary>
    public void DestroyObjectScripts(SceneObject obj)
    {
        // By index: a callback that adds or removes a component does not stop the others.
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is SceneScript s)
            {
                if (s.enabledCalled)
                {
                    s.enabledCalled = false;
                    Call(s, static x => x.OnDisable(), nameof(SceneScript.OnDisable));
                }

                if (s.awoken)
                {
                    Call(s, static x => x.OnDestroy(), nameof(SceneScript.OnDestroy));
                }
            }
        }

        hasRemovals = true;
    }

    /// <summary>Drops the scripts of destroyed objects from the update order.</summary>
    public void Compact()
    {
        if (!hasRemovals)
        {
            return;
        }

        if (scriptGaps >= 32 && scriptGaps * 2 >= scripts.Count)
        {
            CloseScriptGaps();
        }

        updating.RemoveAll(Gone);
        lateUpdating.RemoveAll(Gone);
        unstarted.RemoveAll(Gone);
        hasRemovals = false;
    }

    private static bool Gone(SceneScript s)
    {
        if (s.SceneObject is not null && s.SceneObject.Exists)
        {
            return false;
        }

        s.inStepLists = false;
        return true;
    }

    private void Unregister(SceneScript script)
    {
        var slot = script.lifecycleSlot;
        if (slot < 0 || slot >= scripts.Count || scripts[slot] != script)
        {
            return;
        }

        scripts[slot] = null;
        script.lifecycleSlot = -1;
        scriptGaps++;
    }

    private void CloseScriptGaps()
    {
        var write = 0;
        for (var read = 0; read < scripts.Count; read++)
        {
            if (scripts[read] is { } s)
            {
                s.lifecycleSlot = write;
                scripts[write++] = s;
            }
        }

        scripts.RemoveRange(write, scripts.Count - write);
        scriptGaps = 0;
    }

    private static Hooks FindHooks(Type type)
    {
        var hooks = Hooks.None;
        for (var t = type; t is not null && t != typeof(SceneScript); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.GetParameters().Length != 0 || m.GetBaseDefinition().DeclaringType != typeof(SceneScript))
                {
                    continue;
                }

                hooks |= m.Name switch
                {
                    nameof(SceneScript.Update) => Hooks.Update,
                    nameof(SceneScript.LateUpdate) => Hooks.LateUpdate,
                    _ => Hooks.None,
                };
            }
        }

        return hooks;
    }

    /// <summary>Calls into a script, logging a failure with the script and object named.</summary>
    public void Call(SceneScript script, Action<SceneScript> action, string what)
    {
        try
        {
            action(script);
        }
        catch (Exception ex)
        {
            engine.Log.Error($"{script.GetType().Name}.{what} on '{script.SceneObject?.Name}' failed: {ex.GetType().Name}: {ex.Message}", ex);
        }
    }

    /// <summary>Calls into a script with an argument, without allocating a closure per call.</summary>
    public void Call<T>(SceneScript script, T argument, Action<SceneScript, T> action, string what)
    {
        try
        {
            action(script, argument);
        }
        catch (Exception ex)
        {
            engine.Log.Error($"{script.GetType().Name}.{what} on '{script.SceneObject?.Name}' failed: {ex.GetType().Name}: {ex.Message}", ex);
        }
    }

    private void WakeActive(SceneObject obj)
    {
        if (!obj.ActiveSelf || !obj.Exists)
        {
            return;
        }

        foreach (var c in obj.Components.ToArray())
        {
            if (c is SceneScript s && s.SceneObject == obj)
            {
                AwakeAndEnable(s);
            }
        }

        foreach (var child in obj.Node.Children.ToArray())
        {
            WakeActive(child.SceneObject);
        }
    }

    private void AwakeAndEnable(SceneScript s)
    {
        if (!s.awoken)
        {
            s.awoken = true;
            Call(s, static x => x.Awake(), nameof(SceneScript.Awake));
        }

        if (s.Enabled && !s.enabledCalled && s.SceneObject is not null && s.SceneObject.ActiveInHierarchy)
        {
            s.enabledCalled = true;
            Call(s, static x => x.OnEnable(), nameof(SceneScript.OnEnable));
        }
    }

    private void DisableTree(SceneObject obj)
    {
        foreach (var c in obj.Components.ToArray())
        {
            if (c is SceneScript s && s.enabledCalled)
            {
                s.enabledCalled = false;
                Call(s, static x => x.OnDisable(), nameof(SceneScript.OnDisable));
            }
        }

        foreach (var child in obj.Node.Children.ToArray())
        {
            DisableTree(child.SceneObject);
        }
    }

    [Flags]
    private enum Hooks
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
    }
}
