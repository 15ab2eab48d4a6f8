namespace Gatefall.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: keeps the parameter values, takes
/// transitions, plays the state's clip on the nodes below and fires the clip's events at the
/// scene scripts of its object. Without a controller it still remembers parameters and the
/// state last asked for, so game code can run against a bare animator.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Multiplies every state's speed.</summary>
    public float Speed = 1f;

    [Transient]
    internal int SystemSlot = -1;

    [Transient]
    private CompiledController? compiled;

    [Transient]
    private bool[] values = [];

    [Transient]
    private Dictionary<string, bool>? looseValues;

    [Transient]
    private string? looseState;

    [Transient]
    private int state = -1;

    [Transient]
    private double stateTime;

    [Transient]
    private bool reachedEnd;

    [Transient]
    private bool posedEnd;

    [Transient]
    private int entries;

    [Transient]
    private Node?[]?[] bindings = [];

    private AnimatorController? controller;

    /// <summary>The controller asset; setting a new one starts it in its default state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            Refresh();
        }
    }

    /// <summary>The name of the state playing (or last asked for, without a controller).</summary>
    public string? CurrentState
    {
        get
        {
            Refresh();
            return compiled is not null && state >= 0 ? compiled.States[state].Name : looseState;
        }
    }

    /// <summary>Seconds the current state has played (scaled by speed), across loops.</summary>
    public float StateTime => (float)stateTime;

    /// <summary>How far the current state has played its clip: 0.5 is half way, 2 two loops; a one-shot clip stops at 1.</summary>
    public float NormalizedTime
    {
        get
        {
            var clip = CurrentClip;
            if (clip is null || clip.Length <= 0)
            {
                return state >= 0 ? 1f : 0f;
            }

            var played = (float)(stateTime / clip.Length);
            return clip.Loop ? played : Math.Min(played, 1f);
        }
    }

    internal AnimationClip? CurrentClip => compiled is not null && state >= 0 ? compiled.States[state].Clip : null;

    public void SetBool(string name, bool value) => Set(name, value, AnimatorParameterKind.Bool);

    /// <summary>The bool's value, or for a trigger whether it is set and not yet used.</summary>
    public bool GetBool(string name)
    {
        Refresh();
        if (compiled is not null && compiled.ParameterIndex.TryGetValue(name, out var i))
        {
            return values[i];
        }

        return looseValues is not null && looseValues.TryGetValue(name, out var v) && v;
    }

    public void SetTrigger(string name) => Set(name, true, AnimatorParameterKind.Trigger);

    public void ResetTrigger(string name) => Set(name, false, AnimatorParameterKind.Trigger);

    public bool HasParameter(string name)
    {
        Refresh();
        return compiled is not null && compiled.ParameterIndex.ContainsKey(name);
    }

    /// <summary>Jumps to a state and plays it from the start (also when it is playing already).</summary>
    public void Play(string state) => Play(state, 0f);

    /// <summary>Jumps to a state at a normalized time of its clip.</summary>
    public void Play(string state, float normalizedTime)
    {
        ArgumentNullException.ThrowIfNull(state);
        Refresh();
        if (compiled is null)
        {
            looseState = state;
            return;
        }

        if (!compiled.StateIndex.TryGetValue(state, out var index))
        {
            SceneObject?.Engine?.Animation.WarnOnce(
                $"play:{compiled.Source.Name}:{state}",
                $"Animator on '{SceneObject?.Name}': controller '{compiled.Source.Name}' has no state '{state}'; it keeps playing '{CurrentState}'.");
            return;
        }

        Enter(index, float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) : 0f);
    }

    public bool IsInState(string state) => CurrentState == state;

    protected internal override void OnAttached(EngineContext engine)
    {
        engine.Animation.Add(this);
        Refresh();
        if (compiled is not null)
        {
            engine.Animation.ReportProblems(compiled, SceneObject.Name);
        }
    }

    protected internal override void OnDetached(EngineContext engine) => engine.Animation.Remove(this);

    internal void Step(float deltaTime, AnimationSystem system)
    {
        Refresh();
        if (compiled is null || state < 0)
        {
            return;
        }

        TakeTransition();
        var st = compiled.States[state];
        var clip = st.Clip;
        if (clip is null)
        {
            return;
        }

        var speed = Speed * st.Speed;
        var previous = stateTime;
        if (speed > 0 && deltaTime > 0)
        {
            stateTime += (double)deltaTime * speed;
        }

        var entered = entries;
        FireEvents(clip, previous, stateTime, system, entered);
        if (entered != entries || !Exists)
        {
            // An event changed the state (or removed the object); the new state plays next frame.
            return;
        }

        Pose(clip);
    }

    /// <summary>Brings the runtime state in line with the controller (first use, a new controller, a changed one).</summary>
    private void Refresh()
    {
        var next = controller?.Compile();
        if (next == compiled)
        {
            return;
        }

        var oldValues = values;
        var old = compiled;
        compiled = next;
        if (next is null)
        {
            values = [];
            state = -1;
            return;
        }

        SceneObject?.Engine?.Animation.ReportProblems(next, SceneObject.Name);
        values = new bool[next.Parameters.Length];
        for (var i = 0; i < values.Length; i++)
        {
            var p = next.Parameters[i];
            values[i] = p.DefaultValue;

            // Keep what game code set before the controller arrived or changed.
            if (old is not null && old.ParameterIndex.TryGetValue(p.Name, out var j) && old.Parameters[j].Kind == p.Kind)
            {
                values[i] = oldValues[j];
            }
            else if (looseValues is not null && looseValues.Remove(p.Name, out var loose))
            {
                values[i] = loose;
            }
        }

        bindings = new Node?[next.States.Length][];
        var previousName = old is not null && state >= 0 ? old.States[state].Name : looseState;
        state = -1;
        if (previousName is not null && next.StateIndex.TryGetValue(previousName, out var keep))
        {
            Enter(keep, 0f);
        }
        else if (next.DefaultState >= 0)
        {
            Enter(next.DefaultState, 0f);
        }
    }

    private void Set(string name, bool value, AnimatorParameterKind kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        Refresh();
        if (compiled is not null && compiled.ParameterIndex.TryGetValue(name, out var i))
        {
            values[i] = value;
            return;
        }

        if (compiled is not null)
        {
            SceneObject?.Engine?.Animation.WarnOnce(
                $"param:{compiled.Source.Name}:{name}",
                $"Animator on '{SceneObject?.Name}': controller '{compiled.Source.Name}' has no {(kind == AnimatorParameterKind.Bool ? "bool" : "trigger")} '{name}'.");
        }

        looseValues ??= new Dictionary<string, bool>(StringComparer.Ordinal);
        looseValues[name] = value;
    }

    private void Enter(int index, float normalizedTime)
    {
        state = index;
        var clip = compiled!.States[index].Clip;
        stateTime = clip is null ? 0 : (double)normalizedTime * clip.Length;
        reachedEnd = false;
        posedEnd = false;
        entries++;
        if (bindings[index] is null && clip is not null)
        {
            bindings[index] = ClipPlayback.Bind(clip, SceneObject);
        }
    }

    private void TakeTransition()
    {
        var clip = compiled!.States[state].Clip;
        var normalized = clip is null || clip.Length <= 0 ? 1.0 : stateTime / clip.Length;
        foreach (var t in compiled.TransitionsFrom[state])
        {
            if ((t.To == state && !t.MayEnterItself) || (!float.IsNaN(t.ExitTime) && normalized < t.ExitTime - 1e-6))
            {
                continue;
            }

            var holds = true;
            foreach (var c in t.Conditions)
            {
                if (values[c.Parameter] != c.Value)
                {
                    holds = false;
                    break;
                }
            }

            if (!holds)
            {
                continue;
            }

            foreach (var c in t.Conditions)
            {
                if (c.IsTrigger)
                {
                    values[c.Parameter] = false;
                }
            }

            Enter(t.To, 0f);
            return;
        }
    }

    /// <summary>Fires the events whose time the playhead crossed between two state times, loop by loop, until one changes the state.</summary>
    private void FireEvents(AnimationClip clip, double from, double to, AnimationSystem system, int entered)
    {
        var events = clip.Events;
        if (events.Count == 0)
        {
            return;
        }

        Span<EventWindow> windows = stackalloc EventWindow[ClipPlayback.MostWindows];
        var count = ClipPlayback.EventWindows(clip, from, to, ref reachedEnd, windows);
        for (var w = 0; w < count; w++)
        {
            var window = windows[w];
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                double t = Math.Min(e.Time, clip.Length);
                if (!window.Contains(t))
                {
                    continue;
                }

                system.Fire(this, clip, e);
                if (entered != entries || !Exists)
                {
                    return;
                }
            }
        }
    }

    private void Pose(AnimationClip clip)
    {
        var length = clip.Length;
        float time;
        if (clip.Loop && length > 0)
        {
            time = (float)(stateTime % length);
        }
        else if (stateTime >= length)
        {
            // A finished clip holds its last pose, set once, so tweens may take over the nodes.
            if (posedEnd)
            {
                return;
            }

            posedEnd = true;
            time = length;
        }
        else
        {
            time = (float)stateTime;
        }

        var nodes = bindings[state];
        if (nodes is null)
        {
            return;
        }

        ClipPlayback.Apply(clip, nodes, time);
    }
}
