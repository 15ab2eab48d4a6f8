namespace Gatefall.Engine;

/// <summary>
/// Anything attached to a scene object: scripts, colliders, renderers, agents, UI.
/// Public and private instance fields are copied when the object is cloned.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;

    public Node Node => SceneObject.Node;

    /// <summary>The running game; throws on a template.</summary>
    public EngineContext Engine => SceneObject.Context;

    /// <summary>False once the owning object is destroyed or the component removed.</summary>
    public bool Exists => SceneObject is not null && SceneObject.Exists;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (SceneObject is not null && SceneObject.IsLive)
            {
                SceneObject.Engine!.Lifecycle.OnEnabledChanged(this);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && SceneObject is not null && SceneObject.ActiveInHierarchy;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    internal void Bind(SceneObject owner) => SceneObject = owner;

    internal void Unbind() => SceneObject = null!;

    internal void SetEnabledSilently(bool value) => enabled = value;

    /// <summary>Called when the component becomes part of a running game (services register here).</summary>
    protected internal virtual void OnAttached(EngineContext engine)
    {
    }

    /// <summary>Called when the component leaves the running game (destroyed or removed).</summary>
    protected internal virtual void OnDetached(EngineContext engine)
    {
    }
}
