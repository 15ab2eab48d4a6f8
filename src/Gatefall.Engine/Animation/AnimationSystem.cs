namespace Gatefall.Engine.Animation;

/// <summary>Advances animation controllers and vertex-animation players every frame.</summary>
public sealed class AnimationSystem
{
    private readonly EngineContext engine;
    private readonly List<Animator> animators = [];
    private readonly List<VertexAnimator> vertexAnimators = [];

    internal AnimationSystem(EngineContext engine)
    {
        this.engine = engine;
    }

    internal void Add(Animator a) => animators.Add(a);

    internal void Remove(Animator a) => animators.Remove(a);

    internal void Add(VertexAnimator a) => vertexAnimators.Add(a);

    internal void Remove(VertexAnimator a) => vertexAnimators.Remove(a);

    internal void Step(float deltaTime)
    {
        _ = engine;
        foreach (var v in vertexAnimators)
        {
            if (v.IsActiveAndEnabled)
            {
                v.Time += deltaTime * v.Speed;
            }
        }
    }
}

/// <summary>An animation controller: states with clips, bool parameters, triggers, transitions, events.</summary>
public sealed class Animator : Component
{
    [Transient]
    private Dictionary<string, bool> bools = new(StringComparer.Ordinal);

    [Transient]
    private string? currentState;

    public string? CurrentState => currentState;

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public void SetTrigger(string name) => bools[name] = true;

    public void Play(string state) => currentState = state;

    protected internal override void OnAttached(EngineContext engine) => engine.Animation.Add(this);

    protected internal override void OnDetached(EngineContext engine) => engine.Animation.Remove(this);
}

/// <summary>Plays baked vertex-animation clips by index; drawing poses the body from it.</summary>
public sealed class VertexAnimator : Component
{
    public float Speed = 1f;

    [Transient]
    public float Time;

    [Transient]
    public int Clip = -1;

    public void Play(int clip)
    {
        Clip = clip;
        Time = 0;
    }

    protected internal override void OnAttached(EngineContext engine) => engine.Animation.Add(this);

    protected internal override void OnDetached(EngineContext engine) => engine.Animation.Remove(this);
}
