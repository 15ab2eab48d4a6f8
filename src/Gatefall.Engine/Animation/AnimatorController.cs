namespace Gatefall.Engine.Animation;

public enum AnimatorParameterKind
{
    Bool,

    /// <summary>Set once, stays set until a transition that tests it is taken.</summary>
    Trigger,
}

public readonly record struct AnimatorParameter(string Name, AnimatorParameterKind Kind, bool DefaultValue);

/// <summary>A bool that must have a value, or a trigger that must be set (<see cref="Value"/> true).</summary>
public readonly record struct AnimatorCondition(string Parameter, bool Value);

/// <summary>A state of a controller: the clip it plays and how fast.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, float speed)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }

    public AnimationClip? Clip { get; }

    public float Speed { get; }
}

/// <summary>
/// A move from one state (or from any state) to another, taken at once when every condition
/// holds and, with an exit time, once the state has played that fraction of its clip. A
/// transition without conditions waits for the end of the clip.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController owner;
    private readonly List<AnimatorCondition> conditions = [];

    internal AnimatorTransition(AnimatorController owner, string? from, string to)
    {
        this.owner = owner;
        From = from;
        To = to;
    }

    /// <summary>The state it leaves; null for a transition from any state.</summary>
    public string? From { get; }

    public string To { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    /// <summary>Normalized time of the state (1 is one play of its clip) before the move can happen.</summary>
    public float? ExitTime { get; private set; }

    /// <summary>For a transition from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; private set; }

    /// <summary>Needs the bool to have <paramref name="value"/>, or the trigger to be set.</summary>
    public AnimatorTransition When(string parameter, bool value = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        conditions.Add(new AnimatorCondition(parameter, value));
        owner.Changed();
        return this;
    }

    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        ExitTime = float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) : 1f;
        owner.Changed();
        return this;
    }

    public AnimatorTransition AllowTransitionToSelf(bool allow = true)
    {
        CanTransitionToSelf = allow;
        owner.Changed();
        return this;
    }
}

/// <summary>
/// An animation controller asset: states with clips, bool and trigger parameters, transitions
/// and a default state. Shared by every animator that uses it (clones keep the same one);
/// each animator keeps its own parameter values and state.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> states = [];
    private readonly List<AnimatorParameter> parameters = [];
    private readonly List<AnimatorTransition> transitions = [];
    private readonly Lock compileLock = new();
    private string? defaultState;
    private CompiledController? compiled;

    public AnimatorController(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>The state an animator starts in; the first state added unless set.</summary>
    public string? DefaultState
    {
        get => defaultState ?? (states.Count > 0 ? states[0].Name : null);
        set
        {
            defaultState = value;
            Changed();
        }
    }

    public IReadOnlyList<AnimatorState> States => states;

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public AnimatorController AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (states.Exists(s => s.Name == name))
        {
            throw new InvalidOperationException($"Controller '{Name}' already has a state '{name}'.");
        }

        states.Add(new AnimatorState(name, clip, float.IsFinite(speed) ? speed : 1f));
        Changed();
        return this;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterKind.Bool, defaultValue);

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterKind.Trigger, false);

    public AnimatorTransition AddTransition(string from, string to)
    {
        ArgumentException.ThrowIfNullOrEmpty(from);
        return AddTransitionCore(from, to);
    }

    public AnimatorTransition AddAnyStateTransition(string to) => AddTransitionCore(null, to);

    public override string ToString() => Name;

    internal void Changed() => compiled = null;

    /// <summary>The lookup form animators run on, rebuilt after any change.</summary>
    internal CompiledController Compile()
    {
        var current = compiled;
        if (current is not null)
        {
            return current;
        }

        lock (compileLock)
        {
            return compiled ??= new CompiledController(this, states, parameters, transitions, DefaultState);
        }
    }

    private AnimatorController AddParameter(string name, AnimatorParameterKind kind, bool defaultValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (parameters.Exists(p => p.Name == name))
        {
            throw new InvalidOperationException($"Controller '{Name}' already has a parameter '{name}'.");
        }

        parameters.Add(new AnimatorParameter(name, kind, defaultValue));
        Changed();
        return this;
    }

    private AnimatorTransition AddTransitionCore(string? from, string to)
    {
        ArgumentException.ThrowIfNullOrEmpty(to);
        var transition = new AnimatorTransition(this, from, to);
        transitions.Add(transition);
        Changed();
        return transition;
    }
}

/// <summary>A controller turned into indices; problems found on the way are kept to be reported once.</summary>
internal sealed class CompiledController
{
    public CompiledController(
        AnimatorController source,
        List<AnimatorState> states,
        List<AnimatorParameter> parameters,
        List<AnimatorTransition> transitions,
        string? defaultState)
    {
        Source = source;
        States = [.. states];
        Parameters = [.. parameters];
        for (var i = 0; i < States.Length; i++)
        {
            StateIndex[States[i].Name] = i;
        }

        for (var i = 0; i < Parameters.Length; i++)
        {
            ParameterIndex[Parameters[i].Name] = i;
        }

        DefaultState = defaultState is not null && StateIndex.TryGetValue(defaultState, out var d) ? d : (States.Length > 0 ? 0 : -1);
        if (defaultState is not null && DefaultState >= 0 && States[DefaultState].Name != defaultState)
        {
            Problems.Add($"its default state '{defaultState}' does not exist; it starts in '{States[DefaultState].Name}'");
        }

        var any = new List<Transition>();
        var perState = new List<Transition>[States.Length];
        for (var i = 0; i < perState.Length; i++)
        {
            perState[i] = [];
        }

        foreach (var t in transitions)
        {
            if (Build(t) is not { } built)
            {
                continue;
            }

            if (built.From < 0)
            {
                any.Add(built);
            }
            else
            {
                perState[built.From].Add(built);
            }
        }

        // Transitions from any state are tested first, as authored tools do.
        TransitionsFrom = new Transition[States.Length][];
        for (var i = 0; i < States.Length; i++)
        {
            TransitionsFrom[i] = [.. any, .. perState[i]];
        }
    }

    public AnimatorController Source { get; }

    public AnimatorState[] States { get; }

    public AnimatorParameter[] Parameters { get; }

    public Dictionary<string, int> StateIndex { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, int> ParameterIndex { get; } = new(StringComparer.Ordinal);

    public int DefaultState { get; }

    public Transition[][] TransitionsFrom { get; }

    public List<string> Problems { get; } = [];

    private Transition? Build(AnimatorTransition t)
    {
        var from = -1;
        if (t.From is not null && !StateIndex.TryGetValue(t.From, out from))
        {
            Problems.Add($"a transition leaves the unknown state '{t.From}' and is ignored");
            return null;
        }

        if (!StateIndex.TryGetValue(t.To, out var to))
        {
            Problems.Add($"a transition leads to the unknown state '{t.To}' and is ignored");
            return null;
        }

        var conditions = new Condition[t.Conditions.Count];
        for (var i = 0; i < conditions.Length; i++)
        {
            var c = t.Conditions[i];
            if (!ParameterIndex.TryGetValue(c.Parameter, out var p))
            {
                Problems.Add($"a transition to '{t.To}' tests the unknown parameter '{c.Parameter}' and is ignored");
                return null;
            }

            conditions[i] = new Condition(p, Parameters[p].Kind == AnimatorParameterKind.Trigger || c.Value, Parameters[p].Kind == AnimatorParameterKind.Trigger);
        }

        // Without conditions a transition would fire every frame: it waits for the clip's end instead.
        var exitTime = t.ExitTime ?? (conditions.Length == 0 ? 1f : float.NaN);
        return new Transition(from, to, conditions, exitTime, t.From is not null || t.CanTransitionToSelf);
    }

    internal readonly record struct Condition(int Parameter, bool Value, bool IsTrigger);

    internal sealed record Transition(int From, int To, Condition[] Conditions, float ExitTime, bool MayEnterItself);
}
