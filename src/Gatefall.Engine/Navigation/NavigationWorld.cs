using System.Numerics;

namespace Gatefall.Engine.Navigation;

/// <summary>The walkable surface of the loaded scene and the agents that walk it.</summary>
public sealed class NavigationWorld
{
    private readonly EngineContext engine;
    private readonly List<NavAgent> agents = [];

    internal NavigationWorld(EngineContext engine)
    {
        this.engine = engine;
    }

    public int AgentCount => agents.Count;

    internal void Add(NavAgent agent) => agents.Add(agent);

    internal void Remove(NavAgent agent) => agents.Remove(agent);

    /// <summary>Frame step: move every enabled agent towards its destination.</summary>
    internal void Step(float deltaTime)
    {
        _ = engine;
        foreach (var a in agents)
        {
            if (!a.IsActiveAndEnabled || a.IsStopped || !a.HasDestination)
            {
                continue;
            }

            var position = a.Node.Position;
            var to = a.Destination - position;
            to.Y = 0;
            var distance = to.Length();
            if (distance <= a.StoppingDistance || distance < 1e-5f)
            {
                continue;
            }

            var step = MathF.Min(distance, a.Speed * deltaTime);
            a.Node.Position = position + (to / distance * step);
        }
    }
}

/// <summary>Walks its object over the navigation surface towards a destination.</summary>
public sealed class NavAgent : Component
{
    public float Speed = 3.5f;

    public float StoppingDistance;

    public float Radius = 0.3f;

    public float AngularSpeed = 720f;

    [Transient]
    private Vector3 destination;

    [Transient]
    private bool hasDestination;

    public bool IsStopped;

    public Vector3 Destination
    {
        get => destination;
        set
        {
            destination = value;
            hasDestination = true;
        }
    }

    public bool HasDestination => hasDestination;

    public bool SetDestination(Vector3 target)
    {
        Destination = target;
        return true;
    }

    protected internal override void OnAttached(EngineContext engine) => engine.Navigation.Add(this);

    protected internal override void OnDetached(EngineContext engine) => engine.Navigation.Remove(this);
}
